using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A shader with its values: the render queue it draws in and properties by name (colours,
/// floats, vectors, textures, matrices). Renderers share materials; what differs per renderer
/// goes in its overrides (<see cref="PropertyOverrideBlock"/>), never in a copy.
/// </summary>
public sealed class Material : EngineObject
{
    readonly ShaderPropertySet _properties = new();
    Shader _shader;
    int _queue = -1;

    public Material(Shader shader, string name = "Material") : base(name)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
    }

    /// <summary>A copy with the same shader, queue and values.</summary>
    public Material(Material source) : base(source.Name)
    {
        _shader = source._shader;
        _queue = source._queue;
        _properties.CopyFrom(source._properties);
    }

    public Shader Shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The queue it draws in: its own when set, else the shader's. Setting -1 goes back to the shader's.</summary>
    public int RenderQueue
    {
        get => _queue >= 0 ? _queue : _shader.RenderQueue;
        set => _queue = value < 0 ? -1 : value;
    }

    /// <summary>"_Color"; white when not set.</summary>
    public Color Color
    {
        get => _properties.TryGetColor(ShaderProperty.Color, out var c) ? c : Color.White;
        set => _properties.SetColor(ShaderProperty.Color, value);
    }

    /// <summary>"_MainTex", the texture drawn.</summary>
    public Texture? MainTexture
    {
        get => _properties.GetTexture(ShaderProperty.MainTex);
        set => _properties.SetTexture(ShaderProperty.MainTex, value);
    }

    /// <summary>The values set on this material.</summary>
    public ShaderPropertySet Properties => _properties;

    public void SetFloat(string name, float value) => _properties.SetFloat(name, value);
    public void SetFloat(int id, float value) => _properties.SetFloat(id, value);
    public void SetInt(string name, int value) => _properties.SetInt(name, value);
    public void SetColor(string name, Color value) => _properties.SetColor(name, value);
    public void SetColor(int id, Color value) => _properties.SetColor(id, value);
    public void SetVector(string name, Vector4 value) => _properties.SetVector(name, value);
    public void SetTexture(string name, Texture? value) => _properties.SetTexture(name, value);
    public void SetTexture(int id, Texture? value) => _properties.SetTexture(id, value);
    public void SetMatrix(string name, Matrix4x4 value) => _properties.SetMatrix(name, value);
    public float GetFloat(string name) => _properties.GetFloat(name);
    public int GetInt(string name) => _properties.GetInt(name);
    public Color GetColor(string name) => _properties.GetColor(name);
    public Vector4 GetVector(string name) => _properties.GetVector(name);
    public Texture? GetTexture(string name) => _properties.GetTexture(name);
    public Matrix4x4 GetMatrix(string name) => _properties.GetMatrix(name);
    public bool HasProperty(string name) => _properties.HasProperty(name);

    static Material? s_default;

    /// <summary>What renderers without a material draw with: the plain textured shader, white.</summary>
    public static Material Default
    {
        get
        {
            if (s_default is null || !s_default.IsAlive) s_default = new Material(Shader.Find(Shader.UnlitTexture)!, "Default-Material");
            return s_default;
        }
    }

    [ProcessReset]
    static void Reset() => s_default = null;

    static readonly JsonDocumentOptions Json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// A material from content: JSON with "shader" (a built-in name, or {"$asset": location} of
    /// a shader), optionally "renderQueue", and "properties" by name: a number is a float, a
    /// "#RRGGBB[AA]" text or an array of 3 or 4 numbers a colour, an array of 16 numbers a
    /// matrix (row by row), {"$asset": location} a texture.
    /// </summary>
    public static Material Parse(ReadOnlySpan<byte> json, string name)
    {
        // The JSON reader leaves strings undecoded until they are read; bytes that are not UTF-8 would fail there, with its message.
        if (!System.Text.Unicode.Utf8.IsValid(json)) throw new InvalidDataException($"{name}: a material description is UTF-8 text");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.ToArray(), Json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{name}: not a material description ({e.Message})");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{name}: a material is a JSON object");
            if (!root.TryGetProperty("shader", out var shaderValue)) throw new InvalidDataException($"{name}: the material names no \"shader\"");
            Material? material = null;
            try
            {
                material = new Material(ReadShader(shaderValue, name), name);
                if (root.TryGetProperty("renderQueue", out var q))
                    material.RenderQueue = q.ValueKind == JsonValueKind.Number && q.TryGetInt32(out int queue) && queue >= 0
                        ? queue : throw new InvalidDataException($"{name}: \"renderQueue\" is a whole number, 0 or more");
                if (root.TryGetProperty("properties", out var props))
                {
                    if (props.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{name}: \"properties\" is an object of values by name");
                    foreach (var p in props.EnumerateObject()) ReadProperty(material, p, name);
                }
                return material;
            }
            catch (InvalidOperationException e)
            {
                // A string the reader cannot decode (a lone surrogate escape, say).
                DestroyNow(material);
                throw new InvalidDataException($"{name}: a text in the material cannot be read ({e.Message})");
            }
            catch
            {
                DestroyNow(material);
                throw;
            }
        }
    }

    static Shader ReadShader(JsonElement v, string file)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Shader.Find(v.GetString()!) ?? throw new InvalidDataException($"{file}: there is no shader named \"{v.GetString()}\"");
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("$asset", out var a) && a.ValueKind == JsonValueKind.String)
            return AssetReferences.Resolve(a.GetString()!, typeof(Shader)) as Shader
                ?? throw new InvalidDataException($"{file}: the shader {a.GetString()} could not be loaded");
        throw new InvalidDataException($"{file}: \"shader\" is a shader name or {{\"$asset\": location}}");
    }

    static void ReadProperty(Material material, JsonProperty p, string file)
    {
        if (p.Name.Length == 0) throw new InvalidDataException($"{file}: a property has no name");
        var v = p.Value;
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                material.SetFloat(p.Name, v.GetSingle());
                return;
            case JsonValueKind.String:
                material.SetColor(p.Name, Color.TryParseHtml(v.GetString(), out var html) ? html
                    : throw new InvalidDataException($"{file}: \"{p.Name}\" is not a colour (#RRGGBB or #RRGGBBAA)"));
                return;
            case JsonValueKind.Array:
                var numbers = new List<float>(16);
                foreach (var e in v.EnumerateArray())
                    numbers.Add(e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw new InvalidDataException($"{file}: \"{p.Name}\" holds something other than numbers"));
                switch (numbers.Count)
                {
                    case 3: material.SetColor(p.Name, new Color(numbers[0], numbers[1], numbers[2])); return;
                    case 4: material.SetColor(p.Name, new Color(numbers[0], numbers[1], numbers[2], numbers[3])); return;
                    case 16:
                        var n = numbers;
                        material.SetMatrix(p.Name, new Matrix4x4(n[0], n[1], n[2], n[3], n[4], n[5], n[6], n[7], n[8], n[9], n[10], n[11], n[12], n[13], n[14], n[15]));
                        return;
                }
                throw new InvalidDataException($"{file}: \"{p.Name}\" has {numbers.Count} numbers; a colour has 3 or 4, a matrix 16");
            case JsonValueKind.Object when v.TryGetProperty("$asset", out var a) && a.ValueKind == JsonValueKind.String:
                var texture = AssetReferences.Resolve(a.GetString()!, typeof(Texture2D)) as Texture2D;
                if (texture is null) Log.Warning($"{file}: the texture {a.GetString()} of \"{p.Name}\" could not be loaded; the material draws without it.");
                material.SetTexture(p.Name, texture);
                return;
            case JsonValueKind.Null:
                material.SetTexture(p.Name, null);
                return;
        }
        throw new InvalidDataException($"{file}: \"{p.Name}\" is not a value a material holds");
    }
}
