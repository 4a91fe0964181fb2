/*
 * Stores typed shader values in five parallel arrays, where one index is one property across them
 * all and only the first _count slots are live. String overloads turn the name into a number
 * through ShaderProperty.ToId and then work by number. Writes go through Set, which finds or
 * appends the slot, while reads go through IndexOf and then check the slot's kind where it
 * matters. Floats, colours and vectors share the Vector4 array; textures and matrices have arrays
 * of their own. Changes raise Version, which only ever counts on, even through Clear and CopyFrom.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Shader property values by name: floats, colours, vectors, textures and matrices. Materials,
/// per-renderer overrides and the global values each keep one. Few properties are set on any
/// one holder, so a short array searched in order beats a hash table and allocates nothing
/// once it has grown.
/// </summary>
public class ShaderPropertySet
{
    int[] _ids = [];
    ShaderPropertyKind[] _kinds = [];
    Vector4[] _vectors = [];
    Texture?[] _textures = [];
    Matrix4x4[] _matrices = [];
    int _count;

    /// <summary>Bumped on every change, so whoever caches what it derived can tell.</summary>
    public int Version { get; private set; }

    public int Count => _count;

    public bool IsEmpty => _count == 0;

    public void SetFloat(string name, float value) => SetFloat(ShaderProperty.ToId(name), value);
    public void SetFloat(int id, float value) => Set(id, ShaderPropertyKind.Float, new Vector4(value, 0, 0, 0));
    /// <summary>
    /// Stored as a float, so whole numbers are exact only up to 16,777,216 in size; 16,777,217
    /// reads back as 16,777,216.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(ShaderProperty.ToId(name), value);
    public void SetInt(int id, int value) => SetFloat(id, value);
    public void SetColor(string name, Color value) => SetColor(ShaderProperty.ToId(name), value);
    public void SetColor(int id, Color value) => Set(id, ShaderPropertyKind.Color, new Vector4(value.R, value.G, value.B, value.A));
    public void SetVector(string name, Vector4 value) => SetVector(ShaderProperty.ToId(name), value);
    public void SetVector(int id, Vector4 value) => Set(id, ShaderPropertyKind.Vector, value);
    public void SetTexture(string name, Texture? value) => SetTexture(ShaderProperty.ToId(name), value);

    public void SetTexture(int id, Texture? value)
    {
        // Set runs first because it may grow, and so replace, the arrays. A null texture still
        // takes a slot: HasProperty is then true while GetTexture gives null.
        int i = Set(id, ShaderPropertyKind.Texture, default);
        _textures[i] = value;
    }

    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(ShaderProperty.ToId(name), value);

    public void SetMatrix(int id, Matrix4x4 value)
    {
        int i = Set(id, ShaderPropertyKind.Matrix, default);
        _matrices[i] = value;
    }

    public float GetFloat(string name) => GetFloat(ShaderProperty.ToId(name));
    public float GetFloat(int id) => TryGetFloat(id, out var v) ? v : 0f;
    /// <summary>
    /// The cast cuts towards zero: 2.7 gives 2 and -2.7 gives -2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);
    public int GetInt(int id) => (int)GetFloat(id);
    public Color GetColor(string name) => GetColor(ShaderProperty.ToId(name));
    public Color GetColor(int id) => TryGetColor(id, out var c) ? c : default;
    public Vector4 GetVector(string name) => GetVector(ShaderProperty.ToId(name));
    /// <summary>
    /// No kind check is needed: Set stores a zero vector for textures and matrices, so these read
    /// as zero, like a missing property.
    /// </summary>
    public Vector4 GetVector(int id) => IndexOf(id) is >= 0 and var i ? _vectors[i] : default;
    public Texture? GetTexture(string name) => GetTexture(ShaderProperty.ToId(name));
    public Texture? GetTexture(int id) => IndexOf(id) is >= 0 and var i && _kinds[i] == ShaderPropertyKind.Texture ? _textures[i] : null;
    public Matrix4x4 GetMatrix(string name) => GetMatrix(ShaderProperty.ToId(name));
    /// <summary>
    /// A missing or differently typed property gives the identity here, whereas TryGet hands out an
    /// all-zero matrix.
    /// </summary>
    public Matrix4x4 GetMatrix(int id) => IndexOf(id) is >= 0 and var i && _kinds[i] == ShaderPropertyKind.Matrix ? _matrices[i] : Matrix4x4.Identity;

    /// <summary>
    /// Even a query by name gives a new name a number, and a null or empty name throws in ToId.
    /// </summary>
    public bool HasProperty(string name) => IndexOf(ShaderProperty.ToId(name)) >= 0;
    public bool HasProperty(int id) => IndexOf(id) >= 0;

    public bool TryGetFloat(int id, out float value)
    {
        int i = IndexOf(id);
        value = i >= 0 ? _vectors[i].X : 0f;
        // The kinds form one pattern, so the index test guards them all. A colour read as a float
        // gives its red, a vector its X.
        return i >= 0 && _kinds[i] is ShaderPropertyKind.Float or ShaderPropertyKind.Color or ShaderPropertyKind.Vector;
    }

    public bool TryGetColor(int id, out Color value)
    {
        int i = IndexOf(id);
        if (i < 0 || _kinds[i] is ShaderPropertyKind.Texture or ShaderPropertyKind.Matrix)
        {
            value = default;
            return false;
        }
        var v = _vectors[i];
        value = new Color(v.X, v.Y, v.Z, v.W);
        return true;
    }

    /// <summary>The slot of a property and what it holds, for whoever walks every value (the drawing).</summary>
    public bool TryGet(int id, out ShaderPropertyKind kind, out Vector4 vector, out Texture? texture, out Matrix4x4 matrix)
    {
        int i = IndexOf(id);
        if (i < 0)
        {
            (kind, vector, texture, matrix) = (default, default, null, default);
            return false;
        }
        kind = _kinds[i];
        vector = _vectors[i];
        texture = kind == ShaderPropertyKind.Texture ? _textures[i] : null;
        matrix = kind == ShaderPropertyKind.Matrix ? _matrices[i] : default;
        return true;
    }

    /// <summary>
    /// Valid indexes run from 0 to Count - 1. Remove can move the last slot into an earlier one, so
    /// an index does not stay with its property.
    /// </summary>
    public int IdAt(int index) => _ids[index];

    public ShaderPropertyKind KindAt(int index) => _kinds[index];

    public void Remove(string name) => Remove(ShaderProperty.ToId(name));

    public void Remove(int id)
    {
        int i = IndexOf(id);
        if (i < 0) return;
        _count--;
        // The last slot fills the hole, so removal shifts nothing but changes the order: removing
        // 4 from ids 4, 7, 9 leaves 9, 7.
        _ids[i] = _ids[_count];
        _kinds[i] = _kinds[_count];
        _vectors[i] = _vectors[_count];
        _textures[i] = _textures[_count];
        _matrices[i] = _matrices[_count];
        // Drops the reference in the vacated slot so that it does not keep the texture in memory.
        _textures[_count] = null;
        Version++;
    }

    public void Clear()
    {
        // Clearing an empty set leaves Version alone, so cached results stay valid.
        if (_count == 0) return;
        Array.Clear(_textures, 0, _count);
        _count = 0;
        Version++;
    }

    /// <summary>Replaces every value with those of <paramref name="source"/> (none when null).</summary>
    public void CopyFrom(ShaderPropertySet? source)
    {
        // Without this, copying a set onto itself would clear the source before reading it.
        if (ReferenceEquals(source, this)) return;
        Clear();
        if (source is null || source._count == 0) return;
        Grow(source._count);
        Array.Copy(source._ids, _ids, source._count);
        Array.Copy(source._kinds, _kinds, source._count);
        Array.Copy(source._vectors, _vectors, source._count);
        Array.Copy(source._textures, _textures, source._count);
        Array.Copy(source._matrices, _matrices, source._count);
        _count = source._count;
        Version++;
    }

    int IndexOf(int id)
    {
        var ids = _ids;
        for (int i = 0; i < _count; i++)
            if (ids[i] == id) return i;
        return -1;
    }

    int Set(int id, ShaderPropertyKind kind, Vector4 value)
    {
        int i = IndexOf(id);
        if (i < 0)
        {
            Grow(_count + 1);
            i = _count++;
            _ids[i] = id;
        }
        _kinds[i] = kind;
        _vectors[i] = value;
        // A slot that changes kind lets go of its old texture. An old matrix may stay behind,
        // hidden by the kind checks of the readers.
        if (kind != ShaderPropertyKind.Texture) _textures[i] = null;
        Version++;
        return i;
    }

    void Grow(int needed)
    {
        if (_ids.Length >= needed) return;
        // Capacity starts at 4 and doubles, unless more is needed at once: copying 9 values into 4
        // slots makes 9, not 8. All five arrays must keep the same length, as only that of _ids is
        // tested.
        int size = Math.Max(needed, Math.Max(4, _ids.Length * 2));
        Array.Resize(ref _ids, size);
        Array.Resize(ref _kinds, size);
        Array.Resize(ref _vectors, size);
        Array.Resize(ref _textures, size);
        Array.Resize(ref _matrices, size);
    }
}
