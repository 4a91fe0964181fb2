namespace Engine;

/// <summary>What each texel of a render texture holds.</summary>
public enum RenderTextureFormat
{
    /// <summary>The platform's usual colour format: 8-bit red, green, blue and alpha.</summary>
    Default,

    /// <summary>8-bit red, green, blue and alpha.</summary>
    ARGB32,

    /// <summary>One 8-bit channel (red); sampled, it reads as grey with alpha 1.</summary>
    R8,
}
