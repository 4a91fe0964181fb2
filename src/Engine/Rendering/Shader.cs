using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A GLSL program as the engine knows it: a name, where its vertex and fragment code come from,
/// the queue its materials draw in unless they say otherwise, and its "RenderType" tag (which
/// replacement shaders match). The window compiles it on first use; the engine never does.
/// </summary>
/// <remarks>
/// Built-in shaders ship as files beside the program (<see cref="VertexFile"/>,
/// <see cref="FragmentFile"/>); shaders from content carry their code (<see cref="VertexSource"/>,
/// <see cref="FragmentSource"/>). Global values (<see cref="SetGlobalMatrix(string, Matrix4x4)"/> and
/// the others) are seen by every shader, below the values of materials and overrides.
/// </remarks>
public sealed class Shader : EngineObject
{
    /// <summary>Texture times tint; texels under half alpha are cut out; opaque (queue 2000).</summary>
    public const string UnlitTexture = "Unlit/Texture";

    /// <summary>Texture times tint, blended by alpha (tint colour and "_Alpha" included); transparent (queue 3000).</summary>
    public const string UnlitAlphaTint = "Unlit/AlphaTint";

    /// <summary>
    /// Texture times tint with its hue turned by "_Hue" degrees and its saturation and value
    /// scaled by 1 + "_Saturation" and 1 + "_Value" (0 leaves the colour as it is), blended by
    /// alpha but writing depth (queue 2000): a model's dyed parts, which "_Alpha" can fade.
    /// </summary>
    public const string UnlitDye = "Unlit/Dye";

    /// <summary>Particles: texture times tint (each particle's colour) added onto what lies behind (queue 3000).</summary>
    public const string ParticlesAdditive = "Particles/Additive";

    /// <summary>Particles: texture times tint (each particle's colour) blended by alpha (queue 3000).</summary>
    public const string ParticlesBlended = "Particles/Blended";

    /// <summary>
    /// A replacement that draws every opaque, cut-out or transparent renderer as 1 where its
    /// texture's alpha reaches one half: shadow casters into a one-channel texture.
    /// </summary>
    public const string ShadowCaster = "Shadow/Caster";

    /// <summary>
    /// A projector's material: darkens what it falls on by "_ShadowTex" (its red channel) looked up
    /// through "_ProjectorMatrix", times "_Intensity" and the falloff "_FalloffTex" along the
    /// projector's depth, in the colour "_Color"; the receiver's see-through texels are left out.
    /// </summary>
    public const string ShadowProjector = "Shadow/Projector";

    /// <summary>A replacement that writes each texel's depth in the camera's view (0 near .. 1 far) into red, green and blue.</summary>
    public const string DepthTexture = "Shader/DeapthTextureShader";

    /// <summary>The tag replacement shaders match renderers by.</summary>
    public const string RenderTypeTag = "RenderType";

    static readonly string[] s_drawnTypes = ["Opaque", "TransparentCutout", "Transparent"];

    static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);
    static readonly ShaderPropertySet s_globals = new();

    Shader(string name, int renderQueue, string renderType) : base(name)
    {
        RenderQueue = renderQueue;
        RenderType = renderType;
        ReplacesRenderTypes = [renderType];
    }

    /// <summary>A shader from code, found by <see cref="Find"/> under its name while it lives.</summary>
    public Shader(string name, string vertexSource, string fragmentSource, int renderQueue = Engine.RenderQueue.Geometry, string renderType = "Opaque")
        : this(name, renderQueue, renderType)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        VertexSource = vertexSource ?? throw new ArgumentNullException(nameof(vertexSource));
        FragmentSource = fragmentSource ?? throw new ArgumentNullException(nameof(fragmentSource));
        s_byName[name] = this;
    }

    /// <summary>The queue of materials that do not set their own.</summary>
    public int RenderQueue { get; }

    /// <summary>The "RenderType" tag: "Opaque", "Transparent" or what the content names.</summary>
    public string RenderType { get; }

    /// <summary>
    /// Used as a camera's replacement by the tag "RenderType": the render types of the materials
    /// whose renderers it draws (its own <see cref="RenderType"/> unless set).
    /// </summary>
    public IReadOnlyList<string> ReplacesRenderTypes { get; init; }

    /// <summary>Whether, as a replacement, it draws renderers whose material's shader has this render type.</summary>
    public bool Replaces(string renderType)
    {
        var types = ReplacesRenderTypes;
        for (int i = 0; i < types.Count; i++)
            if (string.Equals(types[i], renderType, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>How what it draws meets what lies behind.</summary>
    public ShaderBlend Blend { get; init; } = ShaderBlend.Alpha;

    /// <summary>File name of the shipped vertex code (built-in shaders), or null.</summary>
    public string? VertexFile { get; private init; }

    /// <summary>File name of the shipped fragment code (built-in shaders), or null.</summary>
    public string? FragmentFile { get; private init; }

    public string? VertexSource { get; }

    public string? FragmentSource { get; }

    /// <summary>Owned by the drawing backend (the compiled program); null until first drawn.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Raised on teardown so the backend can free the compiled program.</summary>
    public static event Action<Shader>? Released;

    /// <summary>A built-in shader, or one from code or content that is alive, by name; null when none has it.</summary>
    public static Shader? Find(string name)
    {
        if (s_byName.TryGetValue(name, out var shader) && shader.IsAlive) return shader;
        shader = Builtin(name);
        if (shader is not null) s_byName[name] = shader;
        return shader;
    }

    static Shader? Builtin(string name) => name switch
    {
        UnlitTexture => new Shader(name, Engine.RenderQueue.Geometry, "Opaque") { VertexFile = "unlit.vs", FragmentFile = "unlit_texture.fs" },
        UnlitAlphaTint => new Shader(name, Engine.RenderQueue.Blended, "Transparent") { VertexFile = "unlit.vs", FragmentFile = "unlit_alpha_tint.fs" },
        UnlitDye => new Shader(name, Engine.RenderQueue.Geometry, "Opaque") { VertexFile = "unlit.vs", FragmentFile = "unlit_dye.fs" },
        ParticlesAdditive => new Shader(name, Engine.RenderQueue.Blended, "Transparent") { VertexFile = "unlit.vs", FragmentFile = "particle.fs", Blend = ShaderBlend.Additive },
        ParticlesBlended => new Shader(name, Engine.RenderQueue.Blended, "Transparent") { VertexFile = "unlit.vs", FragmentFile = "particle.fs" },
        ShadowCaster => new Shader(name, Engine.RenderQueue.Geometry, "Opaque") { VertexFile = "unlit.vs", FragmentFile = "shadow_caster.fs", ReplacesRenderTypes = s_drawnTypes },
        ShadowProjector => new Shader(name, Engine.RenderQueue.Blended, "Transparent") { VertexFile = "projector.vs", FragmentFile = "shadow_projector.fs" },
        DepthTexture => new Shader(name, Engine.RenderQueue.Geometry, "Opaque") { VertexFile = "unlit.vs", FragmentFile = "depth.fs", ReplacesRenderTypes = s_drawnTypes },
        _ => null,
    };

    /// <summary>The names of the built-in shaders.</summary>
    public static IReadOnlyList<string> BuiltinNames { get; } = [UnlitTexture, UnlitAlphaTint, UnlitDye, ParticlesAdditive, ParticlesBlended, ShadowCaster, ShadowProjector, DepthTexture];

    // --- global values ----------------------------------------------------------------
    public static void SetGlobalFloat(string name, float value) => s_globals.SetFloat(name, value);
    public static void SetGlobalColor(string name, Color value) => s_globals.SetColor(name, value);
    public static void SetGlobalVector(string name, Vector4 value) => s_globals.SetVector(name, value);
    public static void SetGlobalTexture(string name, Texture? value) => s_globals.SetTexture(name, value);
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => s_globals.SetMatrix(name, value);
    public static float GetGlobalFloat(string name) => s_globals.GetFloat(name);
    public static Color GetGlobalColor(string name) => s_globals.GetColor(name);
    public static Texture? GetGlobalTexture(string name) => s_globals.GetTexture(name);
    public static Matrix4x4 GetGlobalMatrix(string name) => s_globals.GetMatrix(name);

    /// <summary>The global values, below those of materials and overrides.</summary>
    public static ShaderPropertySet Globals => s_globals;

    [ProcessReset]
    static void Reset()
    {
        s_byName.Clear();
        s_globals.Clear();
        Released = null;
    }

    protected override void OnTearDown()
    {
        if (s_byName.TryGetValue(Name, out var registered) && registered == this) s_byName.Remove(Name);
        Released?.Invoke(this);
    }

    /// <summary>
    /// A shader from content: JSON with "name", "vertex" and "fragment" (GLSL code), and
    /// optionally "queue" (default 2000), "renderType" (default "Opaque"), "blend" ("alpha",
    /// the default, "additive" or "multiply") and "replaces" (the render types it draws as a
    /// camera's replacement; its own by default).
    /// </summary>
    public static Shader Parse(ReadOnlySpan<byte> json, string fallbackName)
    {
        // The JSON reader leaves strings undecoded until they are read; bytes that are not UTF-8 would fail there, with its message.
        if (!System.Text.Unicode.Utf8.IsValid(json)) throw new InvalidDataException($"{fallbackName}: a shader description is UTF-8 text");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{fallbackName}: not a shader description ({e.Message})");
        }
        using (doc)
        {
            try
            {
                return Read(doc.RootElement, fallbackName);
            }
            catch (InvalidOperationException e)
            {
                // A string the reader cannot decode (a lone surrogate escape, say).
                throw new InvalidDataException($"{fallbackName}: a text in the shader cannot be read ({e.Message})");
            }
        }

        static Shader Read(JsonElement root, string fallbackName)
        {
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{fallbackName}: a shader is a JSON object");
            string name = OptionalString(root, "name", fallbackName, fallbackName) ?? fallbackName;
            if (name.Length == 0) throw new InvalidDataException($"{fallbackName}: the shader's \"name\" is empty");
            string vertex = OptionalString(root, "vertex", null, fallbackName) ?? throw new InvalidDataException($"{fallbackName}: the shader has no \"vertex\" code");
            string fragment = OptionalString(root, "fragment", null, fallbackName) ?? throw new InvalidDataException($"{fallbackName}: the shader has no \"fragment\" code");
            int queue = Engine.RenderQueue.Geometry;
            if (root.TryGetProperty("queue", out var q) && !(q.ValueKind == JsonValueKind.Number && q.TryGetInt32(out queue) && queue >= 0))
                throw new InvalidDataException($"{fallbackName}: \"queue\" is a whole number, 0 or more");
            string renderType = OptionalString(root, "renderType", "Opaque", fallbackName)!;
            var blend = OptionalString(root, "blend", "alpha", fallbackName) switch
            {
                "alpha" => ShaderBlend.Alpha,
                "additive" => ShaderBlend.Additive,
                "multiply" => ShaderBlend.Multiply,
                var other => throw new InvalidDataException($"{fallbackName}: \"blend\" is \"alpha\", \"additive\" or \"multiply\", not \"{other}\""),
            };
            string[] replaces = [renderType];
            if (root.TryGetProperty("replaces", out var r))
            {
                if (r.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{fallbackName}: \"replaces\" is a list of render types");
                replaces = r.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new InvalidDataException($"{fallbackName}: \"replaces\" holds something other than render type names")).ToArray();
            }
            return new Shader(name, vertex, fragment, queue, renderType) { Blend = blend, ReplacesRenderTypes = replaces };
        }

        static string? OptionalString(JsonElement root, string member, string? fallback, string file)
        {
            if (!root.TryGetProperty(member, out var v)) return fallback;
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new InvalidDataException($"{file}: \"{member}\" is a string");
        }
    }
}
