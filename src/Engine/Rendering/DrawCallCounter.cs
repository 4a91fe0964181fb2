namespace Engine;

/// <summary>
/// Counts the draw calls a canvas makes in a frame, as the GPU batch sees them: consecutive
/// quads of one texture share a draw, and every change of texture (an atlas page, the font's
/// page, the plain white of filled shapes) or of clipping or shader starts a new one. Both
/// canvases count with it, so a headless run reports what the window would draw.
/// </summary>
public struct DrawCallCounter
{
    object? _current;

    /// <summary>Draws since <see cref="Reset"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Something is drawn with the texture (or the key standing for one): a draw begins when it differs from the last.</summary>
    public void Use(object texture)
    {
        if (ReferenceEquals(texture, _current)) return;
        _current = texture;
        Count++;
    }

    /// <summary>What was batched is drawn now (clipping or the shader changed); the next use begins a draw.</summary>
    public void Break() => _current = null;

    public void Reset()
    {
        _current = null;
        Count = 0;
    }
}
