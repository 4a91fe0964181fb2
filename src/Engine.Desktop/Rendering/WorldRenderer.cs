using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// Draws the world as the cameras see it, before the screen components, in
/// <see cref="Camera.RenderOrder"/>: first the cameras that draw into render textures (and those
/// asked to render), then the screen's, each in depth order. Each camera clears (to its
/// background, or only depth when it does not clear colour), builds its <see cref="DrawList"/>
/// and draws it: quads and particles through raylib's batch (so renderers that share shader,
/// texture and uniforms go in one draw call whatever their tint), meshes one by one, then,
/// after the opaque queues, what the projectors fall on. The camera's own view and projection
/// matrices replace raylib's (<see cref="RaylibSpace"/>). Opaque queues write depth,
/// transparent ones only test it.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    const int SweepEveryFrames = 600;

    readonly TextureCache _textures;
    readonly ShaderCache _shaders;
    readonly MeshCache _meshes = new();
    readonly RenderTargetCache _targets = new();
    readonly DrawList _list = new();
    readonly Vector3[] _corners = new Vector3[4];
    readonly RlTexture _white;
    // The per-draw values of a projection ("_ProjectorMatrix"), reused for every one.
    readonly ShaderPropertySet _projection = new();
    static readonly int ProjectorMatrix = ShaderProperty.ToId("_ProjectorMatrix");
    RlMaterial _meshMaterial;
    ShaderCache.GpuShader? _bound;
    ShaderBlend _blend;
    // Quads go into one open run of rlgl's batch while their texture stays the same (as a plain
    // raylib loop draws them); anything else drawn or set first closes it.
    bool _quadsOpen;
    uint _quadsTexture;
    // What the last draw sent as uniforms, so a run of renderers of one material sends them once.
    Material? _sentMaterial;
    int _sentMaterialVersion, _sentGlobalsVersion;
    ShaderCache.GpuShader? _sentTo;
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

    /// <summary>Compiled programs, uploaded meshes and render textures alive now (for tests).</summary>
    public int ShaderCount => _shaders.Count;

    public int MeshCount => _meshes.Count;

    public int RenderTargetCount => _targets.Count;

    /// <summary>Compiles the shader now (as a first draw would) and tells whether it compiled.</summary>
    public bool Compiles(Engine.Shader shader) => !_shaders.Get(shader).IsFallback;

    public void Draw()
    {
        var cameras = Camera.RenderOrder;
        bool screenStarted = false;
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.DrawsIntoTexture)
            {
                DrawIntoTexture(camera);
                continue;
            }
            // The first camera on the screen starts from black unless it clears to its own colour.
            if (!screenStarted && !camera.ClearColor) Raylib.ClearBackground(Raylib_cs.Color.Black);
            screenStarted = true;
            DrawCamera(camera);
        }
        if (!screenStarted) Raylib.ClearBackground(Raylib_cs.Color.Black);
        if (--_framesToSweep <= 0)
        {
            _framesToSweep = SweepEveryFrames;
            _shaders.Sweep();
            _meshes.Sweep();
            _targets.Sweep();
        }
    }

    void DrawIntoTexture(Camera camera)
    {
        if (!_targets.TryGet(camera.TargetTexture!, out var target)) return;
        Raylib.BeginTextureMode(target);
        DrawCamera(camera);
        Raylib.EndTextureMode();
    }

    void DrawCamera(Camera camera)
    {
        if (camera.PixelWidth == 0 || camera.PixelHeight == 0) return;
        CloseQuads();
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
        _sentTo = null;
        _blend = ShaderBlend.Alpha;
        var items = _list.Items;
        bool projected = _list.Projections.Length == 0;
        for (int i = 0; i < items.Length; i++)
        {
            if (!projected && items[i].IsTransparent)
            {
                DrawProjections(camera);
                projected = true;
            }
            DrawItem(camera, in items[i]);
        }
        if (!projected) DrawProjections(camera);
        Flush();
        Raylib.EndShaderMode();
        SetBlend(ShaderBlend.Alpha);
        _bound = null;
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(RaylibSpace.CullDefault);
        Raylib.EndMode3D();
    }

    /// <summary>Draws what is batched, closing the run of quads first (a batch drawn inside a run would lose its texture).</summary>
    void Flush()
    {
        CloseQuads();
        Rlgl.DrawRenderBatchActive();
    }

    void OpenQuads(uint texture)
    {
        if (_quadsOpen && _quadsTexture == texture) return;
        CloseQuads();
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        _quadsOpen = true;
        _quadsTexture = texture;
    }

    void CloseQuads()
    {
        if (!_quadsOpen) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        _quadsOpen = false;
    }

    /// <summary>A camera that does not clear colour still starts with fresh depth, so it draws over those before it.</summary>
    void ClearDepth()
    {
        Flush();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    void SetDepthWrite(bool writeDepth)
    {
        if (writeDepth == _writingDepth) return;
        Flush();
        if (writeDepth) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        _writingDepth = writeDepth;
    }

    void SetBlend(ShaderBlend blend)
    {
        if (blend == _blend) return;
        CloseQuads();
        // BeginBlendMode draws what is batched first.
        Raylib.BeginBlendMode(blend switch
        {
            ShaderBlend.Additive => BlendMode.Additive,
            ShaderBlend.Multiply => BlendMode.Multiplied,
            _ => BlendMode.Alpha,
        });
        _blend = blend;
    }

    ShaderCache.GpuShader Bind(Engine.Shader shader)
    {
        // The same shader as the draw before: no look-up.
        var gpu = _bound is { Live: true } bound && shader.BackendHandle == bound ? bound : _shaders.Get(shader);
        SetBlend(shader.Blend);
        if (_bound != gpu)
        {
            CloseQuads();
            Raylib.BeginShaderMode(gpu.Program); // draws what is batched if the program changes
            _bound = gpu;
        }
        return gpu;
    }

    void DrawItem(Camera camera, in DrawItem item)
    {
        SetDepthWrite(!item.IsTransparent);
        var gpu = Bind(item.Shader);
        bool samplers = SameUniformsAsLast(gpu, item) ? false : SendUniforms(gpu, item.Renderer.Overrides, item.Material.Properties);
        ShaderValues.Resolve(item.Renderer, item.Material, out var tintColour, out var mainTexture);
        var tint = RaylibSpace.ToRaylib(tintColour);
        var texture = Resolve(mainTexture, out bool flipped);
        switch (item.Renderer)
        {
            case QuadRenderer quad:
                DrawQuad(camera, quad, gpu, texture, flipped, tint);
                break;
            case ParticleSystem particles:
                DrawParticles(camera, particles, gpu, texture, tint);
                break;
            default:
                if (item.Renderer.DrawnMesh is { } mesh) DrawMesh(item.Renderer, mesh, gpu, texture, tint);
                break;
        }
        // Extra textures are bound to the batch only until it is next drawn: draw now.
        if (samplers) Flush();
    }

    /// <summary>
    /// Whether this draw's uniforms are those the last draw sent: the same program and material
    /// (its values unchanged), the global values unchanged, and no values of the renderer's own
    /// besides the tint and main texture (which do not go to uniforms). Then nothing is sent.
    /// </summary>
    bool SameUniformsAsLast(ShaderCache.GpuShader gpu, in DrawItem item)
    {
        var material = item.Material;
        if (_sentTo == gpu && _sentMaterial == material && _sentMaterialVersion == material.Properties.Version
            && _sentGlobalsVersion == Engine.Shader.Globals.Version && !HasOwnUniforms(item.Renderer.Overrides)) return true;
        // What the send about to be made leaves behind; a draw with values of its own, or one that
        // bound more textures (bound for one draw only), makes the next one send again.
        bool reusable = !HasOwnUniforms(item.Renderer.Overrides) && !HasTextures(material.Properties);
        _sentTo = reusable ? gpu : null;
        _sentMaterial = reusable ? material : null;
        _sentMaterialVersion = material.Properties.Version;
        _sentGlobalsVersion = Engine.Shader.Globals.Version;
        return false;
    }

    static bool HasOwnUniforms(ShaderPropertySet? overrides)
    {
        if (overrides is null) return false;
        for (int i = 0; i < overrides.Count; i++)
            if (!ShaderUniforms.IsBuiltIn(overrides.IdAt(i))) return true;
        return false;
    }

    static bool HasTextures(ShaderPropertySet set)
    {
        for (int i = 0; i < set.Count; i++)
            if (set.KindAt(i) == ShaderPropertyKind.Texture && set.IdAt(i) != ShaderProperty.MainTex) return true;
        return false;
    }

    /// <summary>
    /// What each projector falls on, drawn again with the projector's material over what the
    /// opaque queues left: depth tested, not written, the material's "_Color" as the tint,
    /// "_ProjectorMatrix" for the shader to look its textures up by, and the receiver's own
    /// texture as <c>texture0</c> (its see-through texels take no projection).
    /// </summary>
    void DrawProjections(Camera camera)
    {
        var projections = _list.Projections;
        var items = _list.Items;
        SetDepthWrite(false);
        for (int i = 0; i < projections.Length; i++)
        {
            var (projector, index) = projections[i];
            var material = projector.Material!;
            var gpu = Bind(material.Shader);
            _projection.SetMatrix(ProjectorMatrix, projector.WorldToTextureMatrix);
            _sentTo = null;
            bool samplers = SendUniforms(gpu, _projection, material.Properties);
            var tint = RaylibSpace.ToRaylib(material.Properties.TryGetColor(ShaderProperty.Color, out var c) ? c : Color.White);
            // The receiver's own texture goes along, so the projection leaves out its see-through parts.
            var receiver = items[index].Renderer;
            ShaderValues.Resolve(receiver, items[index].Material, out _, out var receiverTexture);
            var texture = Resolve(receiverTexture, out bool flipped);
            if (receiver is QuadRenderer quad) DrawQuad(camera, quad, gpu, texture, flipped, tint);
            else if (receiver.DrawnMesh is { } mesh) DrawMesh(receiver, mesh, gpu, texture, tint);
            if (samplers) Flush();
        }
    }

    /// <summary>The GPU texture of an engine texture; white for none. Render textures are stored bottom row first, so quads turn them.</summary>
    RlTexture Resolve(Texture? texture, out bool flipped)
    {
        flipped = false;
        switch (texture)
        {
            case Engine.Texture2D image when !image.IsDestroyed:
                return _textures.Get(image);
            case RenderTexture target when !target.IsDestroyed:
                flipped = true;
                return _targets.TryGetTexture(target, out var colour) ? colour : _white;
            default:
                return _white;
        }
    }

    void PrepareQuads(ShaderCache.GpuShader gpu)
    {
        if (!gpu.TintIsWhite && gpu.TintLocation >= 0)
        {
            Flush();
            var white = Vector4.One;
            Raylib.SetShaderValue(gpu.Program, gpu.TintLocation, &white, ShaderUniformDataType.Vec4);
        }
        gpu.TintIsWhite = true;
        // Quad corners arrive in world space: a shader that places by matModel needs the identity there.
        if (!gpu.ModelIsIdentity && gpu.ModelLocation >= 0)
        {
            Flush();
            Raylib.SetShaderValueMatrix(gpu.Program, gpu.ModelLocation, Matrix4x4.Identity);
        }
        gpu.ModelIsIdentity = true;
    }

    void DrawQuad(Camera camera, QuadRenderer quad, ShaderCache.GpuShader gpu, RlTexture texture, bool flipped, Raylib_cs.Color tint)
    {
        PrepareQuads(gpu);
        quad.GetCorners(camera, _corners);
        var uv = quad.UvRect;
        float u0 = uv.X, u1 = uv.X + uv.Width, v0 = uv.Y, v1 = uv.Y + uv.Height;
        if (flipped) (v0, v1) = (1 - v0, 1 - v1);
        OpenQuads(texture.Id);
        RlglVertices.CheckRenderBatchLimit(4);
        RlglVertices.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Vertex(_corners[0], u0, v1);
        Vertex(_corners[1], u1, v1);
        Vertex(_corners[2], u1, v0);
        Vertex(_corners[3], u0, v0);
    }

    /// <summary>Every live particle as a square facing the camera, in one batch: the renderer's tint times each particle's colour.</summary>
    void DrawParticles(Camera camera, ParticleSystem system, ShaderCache.GpuShader gpu, RlTexture texture, Raylib_cs.Color tint)
    {
        PrepareQuads(gpu);
        var view = camera.Transform;
        var right = view.Right;
        var up = view.Up;
        var toWorld = system.Transform.LocalToWorldMatrix;
        var tintColour = new Color(tint.R / 255f, tint.G / 255f, tint.B / 255f, tint.A / 255f);
        OpenQuads(texture.Id);
        int count = system.ParticleCount;
        for (int i = 0; i < count; i++)
        {
            system.GetDrawn(i, toWorld, out var centre, out float size, out var colour);
            var c = RaylibSpace.ToRaylib(tintColour * colour);
            var r = right * (size * 0.5f);
            var u = up * (size * 0.5f);
            RlglVertices.CheckRenderBatchLimit(4);
            RlglVertices.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(centre - r - u, 0, 1);
            Vertex(centre + r - u, 1, 1);
            Vertex(centre + r + u, 1, 0);
            Vertex(centre - r + u, 0, 0);
        }
    }

    static void Vertex(Vector3 p, float u, float v)
    {
        RlglVertices.TexCoord2f(u, v);
        RlglVertices.Vertex3f(p.X, p.Y, p.Z);
    }

    void DrawMesh(Renderer renderer, Engine.Mesh mesh, ShaderCache.GpuShader gpu, RlTexture texture, Raylib_cs.Color tint)
    {
        if (!_meshes.TryGet(mesh, out var uploaded)) return;
        // A mesh draws at once, not through the batch: what waits in the batch goes first.
        Flush();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(RaylibSpace.CullEngineBackFaces);
        _meshMaterial.Shader = gpu.Program;
        _meshMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _meshMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
        Raylib.DrawMesh(uploaded, _meshMaterial, RaylibSpace.ToRaylib(renderer.Transform.LocalToWorldMatrix));
        Rlgl.DisableBackfaceCulling();
        gpu.TintIsWhite = false;
        gpu.ModelIsIdentity = false;
    }

    /// <summary>
    /// Sends the uniforms of the properties this draw's shader declares, the draw's own values
    /// first (a renderer's overrides, or a projection's matrix), then the material's, then the
    /// global ones (the first to set a property wins). Only changed values are sent, after
    /// drawing what is batched with the old ones; a property that an earlier draw sent and this
    /// one leaves unset goes back to zero. True when textures were bound besides the main one.
    /// </summary>
    bool SendUniforms(ShaderCache.GpuShader gpu, ShaderPropertySet? own, ShaderPropertySet material)
    {
        int stamp = ++_drawStamp;
        if (stamp == 0) stamp = _drawStamp = 1; // after wrapping, 0 still means "never sent"
        bool samplers = false;
        if (own is { IsEmpty: false }) samplers |= SendSet(gpu, own, stamp);
        samplers |= SendSet(gpu, material, stamp);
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
                    Flush();
                    Raylib.SetShaderValueTexture(gpu.Program, location, Resolve(texture, out _));
                    break;
                case ShaderPropertyKind.Matrix:
                    if (gpu.LastMatrix(id) == matrix) break;
                    Flush();
                    Raylib.SetShaderValueMatrix(gpu.Program, location, RaylibSpace.ToRaylib(matrix));
                    gpu.LastMatrix(id) = matrix;
                    break;
                case ShaderPropertyKind.Float:
                    if (gpu.LastVector(id) == vector) break;
                    Flush();
                    float f = vector.X;
                    Raylib.SetShaderValue(gpu.Program, location, &f, ShaderUniformDataType.Float);
                    gpu.LastVector(id) = vector;
                    break;
                default:
                    if (gpu.LastVector(id) == vector) break;
                    Flush();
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
                Flush();
                Raylib.SetShaderValueMatrix(gpu.Program, location, default);
                gpu.LastMatrix(id) = default;
                return;
            case ShaderPropertyKind.Float:
                if (gpu.LastVector(id) == default) return;
                Flush();
                float zero = 0;
                Raylib.SetShaderValue(gpu.Program, location, &zero, ShaderUniformDataType.Float);
                gpu.LastVector(id) = default;
                return;
            default:
                if (gpu.LastVector(id) == default) return;
                Flush();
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
        _targets.Dispose();
        _shaders.Dispose();
    }
}
