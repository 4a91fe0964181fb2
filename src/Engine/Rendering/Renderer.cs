namespace Engine;

/// <summary>
/// Something drawn in the world from its scene object: a material, per-renderer overrides of
/// the material's values, and the box it takes in the world (for culling and ordering). The
/// enabled renderers of active objects are what a <see cref="DrawList"/> is built from.
/// </summary>
/// <remarks>Subclasses that override <see cref="OnEnable"/> or <see cref="OnDisable"/> call the base.</remarks>
public abstract class Renderer : Component
{
    static readonly List<Renderer> s_enabled = new();
    PropertyOverrideBlock? _overrides;

    /// <summary>The shared material; <see cref="Engine.Material.Default"/> draws in its place while none (or a destroyed one) is set.</summary>
    public Material? Material { get; set; }

    /// <summary>The material drawn with.</summary>
    public Material MaterialOrDefault => Material is { IsDestroyed: false } m ? m : Engine.Material.Default;

    /// <summary>The world box around what it draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Whether it has anything to draw now (a mesh renderer without a mesh has not).</summary>
    public virtual bool HasGeometry => true;

    /// <summary>True for the renderers of particle systems, whose tint lives in "_TintColor".</summary>
    public virtual bool IsParticleRenderer => false;

    /// <summary>The triangles it draws in its object's space, for renderers that draw a mesh; null for the others.</summary>
    public virtual Mesh? DrawnMesh => null;

    /// <summary>Drawn when neither the overrides nor the material set "_MainTex" (a mesh's own texture).</summary>
    public virtual Texture2D? FallbackMainTexture => null;

    /// <summary>Multiplies the tint (a mesh's own base colour).</summary>
    public virtual Color BaseColor => Color.White;

    /// <summary>Replaces the contents of <paramref name="into"/> with this renderer's overrides (none: empty).</summary>
    public void GetPropertyBlock(PropertyOverrideBlock into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.CopyFrom(_overrides);
    }

    /// <summary>Makes a copy of <paramref name="block"/> this renderer's overrides; null or empty removes them.</summary>
    public void SetPropertyBlock(PropertyOverrideBlock? block)
    {
        if (block is null || block.IsEmpty)
        {
            _overrides?.Clear();
            return;
        }
        (_overrides ??= new PropertyOverrideBlock()).CopyFrom(block);
    }

    public bool HasPropertyBlock => _overrides is { IsEmpty: false };

    /// <summary>The overrides as they stand, for the drawing; null or empty when none.</summary>
    public ShaderPropertySet? Overrides => _overrides;

    // The tint and main texture last worked out for a draw, and the versions of what they came
    // from (see ShaderValues.Resolve): most renderers draw the same way frame after frame.
    internal Material? ResolvedMaterial;
    internal int ResolvedOverrides = -1, ResolvedProperties = -1, ResolvedGlobals = -1;
    internal Color ResolvedBase;
    internal Texture2D? ResolvedFallback;
    internal Color ResolvedTint;
    internal Texture? ResolvedTexture;

    /// <summary>The enabled renderers of active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Renderer> AllEnabled => s_enabled;

    protected internal override void OnEnable() => s_enabled.Add(this);

    protected internal override void OnDisable() => s_enabled.Remove(this);

    [ProcessReset]
    static void Reset() => s_enabled.Clear();
}
