namespace Engine;

/// <summary>What a shader property holds. Integers are kept as floats, as shaders read them.</summary>
public enum ShaderPropertyKind : byte
{
    Float,
    Color,
    Vector,
    Texture,
    Matrix,
}
