namespace Engine;

/// <summary>How a shader's colour meets what was drawn before it.</summary>
public enum ShaderBlend
{
    /// <summary>Mixed by the shader's alpha (opaque shaders give alpha 1).</summary>
    Alpha,

    /// <summary>Added, weighted by the shader's alpha: glows and sparks.</summary>
    Additive,

    /// <summary>Multiplied: darkens by the shader's colour.</summary>
    Multiply,
}
