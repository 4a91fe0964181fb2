using System.Numerics;
using Engine;

namespace UI;

/// <summary>
/// The root's reading of the pointer, first in each frame: every touch is hit-tested when it
/// begins and followed to its end (touch events go to the element it began on), a release
/// over the same element makes a click, a draggable element follows a touch that moves far
/// enough, the mouse's roll-over and roll-out follow the element under it, and the wheel
/// goes to the element under the mouse. Presses on the UI, and touches held since one, are
/// marked consumed in <see cref="Engine.Input"/>.
/// </summary>
internal sealed class PointerInput
{
    /// <summary>Screen pixels a touch may move before it counts as a drag rather than a press.</summary>
    public const float DragThreshold = 8f;

    const int MaxTouches = 10;

    sealed class TouchTrack
    {
        public int FingerId = -1;
        public Element? Target;
        public Vector2 Down;
        public Vector2 Last;
        public bool ClickCancelled;
        public Element? Draggable;
        public bool Dragging;
        public Vector2 GrabOffset;
    }

    readonly UiRoot _root;
    readonly TouchTrack[] _tracks = new TouchTrack[MaxTouches];
    readonly List<Element> _hoverChain = new(16);
    readonly List<Element> _newChain = new(16);
    Element? _hover;

    public PointerInput(UiRoot root)
    {
        _root = root;
        for (int i = 0; i < _tracks.Length; i++) _tracks[i] = new TouchTrack();
    }

    /// <summary>The element under the pointer, or under the first held touch.</summary>
    public Element? Target { get; private set; }

    public void CancelClick(int touchId)
    {
        for (int i = 0; i < _tracks.Length; i++)
            if (_tracks[i].FingerId == touchId) _tracks[i].ClickCancelled = true;
    }

    public void Step()
    {
        Element? touchTarget = null;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            var hit = Follow(touch);
            // The world asks finger by finger (a camera's pinch leaves out the finger on a button).
            if (hit is not null) Input.SetFingerOverUI(touch.FingerId);
            touchTarget ??= hit;
        }
        var mouse = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        var overMouse = _root.HitTest(mouse);
        Hover(Input.TouchCount > 0 ? touchTarget : overMouse);
        Target = Input.TouchCount > 0 ? touchTarget : overMouse;

        var wheel = Input.MouseScrollDelta;
        if (wheel.Y != 0 && overMouse is not null)
        {
            Input.ConsumePointer();
            Element.Bubble(UiEventKind.MouseWheel, overMouse, mouse, -1, null, wheel.Y);
        }
    }

    /// <summary>One frame of a touch; returns what it is over (its target while held).</summary>
    Element? Follow(in Touch touch)
    {
        var track = Find(touch.FingerId);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
            {
                if (track is not null) End(track, touch.Position, cancelled: true);
                var hit = _root.HitTest(touch.Position);
                _root.ClosePopupsOutside(hit);
                FocusFor(hit);
                if (hit is null) return null;
                Input.ConsumePointer();
                track = Free();
                if (track is null) return hit;
                track.FingerId = touch.FingerId;
                track.Target = hit;
                track.Down = track.Last = touch.Position;
                track.ClickCancelled = false;
                track.Dragging = false;
                track.Draggable = FindDraggable(hit);
                Element.Bubble(UiEventKind.TouchBegin, hit, touch.Position, touch.FingerId);
                return hit;
            }
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
            {
                if (track is null) return null;
                Input.ConsumePointer();
                if (touch.Position != track.Last)
                {
                    track.Last = touch.Position;
                    if (track.Target is { IsDisposed: false } t && t.IsOnRoot)
                        Element.Bubble(UiEventKind.TouchMove, t, touch.Position, touch.FingerId);
                    Drag(track, touch.Position);
                }
                return track.Target;
            }
            default:
            {
                if (track is null) return null;
                Input.ConsumePointer();
                var target = track.Target;
                End(track, touch.Position, cancelled: touch.Phase == TouchPhase.Canceled);
                return target;
            }
        }
    }

    void End(TouchTrack track, Vector2 position, bool cancelled)
    {
        var target = track.Target;
        int finger = track.FingerId;
        if (track.Last != position) Drag(track, position);
        if (track.Dragging && track.Draggable is { IsDisposed: false } dragged) dragged.Dispatch(UiEventKind.DragEnd);
        bool click = !cancelled && !track.ClickCancelled;
        track.FingerId = -1;
        track.Target = null;
        track.Draggable = null;
        track.Dragging = false;
        if (target is null || target.IsDisposed || !target.IsOnRoot) return;
        Element.Bubble(UiEventKind.TouchEnd, target, position, finger);
        if (!click) return;
        // The click goes to the innermost element that holds both where the touch began and where it ended.
        var release = _root.HitTest(position);
        for (var e = target; e is not null; e = e.Parent)
        {
            if (e == _root) break;
            if (e.Contains(release))
            {
                if (!e.IsDisposed && e.IsOnRoot) Element.Bubble(UiEventKind.Click, e, position, finger);
                return;
            }
        }
    }

    void Drag(TouchTrack track, Vector2 position)
    {
        if (track.Draggable is not { IsDisposed: false } element || track.ClickCancelled && !track.Dragging) return;
        if (!track.Dragging)
        {
            if (Vector2.Distance(position, track.Down) < DragThreshold) return;
            if (element.Dispatch(UiEventKind.DragStart))
            {
                track.Draggable = null;
                return;
            }
            track.Dragging = true;
            track.ClickCancelled = true;
            var parentDown = ParentPoint(element, track.Down);
            track.GrabOffset = element.Position - parentDown;
        }
        var at = ParentPoint(element, position) + track.GrabOffset;
        if (element.DragBounds is { } bounds && element.Parent is not null)
        {
            // The bounds are in the root's space: keep the element's box inside them.
            var topLeft = element.Parent.RootToLocal(new Vector2(bounds.X, bounds.Y));
            var bottomRight = element.Parent.RootToLocal(new Vector2(bounds.Right, bounds.Bottom));
            at.X = Math.Clamp(at.X, topLeft.X, MathF.Max(topLeft.X, bottomRight.X - element.Width));
            at.Y = Math.Clamp(at.Y, topLeft.Y, MathF.Max(topLeft.Y, bottomRight.Y - element.Height));
        }
        element.SetPosition(at.X, at.Y);
        element.Dispatch(UiEventKind.DragMove);
    }

    static Vector2 ParentPoint(Element element, Vector2 screen)
    {
        if (element.Parent is not { } parent) return screen;
        var inParent = parent.ScreenToLocal(screen);
        // The element's position is in its parent's content space, which scrolling moves.
        return Vector2.Transform(inParent, InverseOf(parent.ChildMatrix));
    }

    static Matrix3x2 InverseOf(Matrix3x2 m) => Matrix3x2.Invert(m, out var inverse) ? inverse : Matrix3x2.Identity;

    static Element? FindDraggable(Element hit)
    {
        for (var e = hit; e is not null; e = e.Parent)
            if (e.Draggable) return e;
        return null;
    }

    void FocusFor(Element? hit)
    {
        for (var e = hit; e is not null; e = e.Parent)
        {
            if (e is TextInput { Editable: true } input)
            {
                _root.Focus = input;
                return;
            }
        }
        _root.Focus = null;
    }

    void Hover(Element? over)
    {
        if (over == _hover && (over is null || _hoverChain.Count > 0 && _hoverChain[0] == over)) return;
        _hover = over;
        _newChain.Clear();
        for (var e = over; e is not null && e != _root; e = e.Parent) _newChain.Add(e);
        // Left: deepest first; entered: outermost first, as the pointer crosses the edges.
        for (int i = 0; i < _hoverChain.Count; i++)
        {
            var e = _hoverChain[i];
            if (!_newChain.Contains(e) && !e.IsDisposed) e.Dispatch(UiEventKind.RollOut);
        }
        for (int i = _newChain.Count - 1; i >= 0; i--)
        {
            var e = _newChain[i];
            if (!_hoverChain.Contains(e)) e.Dispatch(UiEventKind.RollOver);
        }
        _hoverChain.Clear();
        _hoverChain.AddRange(_newChain);
    }

    TouchTrack? Find(int fingerId)
    {
        for (int i = 0; i < _tracks.Length; i++)
            if (_tracks[i].FingerId == fingerId && _tracks[i].Target is not null) return _tracks[i];
        return null;
    }

    TouchTrack? Free()
    {
        for (int i = 0; i < _tracks.Length; i++)
            if (_tracks[i].Target is null) return _tracks[i];
        return null;
    }
}
