using System.Numerics;

namespace Engine;

/// <summary>
/// The value a shader receives for a property when a renderer draws with a material: the
/// renderer's override if it has one, else the material's, else the global value. The window
/// feeds shaders through here, and tests read what a draw would get the same way.
/// </summary>
public static class ShaderValues
{
    public static bool TryGet(Renderer renderer, Material material, int id,
        out ShaderPropertyKind kind, out Vector4 vector, out Texture? texture, out Matrix4x4 matrix)
    {
        if (renderer.Overrides is { IsEmpty: false } overrides && overrides.TryGet(id, out kind, out vector, out texture, out matrix)) return true;
        if (material.Properties.TryGet(id, out kind, out vector, out texture, out matrix)) return true;
        return Shader.Globals.TryGet(id, out kind, out vector, out texture, out matrix);
    }

    public static float GetFloat(Renderer renderer, Material material, int id, float fallback = 0f) =>
        TryGet(renderer, material, id, out var kind, out var v, out _, out _) && kind is not (ShaderPropertyKind.Texture or ShaderPropertyKind.Matrix) ? v.X : fallback;

    public static Color GetColor(Renderer renderer, Material material, int id, Color fallback) =>
        TryGet(renderer, material, id, out var kind, out var v, out _, out _) && kind is not (ShaderPropertyKind.Texture or ShaderPropertyKind.Matrix)
            ? new Color(v.X, v.Y, v.Z, v.W) : fallback;

    public static Texture? GetTexture(Renderer renderer, Material material, int id) =>
        TryGet(renderer, material, id, out var kind, out _, out var texture, out _) && kind == ShaderPropertyKind.Texture ? texture : null;

    public static Matrix4x4 GetMatrix(Renderer renderer, Material material, int id) =>
        TryGet(renderer, material, id, out var kind, out _, out _, out var matrix) && kind == ShaderPropertyKind.Matrix ? matrix : Matrix4x4.Identity;

    /// <summary>
    /// The draw's tint: "_Color" × "_TintColor" × the renderer's base colour, its alpha also
    /// times "_Alpha" (each white, or 1, when nothing sets it).
    /// </summary>
    public static Color Tint(Renderer renderer, Material material)
    {
        var c = GetColor(renderer, material, ShaderProperty.Color, Color.White)
            * GetColor(renderer, material, ShaderProperty.TintColor, Color.White)
            * renderer.BaseColor;
        c.A *= GetFloat(renderer, material, ShaderProperty.Alpha, 1f);
        return c;
    }

    /// <summary>
    /// <see cref="Tint"/> and <see cref="MainTexture"/> together, worked out again only when the
    /// renderer's overrides, the material, its values, the global values or the renderer's own
    /// colour or texture changed since the renderer was last drawn (so a frame of unchanged renderers looks
    /// nothing up).
    /// </summary>
    public static void Resolve(Renderer renderer, Material material, out Color tint, out Texture? mainTexture)
    {
        int overrides = renderer.Overrides?.Version ?? -1;
        int properties = material.Properties.Version;
        int globals = Shader.Globals.Version;
        var baseColor = renderer.BaseColor;
        var fallback = renderer.FallbackMainTexture;
        var texture = renderer.ResolvedTexture;
        if (renderer.ResolvedMaterial == material && renderer.ResolvedOverrides == overrides && renderer.ResolvedProperties == properties
            && renderer.ResolvedGlobals == globals && renderer.ResolvedBase == baseColor && renderer.ResolvedFallback == fallback
            && texture is not { IsDestroyed: true })
        {
            tint = renderer.ResolvedTint;
            mainTexture = texture;
            return;
        }
        tint = Tint(renderer, material);
        mainTexture = MainTexture(renderer, material);
        renderer.ResolvedMaterial = material;
        renderer.ResolvedOverrides = overrides;
        renderer.ResolvedProperties = properties;
        renderer.ResolvedGlobals = globals;
        renderer.ResolvedBase = baseColor;
        renderer.ResolvedFallback = fallback;
        renderer.ResolvedTint = tint;
        renderer.ResolvedTexture = mainTexture;
    }

    /// <summary>The texture drawn: "_MainTex" as overridden or set, else the renderer's own (a mesh's), else none (white).</summary>
    public static Texture? MainTexture(Renderer renderer, Material material)
    {
        var texture = GetTexture(renderer, material, ShaderProperty.MainTex);
        if (texture is { IsDestroyed: false }) return texture;
        return renderer.FallbackMainTexture is { IsDestroyed: false } own ? own : null;
    }
}
