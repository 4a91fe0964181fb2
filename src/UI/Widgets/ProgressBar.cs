using System.Globalization;
using System.Numerics;
using Engine;

namespace UI;

/// <summary>
/// A bar filled to <see cref="Value"/> between <see cref="Min"/> and <see cref="Max"/>, with a
/// title that shows the value (<see cref="TitleType"/>) or a text of its own
/// (<see cref="Text"/>, with <see cref="ProgressTitle.None"/>). The fill is drawn by the bar
/// itself in <see cref="FillColor"/> or <see cref="FillTexture"/>, or by a child
/// (<see cref="BarPart"/>): an image with a fill method is filled, any other element is
/// resized. <see cref="TweenValue"/> moves the value over time.
/// </summary>
public class ProgressBar : UiComponent, ITickable
{
    float _min, _max = 100, _value;
    ProgressTitle _titleType = ProgressTitle.Percent;
    TextField? _titlePart;
    bool _autoTitle;
    Element? _barPart;
    float _barFullWidth, _barFullHeight;
    float _tweenFrom, _tweenTo, _tweenSeconds, _tweenTime;
    bool _tweening;
    string _text = "";
    string? _lastTitle;
    float _lastTitleValue = float.NaN;

    public ProgressBar()
    {
        SetSize(300, 24);
        Update();
    }

    [LuaExposed]
    public float Min { get => _min; set { _min = value; Update(); } }

    [LuaExposed]
    public float Max { get => _max; set { _max = value; Update(); } }

    /// <summary>The value now (clamping is left to the reader: a value past the ends shows the bar empty or full).</summary>
    [LuaExposed]
    public float Value
    {
        get => _value;
        set
        {
            StopTween();
            SetValueQuietly(value);
        }
    }

    /// <summary>The share of the bar filled, 0..1.</summary>
    public float Ratio => _max > _min ? Math.Clamp((_value - _min) / (_max - _min), 0, 1) : 0;

    public ProgressTitle TitleType { get => _titleType; set { _titleType = value; Update(); } }

    /// <summary>The title's text while <see cref="TitleType"/> is <see cref="ProgressTitle.None"/>.</summary>
    public string Text
    {
        get => _titlePart?.Text ?? _text;
        set
        {
            _text = value ?? "";
            if (_titleType == ProgressTitle.None) Title.Text = _text;
        }
    }

    /// <summary>The text field that shows the title; one is made, filling the bar, when none is given.</summary>
    public TextField Title
    {
        get
        {
            if (_titlePart is null)
            {
                _titlePart = AddChild(new TextField
                {
                    Name = "title",
                    AutoSize = TextAutoSize.Shrink,
                    Align = TextAlign.Center,
                    VerticalAlign = VerticalTextAlign.Middle,
                    FontSize = MathF.Max(10, Height * 0.6f),
                    OutlineWidth = 1,
                    Touchable = false,
                });
                _titlePart.SetFrame(0, 0, Width, Height);
                _titlePart.AnchorX = HorizontalAnchor.Stretch;
                _titlePart.AnchorY = VerticalAnchor.Stretch;
                _autoTitle = true;
            }
            return _titlePart;
        }
    }

    public TextField? TitlePart
    {
        get => _titlePart;
        set
        {
            if (_autoTitle && _titlePart is not null && _titlePart != value) _titlePart.Dispose();
            _autoTitle = false;
            _titlePart = value;
            _lastTitle = null;
            Update();
        }
    }

    /// <summary>The child that shows the fill; null draws it with <see cref="FillColor"/> or <see cref="FillTexture"/>.</summary>
    public Element? BarPart
    {
        get => _barPart;
        set
        {
            _barPart = value;
            if (value is not null)
            {
                _barFullWidth = value.Width;
                _barFullHeight = value.Height;
            }
            Update();
        }
    }

    /// <summary>The bar fills upwards instead of to the right.</summary>
    public bool Vertical { get; set; }

    /// <summary>The fill comes from the right (or the top) instead.</summary>
    public bool Reverse { get; set; }

    public Color TrackColor { get; set; } = new(0, 0, 0, 0.5f);

    public Color FillColor { get; set; } = new(0.25f, 0.75f, 0.35f);

    /// <summary>Drawn over the filled part instead of <see cref="FillColor"/> (stretched to the whole bar and cut).</summary>
    public UiTexture? FillTexture { get; set; }

    /// <summary>Moves the value to <paramref name="target"/> over the seconds, easing out; a new tween starts from where the bar is.</summary>
    public void TweenValue(float target, float seconds)
    {
        if (seconds <= 0)
        {
            Value = target;
            return;
        }
        _tweenFrom = _value;
        _tweenTo = target;
        _tweenSeconds = seconds;
        _tweenTime = 0;
        if (!_tweening)
        {
            _tweening = true;
            UiRoot.Instance.AddTicker(this);
        }
    }

    public bool IsTweening => _tweening;

    void ITickable.Tick(float seconds)
    {
        if (!_tweening) return;
        _tweenTime += seconds;
        float t = Math.Clamp(_tweenTime / _tweenSeconds, 0, 1);
        float eased = 1 - (1 - t) * (1 - t);
        SetValueQuietly(_tweenFrom + (_tweenTo - _tweenFrom) * eased);
        if (t >= 1) StopTween();
    }

    void StopTween()
    {
        if (!_tweening) return;
        _tweening = false;
        UiRoot.RemoveTickerIfExists(this);
    }

    void SetValueQuietly(float value)
    {
        if (value == _value) return;
        _value = value;
        Update();
    }

    /// <summary>The title text of a value; the value is shown whole as the bar moves, so the text changes (and allocates) only when the number does.</summary>
    protected virtual string TitleOf(float value) => _titleType switch
    {
        ProgressTitle.Percent => ((int)MathF.Round(Ratio * 100)).ToString(CultureInfo.InvariantCulture) + "%",
        ProgressTitle.ValueAndMax => ((int)MathF.Round(value)).ToString(CultureInfo.InvariantCulture) + "/" + ((int)MathF.Round(_max)).ToString(CultureInfo.InvariantCulture),
        ProgressTitle.Value => ((int)MathF.Round(value)).ToString(CultureInfo.InvariantCulture),
        ProgressTitle.Max => ((int)MathF.Round(_max)).ToString(CultureInfo.InvariantCulture),
        _ => _text,
    };

    void Update()
    {
        if (_barPart is not null) ShowOnPart(_barPart);
        if (_titleType == ProgressTitle.None) return;
        float shown = _titleType == ProgressTitle.Percent ? MathF.Round(Ratio * 100) : MathF.Round(_value);
        if (shown == _lastTitleValue && _lastTitle is not null) return;
        _lastTitleValue = shown;
        _lastTitle = TitleOf(_value);
        Title.Text = _lastTitle;
    }

    void ShowOnPart(Element part)
    {
        float r = Ratio;
        if (part is Image { FillMethod: not FillMethod.None } image)
        {
            image.FillAmount = r;
            return;
        }
        if (Vertical) part.SetSize(part.Width, _barFullHeight * r);
        else part.SetSize(_barFullWidth * r, part.Height);
        if (Reverse)
        {
            if (Vertical) part.Y = Height - part.Height;
            else part.X = Width - part.Width;
        }
    }

    protected internal override void DrawSelf(DrawContext context, in Matrix3x2 world, float alpha)
    {
        if (_barPart is not null) return;
        Shapes.FillRect(context, world, new RectF(0, 0, Width, Height), DrawContext.Fade(TrackColor, alpha));
        float r = Ratio;
        if (r <= 0) return;
        RectF fill, share;
        if (Vertical)
        {
            float h = Height * r;
            fill = Reverse ? new RectF(0, 0, Width, h) : new RectF(0, Height - h, Width, h);
            share = Reverse ? new RectF(0, 0, 1, r) : new RectF(0, 1 - r, 1, r);
        }
        else
        {
            float w = Width * r;
            fill = Reverse ? new RectF(Width - w, 0, w, Height) : new RectF(0, 0, w, Height);
            share = Reverse ? new RectF(1 - r, 0, r, 1) : new RectF(0, 0, r, 1);
        }
        if (FillTexture?.Texture is { } t && FillTexture.TryGetUv(out var uv))
        {
            var part = new RectF(uv.X + uv.Width * share.X, uv.Y + uv.Height * share.Y, uv.Width * share.Width, uv.Height * share.Height);
            Shapes.DrawTexture(context, t, world, fill, part, DrawContext.Fade(Color.White, alpha));
        }
        else Shapes.FillRect(context, world, fill, DrawContext.Fade(FillColor, alpha));
    }

    protected override void OnSizeChanged(float oldWidth, float oldHeight)
    {
        base.OnSizeChanged(oldWidth, oldHeight);
        if (_barPart is not null)
        {
            // The part stretched with the bar (its anchors); its full size is where it stands at 100%.
            if (_barPart.AnchorX == HorizontalAnchor.Stretch) _barFullWidth += Width - oldWidth;
            if (_barPart.AnchorY == VerticalAnchor.Stretch) _barFullHeight += Height - oldHeight;
            Update();
        }
    }

    protected override void OnDispose()
    {
        StopTween();
        base.OnDispose();
    }
}
