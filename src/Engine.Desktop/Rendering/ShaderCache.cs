using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Engine.Desktop;

/// <summary>
/// Compiled shader programs of engine shaders: built-in ones from the GLSL files of the shader
/// folder, content ones from their code. A program is compiled on first draw and freed when
/// the engine shader is torn down or the window closes. One that cannot be read or does not
/// compile is reported once and drawn with raylib's plain textured program instead, so the
/// world still shows.
/// </summary>
internal sealed unsafe class ShaderCache : IDisposable
{
    /// <summary>A compiled program and what the drawing last sent it.</summary>
    internal sealed class GpuShader(RlShader program, bool isFallback, Engine.Shader owner)
    {
        public readonly RlShader Program = program;
        public readonly bool IsFallback = isFallback;
        public readonly WeakReference<Engine.Shader> Owner = new(owner);

        // Whether a cache holds it still: checked on every draw instead of a look-up in the set.
        public ShaderCache? Cache;
        public bool Live = true;
        public readonly int TintLocation = program.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        public readonly int ModelLocation = program.Locs[(int)ShaderLocationIndex.MatrixModel];

        /// <summary>True while <c>colDiffuse</c> holds white, as quads need it (a mesh draw sets its tint there).</summary>
        public bool TintIsWhite;

        /// <summary>True while <c>matModel</c> holds the identity, as quads (given in world space) need it; a mesh draw sets its placement there.</summary>
        public bool ModelIsIdentity;

        // By property number: the uniform's location (-1 none, -2 not asked yet) and the value last sent.
        int[] _locations = [];
        Vector4[] _vectors = [];
        Matrix4x4[] _matrices = [];
        ShaderPropertyKind[] _kinds = [];
        int[] _stamps = [];

        /// <summary>Properties whose uniform holds a value the last draw sent (rather than GLSL's zero).</summary>
        public readonly List<int> Assigned = new();

        public int Location(int propertyId)
        {
            if (propertyId >= _locations.Length) Grow(ShaderProperty.Count);
            int location = _locations[propertyId];
            if (location == -2)
            {
                location = Raylib.GetShaderLocation(Program, ShaderUniforms.UniformName(propertyId));
                _locations[propertyId] = location;
            }
            return location;
        }

        public ref Vector4 LastVector(int propertyId) => ref _vectors[propertyId];

        public ref Matrix4x4 LastMatrix(int propertyId) => ref _matrices[propertyId];

        public ref ShaderPropertyKind LastKind(int propertyId) => ref _kinds[propertyId];

        /// <summary>The draw that last touched the property (so one draw sets each property once, and stale ones can be reset).</summary>
        public ref int Stamp(int propertyId) => ref _stamps[propertyId];

        void Grow(int count)
        {
            int old = _locations.Length;
            Array.Resize(ref _locations, count);
            Array.Resize(ref _vectors, count);
            Array.Resize(ref _matrices, count);
            Array.Resize(ref _kinds, count);
            Array.Resize(ref _stamps, count);
            Array.Fill(_locations, -2, old, count - old);
        }
    }

    readonly string _folder;
    readonly HashSet<GpuShader> _live = new();
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    readonly Action<Engine.Shader> _onReleased;

    public ShaderCache(string folder)
    {
        _folder = folder;
        _onReleased = OnReleased;
        Engine.Shader.Released += _onReleased;
    }

    public int Count => _live.Count;

    public GpuShader Get(Engine.Shader shader)
    {
        if (shader.BackendHandle is GpuShader { Live: true } gpu && gpu.Cache == this) return gpu;
        gpu = Compile(shader);
        gpu.Cache = this;
        _live.Add(gpu);
        shader.BackendHandle = gpu;
        return gpu;
    }

    GpuShader Compile(Engine.Shader shader)
    {
        string? vertex = shader.VertexSource, fragment = shader.FragmentSource;
        try
        {
            if (shader.VertexFile is { } vs) vertex = File.ReadAllText(Path.Combine(_folder, vs));
            if (shader.FragmentFile is { } fs) fragment = File.ReadAllText(Path.Combine(_folder, fs));
        }
        catch (IOException e)
        {
            return Fallback(shader, $"its code could not be read ({e.Message})");
        }
        catch (UnauthorizedAccessException e)
        {
            return Fallback(shader, $"its code could not be read ({e.Message})");
        }
        if (vertex is null || fragment is null) return Fallback(shader, "it has no code");
        var program = Raylib.LoadShaderFromMemory(vertex, fragment);
        // raylib reports the compiler's messages to the log and hands back its default program.
        if (!Raylib.IsShaderValid(program) || program.Id == Rlgl.GetShaderIdDefault())
            return Fallback(shader, "it did not compile (the compiler's messages are in the log above)");
        return new GpuShader(program, isFallback: false, shader);
    }

    GpuShader Fallback(Engine.Shader shader, string why)
    {
        if (_reported.Add(shader.Name)) Log.Error($"The shader {shader.Name} cannot be used: {why}. Its renderers draw with the plain textured shader.");
        var program = new RlShader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        return new GpuShader(program, isFallback: true, shader);
    }

    void OnReleased(Engine.Shader shader)
    {
        if (shader.BackendHandle is not GpuShader gpu) return;
        shader.BackendHandle = null;
        if (_live.Remove(gpu)) Free(gpu);
    }

    static void Free(GpuShader gpu)
    {
        gpu.Live = false;
        if (gpu.IsFallback) return;
        // A batch drawn with it may still wait: draw it first.
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadShader(gpu.Program);
    }

    /// <summary>Frees programs whose engine shaders were dropped without being destroyed.</summary>
    public void Sweep() => DroppedCopies.Free(_live, static gpu => gpu.Owner, Free);

    public void Dispose()
    {
        Engine.Shader.Released -= _onReleased;
        foreach (var gpu in _live)
        {
            gpu.Live = false;
            if (!gpu.IsFallback) Raylib.UnloadShader(gpu.Program);
            if (gpu.Owner.TryGetTarget(out var owner) && owner.BackendHandle == gpu) owner.BackendHandle = null;
        }
        _live.Clear();
    }
}
