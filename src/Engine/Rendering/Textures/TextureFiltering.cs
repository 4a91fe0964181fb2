namespace Engine;

/// <summary>How a texture is sampled between texels.</summary>
public enum TextureFiltering
{
    Point,
    Bilinear,
}
