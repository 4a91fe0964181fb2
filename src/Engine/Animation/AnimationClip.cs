namespace Engine;

/// <summary>
/// A named piece of animation: curves that move the local position, rotation and scale of
/// transforms, named by their paths from the object that plays it. It lasts until its last
/// key (<see cref="Length"/>) and, when <see cref="Loop"/> is set, starts over from there.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    public AnimationClip(string name, IReadOnlyList<TransformCurve> curves, bool loop = false) : base(name)
    {
        ArgumentNullException.ThrowIfNull(curves);
        Curves = curves.ToArray();
        Loop = loop;
        float end = 0;
        foreach (var c in Curves) end = MathF.Max(end, c.End);
        Length = end;
    }

    public TransformCurve[] Curves { get; }

    /// <summary>Seconds from the start to the last key.</summary>
    public float Length { get; }

    /// <summary>Plays on from the start when it reaches its end; otherwise it holds its last pose and ends.</summary>
    public bool Loop { get; set; }
}
