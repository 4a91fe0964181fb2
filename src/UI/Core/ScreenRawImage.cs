using Engine;

namespace UI;

/// <summary>
/// A raw image on the screen for a scene object: while the component is enabled its
/// <see cref="Image"/> is a child of the UI root, on top of what was there; disabled, it leaves
/// the tree; destroyed, it is disposed. Components on the same object (a flip-book) drive the
/// image; a template sets its place and size through the image's fields ({"Image": {"X": 20,
/// "Y": 20, "Width": 96, "Height": 96}}).
/// </summary>
/// <remarks>
/// The image's place is laid out at the root's design resolution, as a UI package's screens
/// are: joining a root of another shape (a 4:3 window of a 16:9 design), it moves by its
/// anchors as those screens do, so one anchored to the right edge stays in the window. While
/// it is off the root it misses the root's resizes, so it follows from the size it last had.
/// </remarks>
public sealed class ScreenRawImage : Component
{
    public RawImage Image { get; set; } = new();

    // The root's size the image's place was last laid out for; unset until it first joins.
    float _laidOutWidth = -1, _laidOutHeight = -1;

    protected override void OnEnable()
    {
        if (Image.IsDisposed || Image.Parent is not null) return;
        if (Image.Name.Length == 0) Image.Name = Name;
        var root = UiRoot.Instance;
        root.AddChild(Image);
        if (_laidOutWidth < 0)
        {
            // Without a design resolution the template's place is in the root's own units.
            bool designed = root.DesignWidth > 0 && root.DesignHeight > 0;
            _laidOutWidth = designed ? root.DesignWidth : root.Width;
            _laidOutHeight = designed ? root.DesignHeight : root.Height;
        }
        Image.FollowParentResize(_laidOutWidth, _laidOutHeight, root.Width, root.Height);
    }

    protected override void OnDisable()
    {
        var root = UiRoot.Instance;
        (_laidOutWidth, _laidOutHeight) = (root.Width, root.Height);
        Image.RemoveFromParent();
    }

    protected override void OnDestroy() => Image.Dispose();
}
