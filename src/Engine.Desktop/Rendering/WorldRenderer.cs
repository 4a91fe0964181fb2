using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// Draws the world as the enabled cameras see it, in depth order, before the screen
/// components. Each camera clears (to its background, or only depth when it does not clear
/// colour), builds its <see cref="DrawList"/> and draws it: quads through raylib's batch (so
/// renderers that share shader, texture and uniforms go in one draw call whatever their tint),
/// meshes one by one. The camera's own view and projection matrices replace raylib's
/// (<see cref="RaylibSpace"/>). Opaque queues write depth, transparent ones only test it.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    const int SweepEveryFrames = 600;

    readonly TextureCache _textures;
    readonly ShaderCache _shaders;
    readonly MeshCache _meshes = new();
    readonly DrawList _list = new();
    readonly Vector3[] _corners = new Vector3[4];
    readonly RlTexture _white;
    RlMaterial _meshMaterial;
    ShaderCache.GpuShader? _bound;
    bool _writingDepth;
    int _drawStamp;
    int _framesToSweep = SweepEveryFrames;

    public WorldRenderer(TextureCache textures, string shaderFolder)
    {
        _textures = textures;
        _shaders = new ShaderCache(shaderFolder);
        _meshMaterial = Raylib.LoadMaterialDefault();
        _white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Compiled programs and uploaded meshes alive now (for tests).</summary>
    public int ShaderCount => _shaders.Count;

    public int MeshCount => _meshes.Count;

    /// <summary>Compiles the shader now (as a first draw would) and tells whether it compiled.</summary>
    public bool Compiles(Engine.Shader shader) => !_shaders.Get(shader).IsFallback;

    public void Draw()
    {
        var cameras = Camera.AllEnabled;
        if (cameras.Count == 0 || !cameras[0].ClearColor) Raylib.ClearBackground(Raylib_cs.Color.Black);
        for (int i = 0; i < cameras.Count; i++) DrawCamera(cameras[i]);
        if (--_framesToSweep <= 0)
        {
            _framesToSweep = SweepEveryFrames;
            _shaders.Sweep();
            _meshes.Sweep();
        }
    }

    void DrawCamera(Camera camera)
    {
        if (camera.PixelWidth == 0 || camera.PixelHeight == 0) return;
        if (camera.ClearColor) Raylib.ClearBackground(RaylibSpace.ToRaylib(camera.BackgroundColor));
        else ClearDepth();
        _list.Build(camera);
        if (_list.Count == 0) return;

        // raylib's 3D mode pushes the screen's projection (EndMode3D brings it back) and turns on
        // depth testing; its own camera matrices are then replaced by the engine camera's.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Axes.Forward, Axes.Up, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(RaylibSpace.ToRaylib(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(RaylibSpace.ToRaylib(camera.WorldToCameraMatrix));
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthMask();
        _writingDepth = true;
        _bound = null;
        var items = _list.Items;
        for (int i = 0; i < items.Length; i++) DrawItem(camera, in items[i]);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        _bound = null;
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(RaylibSpace.CullDefault);
        Raylib.EndMode3D();
    }

    /// <summary>A camera that does not clear colour still starts with fresh depth, so it draws over those before it.</summary>
    static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    void DrawItem(Camera camera, in DrawItem item)
    {
        var gpu = _shaders.Get(item.Shader);
        bool writeDepth = !item.IsTransparent;
        if (writeDepth != _writingDepth)
        {
            Rlgl.DrawRenderBatchActive();
            if (writeDepth) Rlgl.EnableDepthMask();
            else Rlgl.DisableDepthMask();
            _writingDepth = writeDepth;
        }
        if (_bound != gpu)
        {
            Raylib.BeginShaderMode(gpu.Program); // draws what is batched if the program changes
            _bound = gpu;
        }
        bool samplers = SendUniforms(gpu, item);
        var tint = RaylibSpace.ToRaylib(item.Tint);
        var texture = item.MainTexture is { } main ? _textures.Get(main) : _white;
        switch (item.Renderer)
        {
            case QuadRenderer quad:
                DrawQuad(camera, quad, gpu, texture, tint);
                break;
            case MeshRenderer { Mesh: { } mesh } renderer:
                DrawMesh(renderer, mesh, gpu, texture, tint);
                break;
        }
        // Extra textures are bound to the batch only until it is next drawn: draw now.
        if (samplers) Rlgl.DrawRenderBatchActive();
    }

    void DrawQuad(Camera camera, QuadRenderer quad, ShaderCache.GpuShader gpu, RlTexture texture, Raylib_cs.Color tint)
    {
        if (!gpu.TintIsWhite && gpu.TintLocation >= 0)
        {
            Rlgl.DrawRenderBatchActive();
            var white = Vector4.One;
            Raylib.SetShaderValue(gpu.Program, gpu.TintLocation, &white, ShaderUniformDataType.Vec4);
        }
        gpu.TintIsWhite = true;
        quad.GetCorners(camera, _corners);
        var uv = quad.UvRect;
        float u0 = uv.X, u1 = uv.X + uv.Width, v0 = uv.Y, v1 = uv.Y + uv.Height;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Vertex(_corners[0], u0, v1);
        Vertex(_corners[1], u1, v1);
        Vertex(_corners[2], u1, v0);
        Vertex(_corners[3], u0, v0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    void DrawMesh(MeshRenderer renderer, Engine.Mesh mesh, ShaderCache.GpuShader gpu, RlTexture texture, Raylib_cs.Color tint)
    {
        if (!_meshes.TryGet(mesh, out var uploaded)) return;
        // A mesh draws at once, not through the batch: what waits in the batch goes first.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(RaylibSpace.CullEngineBackFaces);
        _meshMaterial.Shader = gpu.Program;
        _meshMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _meshMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
        Raylib.DrawMesh(uploaded, _meshMaterial, RaylibSpace.ToRaylib(renderer.Transform.LocalToWorldMatrix));
        Rlgl.DisableBackfaceCulling();
        gpu.TintIsWhite = false;
    }

    /// <summary>
    /// Sends the uniforms of the properties this draw's shader declares, overrides first, then
    /// the material's, then the global ones (the first to set a property wins). Only changed
    /// values are sent, after drawing what is batched with the old ones; a property that an
    /// earlier draw sent and this one leaves unset goes back to zero. True when textures were
    /// bound besides the main one.
    /// </summary>
    bool SendUniforms(ShaderCache.GpuShader gpu, in DrawItem item)
    {
        int stamp = ++_drawStamp;
        if (stamp == 0) stamp = _drawStamp = 1; // after wrapping, 0 still means "never sent"
        bool samplers = false;
        if (item.Renderer.Overrides is { IsEmpty: false } overrides) samplers |= SendSet(gpu, overrides, stamp);
        samplers |= SendSet(gpu, item.Material.Properties, stamp);
        samplers |= SendSet(gpu, Engine.Shader.Globals, stamp);
        var assigned = gpu.Assigned;
        for (int i = assigned.Count - 1; i >= 0; i--)
        {
            int id = assigned[i];
            ref int seen = ref gpu.Stamp(id);
            if (seen == stamp) continue;
            ResetToZero(gpu, id);
            seen = 0;
            assigned[i] = assigned[^1];
            assigned.RemoveAt(assigned.Count - 1);
        }
        return samplers;
    }

    bool SendSet(ShaderCache.GpuShader gpu, ShaderPropertySet set, int stamp)
    {
        bool samplers = false;
        for (int i = 0; i < set.Count; i++)
        {
            int id = set.IdAt(i);
            if (ShaderUniforms.IsBuiltIn(id)) continue;
            int location = gpu.Location(id);
            if (location < 0) continue;
            ref int seen = ref gpu.Stamp(id);
            if (seen == stamp) continue;
            if (seen == 0) gpu.Assigned.Add(id);
            seen = stamp;
            set.TryGet(id, out var kind, out var vector, out var texture, out var matrix);
            gpu.LastKind(id) = kind;
            switch (kind)
            {
                case ShaderPropertyKind.Texture:
                    samplers = true;
                    Rlgl.DrawRenderBatchActive();
                    Raylib.SetShaderValueTexture(gpu.Program, location, texture is { IsDestroyed: false } t ? _textures.Get(t) : _white);
                    break;
                case ShaderPropertyKind.Matrix:
                    if (gpu.LastMatrix(id) == matrix) break;
                    Rlgl.DrawRenderBatchActive();
                    Raylib.SetShaderValueMatrix(gpu.Program, location, RaylibSpace.ToRaylib(matrix));
                    gpu.LastMatrix(id) = matrix;
                    break;
                case ShaderPropertyKind.Float:
                    if (gpu.LastVector(id) == vector) break;
                    Rlgl.DrawRenderBatchActive();
                    float f = vector.X;
                    Raylib.SetShaderValue(gpu.Program, location, &f, ShaderUniformDataType.Float);
                    gpu.LastVector(id) = vector;
                    break;
                default:
                    if (gpu.LastVector(id) == vector) break;
                    Rlgl.DrawRenderBatchActive();
                    Raylib.SetShaderValue(gpu.Program, location, &vector, ShaderUniformDataType.Vec4);
                    gpu.LastVector(id) = vector;
                    break;
            }
        }
        return samplers;
    }

    void ResetToZero(ShaderCache.GpuShader gpu, int id)
    {
        int location = gpu.Location(id);
        switch (gpu.LastKind(id))
        {
            case ShaderPropertyKind.Texture:
                return; // an unset sampler reads texture unit 0, the main texture
            case ShaderPropertyKind.Matrix:
                if (gpu.LastMatrix(id) == default) return;
                Rlgl.DrawRenderBatchActive();
                Raylib.SetShaderValueMatrix(gpu.Program, location, default);
                gpu.LastMatrix(id) = default;
                return;
            case ShaderPropertyKind.Float:
                if (gpu.LastVector(id) == default) return;
                Rlgl.DrawRenderBatchActive();
                float zero = 0;
                Raylib.SetShaderValue(gpu.Program, location, &zero, ShaderUniformDataType.Float);
                gpu.LastVector(id) = default;
                return;
            default:
                if (gpu.LastVector(id) == default) return;
                Rlgl.DrawRenderBatchActive();
                var none = Vector4.Zero;
                Raylib.SetShaderValue(gpu.Program, location, &none, ShaderUniformDataType.Vec4);
                gpu.LastVector(id) = default;
                return;
        }
    }

    public void Dispose()
    {
        // The material's maps and shader are borrowed: give it raylib's defaults back before freeing it.
        _meshMaterial.Shader = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        _meshMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        Raylib.UnloadMaterial(_meshMaterial);
        _meshes.Dispose();
        _shaders.Dispose();
    }
}
