namespace Engine;

/// <summary>
/// Render queue numbers: lower queues draw first. Queues below <see cref="Transparent"/> are
/// opaque: drawn first, queue by queue, writing depth. From <see cref="Transparent"/> on they
/// are transparent: drawn after, queue by queue and back to front within a queue, testing depth
/// without writing it. The build masks hand out 2002 upward for buildings and 2512 for open
/// ground.
/// </summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;

    /// <summary>The first transparent queue.</summary>
    public const int Transparent = 2500;

    /// <summary>The default queue of blended shaders.</summary>
    public const int Blended = 3000;

    public const int Overlay = 4000;

    public static bool IsTransparent(int queue) => queue >= Transparent;
}
