using Raylib_cs;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// GPU storage of engine render textures: a framebuffer with a colour texture (RGBA8, or one
/// 8-bit channel for <see cref="RenderTextureFormat.R8"/>) and, when asked, a depth buffer. Made
/// when first drawn into or sampled, freed on <see cref="RenderTexture.Release"/>, on teardown
/// or when the window closes. One that the driver refuses is reported once and sampled as white.
/// </summary>
internal sealed unsafe class RenderTargetCache : IDisposable
{
    sealed class GpuTarget(RlRenderTexture target, RenderTexture owner)
    {
        public readonly RlRenderTexture Target = target;
        public readonly WeakReference<RenderTexture> Owner = new(owner);
    }

    readonly HashSet<GpuTarget> _live = new();
    readonly HashSet<int> _refused = new();
    readonly Action<RenderTexture> _onReleased;

    public RenderTargetCache()
    {
        _onReleased = OnReleased;
        RenderTexture.Released += _onReleased;
    }

    public int Count => _live.Count;

    /// <summary>The framebuffer of a render texture, made on first use; false when it cannot be made.</summary>
    public bool TryGet(RenderTexture texture, out RlRenderTexture target)
    {
        if (texture.BackendHandle is GpuTarget gpu && _live.Contains(gpu))
        {
            target = gpu.Target;
            return true;
        }
        target = default;
        if (_refused.Contains(texture.InstanceId)) return false;
        if (!Make(texture, out target))
        {
            _refused.Add(texture.InstanceId);
            Log.Error($"The render texture {texture.Name} ({texture.Width} x {texture.Height}, {texture.Format}) could not be made; cameras do not draw into it and it samples as nothing.");
            return false;
        }
        gpu = new GpuTarget(target, texture);
        _live.Add(gpu);
        texture.BackendHandle = gpu;
        return true;
    }

    /// <summary>The colour texture to sample; false when there is none.</summary>
    public bool TryGetTexture(RenderTexture texture, out RlTexture colour)
    {
        bool ok = TryGet(texture, out var target);
        colour = target.Texture;
        return ok;
    }

    static bool Make(RenderTexture texture, out RlRenderTexture target)
    {
        Rlgl.DrawRenderBatchActive();
        int w = texture.Width, h = texture.Height;
        var format = texture.Format == RenderTextureFormat.R8 ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8;
        uint fbo = Rlgl.LoadFramebuffer();
        target = default;
        if (fbo == 0) return false;
        Rlgl.EnableFramebuffer(fbo);
        uint colour = Rlgl.LoadTexture(null, w, h, format, 1);
        uint depth = texture.DepthBits > 0 ? Rlgl.LoadTextureDepth(w, h, true) : 0;
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (depth != 0) Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete || colour == 0)
        {
            if (colour != 0) Rlgl.UnloadTexture(colour);
            Rlgl.UnloadFramebuffer(fbo);
            return false;
        }
        var colourTexture = new RlTexture { Id = colour, Width = w, Height = h, Mipmaps = 1, Format = format };
        Raylib.SetTextureFilter(colourTexture, texture.Filter == TextureFiltering.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(colourTexture, texture.Addressing == TextureAddressing.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        target = new RlRenderTexture
        {
            Id = fbo,
            Texture = colourTexture,
            Depth = new RlTexture { Id = depth, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        return true;
    }

    void OnReleased(RenderTexture texture)
    {
        _refused.Remove(texture.InstanceId);
        if (texture.BackendHandle is not GpuTarget gpu) return;
        texture.BackendHandle = null;
        if (_live.Remove(gpu)) Free(gpu);
    }

    static void Free(GpuTarget gpu)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.UnloadTexture(gpu.Target.Texture.Id);
        // Frees the depth buffer attached to it as well.
        Rlgl.UnloadFramebuffer(gpu.Target.Id);
    }

    /// <summary>Frees the storage of render textures dropped without being destroyed.</summary>
    public void Sweep() => DroppedCopies.Free(_live, static gpu => gpu.Owner, Free);

    public void Dispose()
    {
        RenderTexture.Released -= _onReleased;
        foreach (var gpu in _live)
        {
            Free(gpu);
            if (gpu.Owner.TryGetTarget(out var owner) && owner.BackendHandle == gpu) owner.BackendHandle = null;
        }
        _live.Clear();
    }
}
