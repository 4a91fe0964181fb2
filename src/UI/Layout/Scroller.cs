using System.Numerics;
using Engine;

namespace UI;

/// <summary>
/// The scrolling of a component's content (<see cref="UiComponent.Overflow"/> set to
/// <see cref="Overflow.Scroll"/>): dragged by a touch that moves far enough (the press then
/// makes no click), carried on by its speed when let go and slowing down, stretched a little
/// past the ends and springing back, moved by the mouse wheel, and shown by scroll bars whose
/// thumbs can be dragged too. The children stay where they are; the component shifts them
/// by <see cref="Position"/> when it draws and hit-tests.
/// </summary>
public sealed class Scroller : ITickable
{
    const float SpringSeconds = 0.25f;
    const float StopSpeed = 8f;
    const float BarFadeSeconds = 0.6f;

    readonly UiComponent _owner;
    Vector2 _position;
    Vector2? _contentOverride;
    Vector2 _velocity;
    bool _tracking, _dragging, _draggingBar, _barIsVertical;
    int _touchId = -1;
    Vector2 _startLocal, _startPosition, _lastPosition;
    Vector2? _animateFrom, _animateTo;
    float _animateTime;
    float _barVisible;
    float _lastMoveTime;
    bool _ticking;

    internal Scroller(UiComponent owner) => _owner = owner;

    public UiComponent Owner => _owner;

    public ScrollAxes Axes { get; set; } = ScrollAxes.Vertical;

    /// <summary>The content may be pulled past its ends and springs back.</summary>
    public bool Bounce { get; set; } = true;

    /// <summary>A flick keeps the content moving after the touch ends.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The share of its speed a flick keeps after each second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Design units moved per step of the mouse wheel.</summary>
    public float WheelStep { get; set; } = 60f;

    public ScrollBarMode ScrollBars { get; set; } = ScrollBarMode.Auto;

    public Color ScrollBarColor { get; set; } = new(1, 1, 1, 0.55f);

    public float ScrollBarWidth { get; set; } = 6f;

    /// <summary>Where the view is on the content, from its top-left (0 .. <see cref="MaxPosition"/>; past it while bouncing).</summary>
    public Vector2 Position => _position;

    public float PositionX => _position.X;

    public float PositionY => _position.Y;

    /// <summary>The content's size: how far the children reach, or what a list says when it creates only what shows.</summary>
    public Vector2 ContentSize => _contentOverride ?? _owner.ContentSize;

    public Vector2 ViewSize => _owner.Size;

    public Vector2 MaxPosition
    {
        get
        {
            var content = ContentSize;
            float mx = Axes == ScrollAxes.Vertical ? 0 : MathF.Max(0, content.X - _owner.Width);
            float my = Axes == ScrollAxes.Horizontal ? 0 : MathF.Max(0, content.Y - _owner.Height);
            return new Vector2(mx, my);
        }
    }

    public bool IsDragging => _dragging || _draggingBar;

    /// <summary>True while the content moves by itself (after a flick, springing back, or to a place asked for).</summary>
    public bool IsMoving => _velocity != Vector2.Zero || _animateTo is not null || OutOfBounds;

    /// <summary>0..1 of the way down (and across) the content.</summary>
    public Vector2 Percent
    {
        get
        {
            var max = MaxPosition;
            return new Vector2(max.X > 0 ? Math.Clamp(_position.X / max.X, 0, 1) : 0, max.Y > 0 ? Math.Clamp(_position.Y / max.Y, 0, 1) : 0);
        }
    }

    /// <summary>Scrolls to a place (clamped to the content), at once or moving there over a quarter second.</summary>
    public void ScrollTo(float x, float y, bool animated = false)
    {
        var max = MaxPosition;
        var target = new Vector2(Math.Clamp(x, 0, max.X), Math.Clamp(y, 0, max.Y));
        _velocity = Vector2.Zero;
        if (!animated)
        {
            _animateTo = null;
            SetPosition(target);
            return;
        }
        _animateFrom = _position;
        _animateTo = target;
        _animateTime = 0;
        StartTicking();
    }

    public void ScrollToTop(bool animated = false) => ScrollTo(_position.X, 0, animated);

    public void ScrollToBottom(bool animated = false) => ScrollTo(_position.X, MaxPosition.Y, animated);

    /// <summary>Scrolls as little as needed to bring the rectangle (of the content's space) into view.</summary>
    public void ScrollToView(RectF rect, bool animated = false)
    {
        float x = _position.X, y = _position.Y;
        if (rect.Y < y) y = rect.Y;
        else if (rect.Bottom > y + _owner.Height) y = rect.Bottom - _owner.Height;
        if (rect.X < x) x = rect.X;
        else if (rect.Right > x + _owner.Width) x = rect.Right - _owner.Width;
        ScrollTo(x, y, animated);
    }

    public void ScrollToView(Element child, bool animated = false) => ScrollToView(new RectF(child.X, child.Y, child.Width, child.Height), animated);

    /// <summary>Ends a flick, a spring or an animated scroll where the content is now (clamped).</summary>
    public void Stop()
    {
        _velocity = Vector2.Zero;
        _animateTo = null;
        SetPosition(Clamp(_position));
    }

    internal void SetContentSize(Vector2? size)
    {
        _contentOverride = size;
        ContentChanged();
    }

    internal void ContentChanged()
    {
        if (_tracking || IsMoving) return;
        var clamped = Clamp(_position);
        if (clamped != _position) SetPosition(clamped);
    }

    internal void ViewChanged() => ContentChanged();

    internal void Detach()
    {
        UiRoot.RemoveTickerIfExists(this);
        _ticking = false;
    }

    bool OutOfBounds
    {
        get
        {
            var max = MaxPosition;
            return _position.X < 0 || _position.Y < 0 || _position.X > max.X || _position.Y > max.Y;
        }
    }

    Vector2 Clamp(Vector2 p)
    {
        var max = MaxPosition;
        return new Vector2(Math.Clamp(p.X, 0, max.X), Math.Clamp(p.Y, 0, max.Y));
    }

    void SetPosition(Vector2 p)
    {
        if (Axes == ScrollAxes.Vertical) p.X = 0;
        if (Axes == ScrollAxes.Horizontal) p.Y = 0;
        if (p == _position) return;
        _position = p;
        _barVisible = 1;
        _owner.Scrolled();
        if (_owner.HasListeners(UiEventKind.Scroll)) _owner.Dispatch(UiEventKind.Scroll);
        if (ScrollBars == ScrollBarMode.Auto) StartTicking();
    }

    // --- touches ---------------------------------------------------------------------------

    internal void OnEvent(UiEvent e)
    {
        switch (e.Kind)
        {
            case UiEventKind.TouchBegin:
                Begin(e);
                break;
            case UiEventKind.TouchMove when _tracking && e.TouchId == _touchId:
                Move(e);
                break;
            case UiEventKind.TouchEnd when _tracking && e.TouchId == _touchId:
                End(e);
                break;
            case UiEventKind.MouseWheel when !e.IsDefaultPrevented:
                Wheel(e);
                break;
        }
    }

    void Begin(UiEvent e)
    {
        if (_tracking) return;
        var local = _owner.ScreenToLocal(e.Position);
        _tracking = true;
        _touchId = e.TouchId;
        _dragging = false;
        _draggingBar = e.Target == _owner && HitsBar(local, out _barIsVertical);
        _startLocal = local;
        _startPosition = _lastPosition = _position;
        // A touch stops a flick where it is, as a finger on a moving list does.
        _velocity = Vector2.Zero;
        _animateTo = null;
        if (_draggingBar) e.StopPropagation();
    }

    void Move(UiEvent e)
    {
        var local = _owner.ScreenToLocal(e.Position);
        if (_draggingBar)
        {
            DragBar(local);
            e.StopPropagation();
            return;
        }
        var delta = local - _startLocal;
        if (!_dragging)
        {
            float along = Axes switch
            {
                ScrollAxes.Vertical => MathF.Abs(delta.Y),
                ScrollAxes.Horizontal => MathF.Abs(delta.X),
                _ => delta.Length(),
            };
            float threshold = PointerInput.DragThreshold / MathF.Max(0.01f, ScreenScale());
            if (along < threshold) return;
            _dragging = true;
            _startLocal = local;
            _startPosition = _position;
            _owner.Root?.CancelClick(e.TouchId);
            delta = Vector2.Zero;
        }
        var target = _startPosition - delta;
        if (Bounce) target = RubberBand(target);
        else target = Clamp(target);
        float dt = MathF.Max(Time.UnscaledDeltaTime, 1f / 240f);
        var speed = (target - _lastPosition) / dt;
        _velocity = Vector2.Lerp(_velocity, speed, 0.6f);
        _lastPosition = target;
        SetPosition(target);
        _lastMoveTime = Time.UnscaledTime;
        // The drag is this component's: enclosing ones neither scroll nor see it.
        e.StopPropagation();
        StartTicking();
    }


    void End(UiEvent e)
    {
        _tracking = false;
        _touchId = -1;
        if (_draggingBar)
        {
            _draggingBar = false;
            e.StopPropagation();
            return;
        }
        if (!_dragging)
        {
            _velocity = Vector2.Zero;
            return;
        }
        _dragging = false;
        e.StopPropagation();
        // A finger that stopped before it was lifted throws nothing.
        if (!Inertia || Time.UnscaledTime - _lastMoveTime > 0.1f) _velocity = Vector2.Zero;
        StartTicking();
    }

    void Wheel(UiEvent e)
    {
        var max = MaxPosition;
        bool vertical = Axes != ScrollAxes.Horizontal;
        float current = vertical ? _position.Y : _position.X;
        float limit = vertical ? max.Y : max.X;
        float next = Math.Clamp(current - e.WheelDelta * WheelStep, 0, limit);
        if (next == current) return; // at the end: the wheel is left to an enclosing scroller
        _velocity = Vector2.Zero;
        _animateTo = null;
        SetPosition(vertical ? new Vector2(_position.X, next) : new Vector2(next, _position.Y));
        e.StopPropagation();
    }

    float ScreenScale()
    {
        var m = _owner.LocalToScreenMatrix;
        return MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
    }

    /// <summary>Past an end the content follows the finger at half the distance, and at most a third of the view.</summary>
    Vector2 RubberBand(Vector2 p)
    {
        var max = MaxPosition;
        return new Vector2(Band(p.X, max.X, _owner.Width), Band(p.Y, max.Y, _owner.Height));
    }

    static float Band(float v, float max, float view)
    {
        float limit = view / 3;
        if (v < 0) return -MathF.Min(limit, -v * 0.5f);
        if (v > max) return max + MathF.Min(limit, (v - max) * 0.5f);
        return v;
    }

    // --- time ------------------------------------------------------------------------------

    void StartTicking()
    {
        if (_ticking) return;
        UiRoot.Instance.AddTicker(this);
        _ticking = true;
    }

    public void Tick(float seconds)
    {
        if (_barVisible > 0 && !IsDragging && !IsMoving) _barVisible = MathF.Max(0, _barVisible - seconds / BarFadeSeconds);
        if (!_tracking) Coast(seconds);
        if (!_tracking && !IsMoving && _barVisible <= 0)
        {
            UiRoot.RemoveTickerIfExists(this);
            _ticking = false;
        }
    }

    void Coast(float seconds)
    {
        if (_animateTo is { } to)
        {
            _animateTime += seconds;
            float t = Math.Clamp(_animateTime / SpringSeconds, 0, 1);
            float eased = 1 - (1 - t) * (1 - t) * (1 - t);
            SetPosition(Vector2.Lerp(_animateFrom!.Value, to, eased));
            if (t >= 1) _animateTo = null;
            return;
        }
        var max = MaxPosition;
        var p = _position;
        if (_velocity != Vector2.Zero)
        {
            p += _velocity * seconds;
            _velocity *= MathF.Pow(DecelerationRate, seconds);
            // Past an end a flick loses its speed quickly, then springs back.
            if (p.X < 0 || p.X > max.X) _velocity.X *= MathF.Pow(0.0001f, seconds);
            if (p.Y < 0 || p.Y > max.Y) _velocity.Y *= MathF.Pow(0.0001f, seconds);
            if (!Bounce)
            {
                var clamped = Clamp(p);
                if (clamped.X != p.X) _velocity.X = 0;
                if (clamped.Y != p.Y) _velocity.Y = 0;
                p = clamped;
            }
            if (_velocity.Length() < StopSpeed) _velocity = Vector2.Zero;
        }
        if (_velocity == Vector2.Zero || OutOfBoundsAt(p, max))
        {
            // Springs back: most of the way in a quarter second, then snaps.
            var inside = Clamp(p);
            if (inside != p && _velocity.Length() < StopSpeed * 20)
            {
                _velocity = Vector2.Zero;
                var next = inside + (p - inside) * MathF.Pow(0.001f, seconds / SpringSeconds);
                if (Vector2.Distance(next, inside) < 0.5f) next = inside;
                p = next;
            }
        }
        SetPosition(p);
    }

    static bool OutOfBoundsAt(Vector2 p, Vector2 max) => p.X < 0 || p.Y < 0 || p.X > max.X || p.Y > max.Y;

    // --- bars ------------------------------------------------------------------------------

    bool ShowsBars => ScrollBars == ScrollBarMode.Always || (ScrollBars == ScrollBarMode.Auto && _barVisible > 0);

    internal bool HitsBar(Vector2 local) => HitsBar(local, out _);

    bool HitsBar(Vector2 local, out bool vertical)
    {
        vertical = false;
        if (ScrollBars == ScrollBarMode.Never) return false;
        var max = MaxPosition;
        // The bars are easier to catch than they are wide.
        float grab = MathF.Max(ScrollBarWidth * 2.5f, 14f);
        if (max.Y > 0 && local.X >= _owner.Width - grab && local.X < _owner.Width && local.Y >= 0 && local.Y < _owner.Height && ShowsBars)
        {
            vertical = true;
            return true;
        }
        if (max.X > 0 && local.Y >= _owner.Height - grab && local.Y < _owner.Height && local.X >= 0 && local.X < _owner.Width && ShowsBars)
            return true;
        return false;
    }

    void DragBar(Vector2 local)
    {
        var max = MaxPosition;
        var content = ContentSize;
        if (_barIsVertical)
        {
            float track = _owner.Height - Thumb(_owner.Height, content.Y);
            if (track <= 0) return;
            float y = _startPosition.Y + (local.Y - _startLocal.Y) / track * max.Y;
            SetPosition(new Vector2(_position.X, Math.Clamp(y, 0, max.Y)));
        }
        else
        {
            float track = _owner.Width - Thumb(_owner.Width, content.X);
            if (track <= 0) return;
            float x = _startPosition.X + (local.X - _startLocal.X) / track * max.X;
            SetPosition(new Vector2(Math.Clamp(x, 0, max.X), _position.Y));
        }
    }

    static float Thumb(float view, float content) => content <= 0 ? view : Math.Clamp(view * view / content, MathF.Min(24, view), view);

    internal void Draw(DrawContext context, in Matrix3x2 world, float alpha)
    {
        if (!ShowsBars) return;
        float visible = ScrollBars == ScrollBarMode.Always ? 1 : MathF.Min(1, _barVisible * 2);
        var color = DrawContext.Fade(ScrollBarColor, alpha * visible);
        if (color.A <= 0) return;
        var max = MaxPosition;
        var content = ContentSize;
        float w = ScrollBarWidth, inset = 2;
        if (max.Y > 0)
        {
            float thumb = Thumb(_owner.Height, content.Y);
            float y = Math.Clamp(_position.Y / max.Y, 0, 1) * (_owner.Height - thumb);
            Shapes.FillRect(context, world, new RectF(_owner.Width - w - inset, y, w, thumb), color);
        }
        if (max.X > 0)
        {
            float thumb = Thumb(_owner.Width, content.X);
            float x = Math.Clamp(_position.X / max.X, 0, 1) * (_owner.Width - thumb);
            Shapes.FillRect(context, world, new RectF(x, _owner.Height - w - inset, thumb, w), color);
        }
    }
}
