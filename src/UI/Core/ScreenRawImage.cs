using Engine;

namespace UI;

/// <summary>
/// A raw image on the screen for a scene object: while the component is enabled its
/// <see cref="Image"/> is a child of the UI root, on top of what was there; disabled, it leaves
/// the tree; destroyed, it is disposed. Components on the same object (a flip-book) drive the
/// image; a template sets its place and size through the image's fields ({"Image": {"X": 20,
/// "Y": 20, "Width": 96, "Height": 96}}).
/// </summary>
public sealed class ScreenRawImage : Component
{
    public RawImage Image { get; set; } = new();

    protected override void OnEnable()
    {
        if (Image.IsDisposed || Image.Parent is not null) return;
        if (Image.Name.Length == 0) Image.Name = Name;
        UiRoot.Instance.AddChild(Image);
    }

    protected override void OnDisable() => Image.RemoveFromParent();

    protected override void OnDestroy() => Image.Dispose();
}
