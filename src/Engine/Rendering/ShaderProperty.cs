namespace Engine;

/// <summary>
/// Shader property names as small numbers, so materials, overrides and the drawing look them up
/// without hashing strings each frame. A name keeps its number for the whole process.
/// </summary>
/// <remarks>
/// The names every shader receives: "_MainTex" is the texture drawn; "_Color", "_TintColor"
/// and "_Alpha" make the draw's tint (colour × tint colour, alpha × "_Alpha"), which reaches
/// the shader as the vertex colour of quads and the diffuse colour of meshes, so renderers that
/// differ only in tint still draw in one batch. Every other name is a uniform of the same name.
/// </remarks>
public static class ShaderProperty
{
    static readonly object s_lock = new();

    [NotProcessState("interned names: a property's number stays the same for the whole process")]
    static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);

    [NotProcessState("interned names: a property's number stays the same for the whole process")]
    static readonly List<string> s_names = new();

    public static readonly int MainTex = ToId("_MainTex");
    public static readonly int Color = ToId("_Color");
    public static readonly int TintColor = ToId("_TintColor");
    public static readonly int Alpha = ToId("_Alpha");
    public static readonly int Hue = ToId("_Hue");
    public static readonly int Saturation = ToId("_Saturation");
    public static readonly int Value = ToId("_Value");

    /// <summary>The number of a property name, made on first use.</summary>
    public static int ToId(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_lock)
        {
            if (s_ids.TryGetValue(name, out int id)) return id;
            id = s_names.Count;
            s_names.Add(name);
            s_ids.Add(name, id);
            return id;
        }
    }

    public static string NameOf(int id)
    {
        lock (s_lock) return (uint)id < (uint)s_names.Count ? s_names[id] : throw new ArgumentOutOfRangeException(nameof(id), id, "No shader property has this number.");
    }

    /// <summary>How many names have a number; numbers run from 0 to one less.</summary>
    public static int Count
    {
        get { lock (s_lock) return s_names.Count; }
    }

    /// <summary>True for the names that make the draw's tint rather than a uniform of their own.</summary>
    public static bool IsTint(int id) => id == Color || id == TintColor || id == Alpha;
}
