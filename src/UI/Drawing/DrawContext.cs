using System.Numerics;
using Engine;

namespace UI;

/// <summary>
/// What a drawing pass of the tree carries: the canvas, the greyed state and the clip
/// rectangles in force (for leaving out what lies wholly outside them). Reused from frame to
/// frame, with scratch buffers for the triangles of ellipses and radial fills.
/// </summary>
public sealed class DrawContext
{
    readonly List<RectF> _clips = new(8);
    Vector2[] _positions = new Vector2[64];
    Vector2[] _uvs = new Vector2[64];
    ICanvas _canvas = null!;
    bool _gray;

    public ICanvas Canvas => _canvas;

    /// <summary>Whether what is drawn now shows in grey; set by greyed elements for everything inside them.</summary>
    public bool Gray
    {
        get => _gray;
        set
        {
            if (_gray == value) return;
            _gray = value;
            _canvas.Grayscale = value;
        }
    }

    /// <summary>The clip rectangle in force, in screen pixels; null when nothing clips.</summary>
    public RectF? Clip => _clips.Count > 0 ? _clips[^1] : null;

    internal void Begin(ICanvas canvas)
    {
        _canvas = canvas;
        _clips.Clear();
        _gray = false;
        canvas.Grayscale = false;
    }

    internal void End()
    {
        while (_clips.Count > 0) PopClip();
        Gray = false;
    }

    public void PushClip(RectF screenRect)
    {
        if (_clips.Count > 0) screenRect = Intersect(_clips[^1], screenRect);
        _clips.Add(screenRect);
        _canvas.PushClip(screenRect);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        _canvas.PopClip();
    }

    /// <summary>True when a screen rectangle lies wholly outside the clip in force.</summary>
    public bool IsClippedAway(RectF screenRect)
    {
        if (_clips.Count == 0) return false;
        var c = _clips[^1];
        return screenRect.Right <= c.X || screenRect.X >= c.Right || screenRect.Bottom <= c.Y || screenRect.Y >= c.Bottom;
    }

    /// <summary>Scratch room for <paramref name="count"/> triangle corners and their texture points.</summary>
    public (Vector2[] Positions, Vector2[] Uvs) Scratch(int count)
    {
        if (_positions.Length < count)
        {
            int size = Math.Max(count, _positions.Length * 2);
            _positions = new Vector2[size];
            _uvs = new Vector2[size];
        }
        return (_positions, _uvs);
    }

    static RectF Intersect(RectF a, RectF b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        float right = MathF.Min(a.Right, b.Right), bottom = MathF.Min(a.Bottom, b.Bottom);
        return new RectF(x, y, MathF.Max(0, right - x), MathF.Max(0, bottom - y));
    }

    /// <summary>A colour with the drawing alpha applied.</summary>
    public static Color Fade(Color c, float alpha) => new(c.R, c.G, c.B, c.A * alpha);
}
