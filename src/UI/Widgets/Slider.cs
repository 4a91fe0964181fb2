/*
 * Turns touches along a track into a number in a range, and that number back into the place of a
 * thumb, the length of a bar and a title. The range and value setters and the touch handler go
 * through SetValue, which clamps, rounds and stores the number, then has Place lay out the given
 * parts. ValueAt, Place and DrawSelf share TrackLength, so the pointer and the picture use the
 * same scale. Vertical must be set before BarPart, whose full length is measured along the axis in
 * force at that moment.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace UI;

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> picked by dragging a thumb along a
/// track (or pressing the track, which moves the thumb there). It draws its own track, fill
/// and thumb unless given parts: <see cref="ThumbPart"/> is moved along, <see cref="BarPart"/>
/// is resized with the value. A change made by the user raises <see cref="UiEventKind.Changed"/>.
/// </summary>
public class Slider : UiComponent
{
    float _min, _max = 100, _value;
    bool _dragging;
    /// <summary>
    /// The touch that owns the drag, -1 when there is none; moves and ends of other touches are
    /// ignored.
    /// </summary>
    int _touchId = -1;
    /// <summary>
    /// Distance from the thumb's centre to the point where it was pressed, taken off each later
    /// position so the thumb doesn't jump under the finger.
    /// </summary>
    float _grabOffset;
    Element? _thumbPart, _barPart;
    /// <summary>
    /// The bar part's length at ratio 1. Place multiplies this, not the current length, so repeated
    /// updates don't shrink the part further.
    /// </summary>
    float _barFull;
    TextField? _titlePart;
    ProgressTitle _titleType = ProgressTitle.None;

    public Slider()
    {
        Opaque = true;
        SetSize(300, 32);
    }

    /// <summary>
    /// Goes through SetValue so the stored value is clamped to the new range at once, without a
    /// Changed event. Setting Min to 200 while Max is 100 clamps nothing yet; setting Max to 300
    /// then lifts a value of 50 to 200.
    /// </summary>
    public float Min { get => _min; set { _min = value; SetValue(_value, false); } }

    public float Max { get => _max; set { _max = value; SetValue(_value, false); } }

    public float Value { get => _value; set => SetValue(value, false); }

    /// <summary>The value moves in whole steps.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>The track runs from bottom to top instead of left to right.</summary>
    public bool Vertical { get; set; }

    /// <summary>
    /// An empty or inverted range gives 0, which avoids dividing by zero.
    /// </summary>
    public float Ratio => _max > _min ? (_value - _min) / (_max - _min) : 0;

    public Color TrackColor { get; set; } = new(0, 0, 0, 0.5f);

    public Color FillColor { get; set; } = new(0.2f, 0.55f, 0.95f);

    public Color ThumbColor { get; set; } = Color.White;

    /// <summary>The size of the drawn thumb (a circle).</summary>
    public float ThumbSize { get; set; } = 28;

    public Element? ThumbPart { get => _thumbPart; set { _thumbPart = value; Place(); } }

    public Element? BarPart
    {
        get => _barPart;
        set
        {
            _barPart = value;
            // The part must have its full size when it is assigned, since Place starts resizing it
            // right after.
            if (value is not null) _barFull = Vertical ? value.Height : value.Width;
            Place();
        }
    }

    public ProgressTitle TitleType { get => _titleType; set { _titleType = value; Place(); } }

    public TextField? TitlePart { get => _titlePart; set { _titlePart = value; Place(); } }

    public bool IsDragging => _dragging;

    void SetValue(float value, bool byUser)
    {
        if (_max > _min) value = Math.Clamp(value, _min, _max);
        // Halves round to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        if (WholeNumbers) value = MathF.Round(value);
        // Places the parts even when the number is unchanged, because a new Min or Max moves the
        // thumb under the same value.
        if (value == _value) { Place(); return; }
        _value = value;
        Place();
        // Sent after Place, so handlers see the new value and the parts already moved.
        if (byUser) Dispatch(UiEventKind.Changed);
    }

    /// <summary>Where along the track (design units from its start) the thumb's centre can go.</summary>
    float TrackLength => MathF.Max(0, (Vertical ? Height : Width) - ThumbExtent);

    float ThumbExtent => _thumbPart is not null ? (Vertical ? _thumbPart.Height : _thumbPart.Width) : ThumbSize;

    void Place()
    {
        float r = Math.Clamp(Ratio, 0, 1);
        if (_thumbPart is not null)
        {
            // Y grows downwards, so the ratio is turned over: ratio 1 puts the thumb at the top.
            if (Vertical) _thumbPart.Y = (1 - r) * TrackLength;
            else _thumbPart.X = r * TrackLength;
        }
        if (_barPart is not null)
        {
            if (Vertical) _barPart.Height = _barFull * r;
            else _barPart.Width = _barFull * r;
        }
        // With None the title field is left alone and keeps the text it has; the last arm of the
        // switch therefore serves Value.
        if (_titlePart is not null && _titleType != ProgressTitle.None)
            _titlePart.Text = _titleType switch
            {
                ProgressTitle.Percent => ((int)MathF.Round(r * 100)).ToString(CultureInfo.InvariantCulture) + "%",
                ProgressTitle.ValueAndMax => ((int)MathF.Round(_value)).ToString(CultureInfo.InvariantCulture) + "/" + ((int)MathF.Round(_max)).ToString(CultureInfo.InvariantCulture),
                ProgressTitle.Max => ((int)MathF.Round(_max)).ToString(CultureInfo.InvariantCulture),
                _ => ((int)MathF.Round(_value)).ToString(CultureInfo.InvariantCulture),
            };
    }

    /// <summary>The value at a local point along the track.</summary>
    float ValueAt(Vector2 local, float offset)
    {
        float length = TrackLength;
        if (length <= 0) return _min;
        // Half the thumb is taken off because the thumb's centre, not its edge, marks the value.
        // With width 300, thumb 28 and range 0 to 100, a press at 150 gives 150 - 14 = 136 of 272,
        // so 50.
        float along = (Vertical ? local.Y : local.X) - offset - ThumbExtent / 2;
        float r = Math.Clamp(along / length, 0, 1);
        if (Vertical) r = 1 - r;
        return _min + r * (_max - _min);
    }

    /// <summary>
    /// Inverse of ValueAt with no offset: where the centre stands for the current value, in the
    /// slider's own coordinates.
    /// </summary>
    float ThumbCenter => ThumbExtent / 2 + (Vertical ? (1 - Math.Clamp(Ratio, 0, 1)) : Math.Clamp(Ratio, 0, 1)) * TrackLength;

    protected internal override void OnEvent(UiEvent e)
    {
        base.OnEvent(e);
        switch (e.Kind)
        {
            // A second finger pressed during a drag doesn't match this case, so it can't take the
            // thumb over.
            case UiEventKind.TouchBegin when !_dragging:
            {
                var local = ScreenToLocal(e.Position);
                float at = Vertical ? local.Y : local.X;
                float center = ThumbCenter;
                // Pressed on the thumb: it keeps its grip; on the track: the thumb jumps there.
                _grabOffset = MathF.Abs(at - center) <= ThumbExtent / 2 ? at - center : 0;
                _dragging = true;
                _touchId = e.TouchId;
                // With the centre at 150, a press at 160 keeps an offset of 10 and leaves the
                // value as it was, so no Changed is sent; a press at 200 is off the thumb and
                // moves it there.
                SetValue(ValueAt(local, _grabOffset), byUser: true);
                e.StopPropagation();
                break;
            }
            case UiEventKind.TouchMove when _dragging && e.TouchId == _touchId:
                // Once the touch moves, its click is cancelled, so a drag doesn't count as a click
                // too.
                UiRoot.Instance.CancelClick(e.TouchId);
                SetValue(ValueAt(ScreenToLocal(e.Position), _grabOffset), byUser: true);
                e.StopPropagation();
                break;
            case UiEventKind.TouchEnd when _dragging && e.TouchId == _touchId:
                _dragging = false;
                _touchId = -1;
                e.StopPropagation();
                break;
        }
    }

    protected override void OnSizeChanged(float oldWidth, float oldHeight)
    {
        base.OnSizeChanged(oldWidth, oldHeight);
        // The track length depends on the size, so the thumb has to move to show the same value.
        Place();
    }

    protected internal override void DrawSelf(DrawContext context, in Matrix3x2 world, float alpha)
    {
        // One given part of either kind turns off all the drawing here, the track included.
        if (_thumbPart is not null || _barPart is not null) return;
        float r = Math.Clamp(Ratio, 0, 1);
        float t = ThumbSize;
        if (Vertical)
        {
            float x = (Width - t / 3) / 2;
            Shapes.FillRect(context, world, new RectF(x, t / 2, t / 3, Height - t), DrawContext.Fade(TrackColor, alpha));
            float filled = r * TrackLength;
            Shapes.FillRect(context, world, new RectF(x, Height - t / 2 - filled, t / 3, filled), DrawContext.Fade(FillColor, alpha));
            Shapes.FillEllipse(context, world, new RectF((Width - t) / 2, (1 - r) * TrackLength, t, t), DrawContext.Fade(ThumbColor, alpha));
        }
        else
        {
            float y = (Height - t / 3) / 2;
            // The track is inset by half a thumb at both ends, the span the thumb's centre can
            // travel, so the fill ends under that centre. At 300 wide, thumb 28 and ratio 0.5, the
            // track starts at 14, the fill is 136 long and ends at 150, and the thumb covers 136
            // to 164.
            Shapes.FillRect(context, world, new RectF(t / 2, y, Width - t, t / 3), DrawContext.Fade(TrackColor, alpha));
            Shapes.FillRect(context, world, new RectF(t / 2, y, r * TrackLength, t / 3), DrawContext.Fade(FillColor, alpha));
            Shapes.FillEllipse(context, world, new RectF(r * TrackLength, (Height - t) / 2, t, t), DrawContext.Fade(ThumbColor, alpha));
        }
    }
}
