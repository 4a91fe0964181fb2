namespace Engine;

/// <summary>What a texture gives for coordinates outside 0..1.</summary>
public enum TextureAddressing
{
    /// <summary>The edge texel.</summary>
    Clamp,

    /// <summary>The texture again.</summary>
    Repeat,
}
