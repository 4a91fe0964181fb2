namespace Engine.Desktop;

/// <summary>
/// How shader property names reach GLSL, in one place:
/// <list type="bullet">
/// <item>"_MainTex" is the texture drawn: raylib's <c>texture0</c> sampler.</item>
/// <item>"_Color", "_TintColor" and "_Alpha" make the tint (<see cref="ShaderValues.Tint"/>):
/// the vertex colour of quads (<c>fragColor</c> in the shipped vertex shader) and
/// <c>colDiffuse</c> of meshes. Quads draw with <c>colDiffuse</c> white, meshes with a white
/// vertex colour, so a shader multiplying both gets the tint either way.</item>
/// <item>Every other property is the uniform of the same name: a float a <c>float</c>, a colour
/// or vector a <c>vec4</c>, a matrix a <c>mat4</c>, a texture a <c>sampler2D</c>. A property
/// that the program does not declare is not sent.</item>
/// </list>
/// raylib itself sets <c>mvp</c> (and <c>matModel</c>, <c>matView</c>, <c>matProjection</c>
/// for meshes).
/// </summary>
internal static class ShaderUniforms
{
    public const string MainTexture = "texture0";
    public const string Tint = "colDiffuse";

    /// <summary>True for the properties that do not go to a uniform of their own.</summary>
    public static bool IsBuiltIn(int propertyId) => propertyId == ShaderProperty.MainTex || ShaderProperty.IsTint(propertyId);

    /// <summary>The uniform a property goes to (only for those that are not built in).</summary>
    public static string UniformName(int propertyId) => ShaderProperty.NameOf(propertyId);
}
