using Raylib_cs;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// GPU copies of engine textures. A texture is uploaded when first drawn, uploaded again when
/// its <see cref="Engine.Texture2D.Revision"/> changes, and freed when the engine releases it
/// or the window closes. The handle lives in <see cref="Engine.Texture2D.BackendHandle"/>.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    sealed class GpuTexture(RlTexture texture, int revision, Engine.Texture2D owner, TextureCache cache)
    {
        public RlTexture Texture = texture;
        public int Revision = revision;
        // Whether this cache holds it still: checked on every draw instead of a look-up in the set.
        public readonly TextureCache Cache = cache;
        public bool Live = true;
        // Weak, so a texture dropped without being destroyed can still be collected; its GPU copy goes in the next sweep.
        public readonly WeakReference<Engine.Texture2D> Owner = new(owner);
    }

    const int SweepEveryFrames = 600;

    readonly HashSet<GpuTexture> _live = new();
    readonly List<GpuTexture> _dead = new();
    readonly Action<Engine.Texture2D> _onReleased;
    int _framesToSweep = SweepEveryFrames;

    public TextureCache()
    {
        _onReleased = OnReleased;
        Engine.Texture2D.Released += _onReleased;
    }

    public int Count => _live.Count;

    /// <summary>The GPU texture for an engine texture, uploading its pixels if they are new or changed.</summary>
    public RlTexture Get(Engine.Texture2D texture)
    {
        if (texture.BackendHandle is GpuTexture { Live: true } gpu && gpu.Cache == this)
        {
            if (gpu.Revision != texture.Revision)
            {
                fixed (byte* pixels = texture.Pixels) Raylib.UpdateTexture(gpu.Texture, pixels);
                gpu.Revision = texture.Revision;
            }
            return gpu.Texture;
        }
        RlTexture uploaded;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new RlImage { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            uploaded = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
        gpu = new GpuTexture(uploaded, texture.Revision, texture, this);
        _live.Add(gpu);
        texture.BackendHandle = gpu;
        return uploaded;
    }

    /// <summary>Once in a while, frees GPU copies of textures that were collected without being destroyed.</summary>
    public void SweepNow() => Sweep(force: true);

    public void EndFrame() => Sweep(force: false);

    void Sweep(bool force)
    {
        if (!force && --_framesToSweep > 0) return;
        _framesToSweep = SweepEveryFrames;
        foreach (var gpu in _live) if (!gpu.Owner.TryGetTarget(out _)) _dead.Add(gpu);
        foreach (var gpu in _dead) Free(gpu);
        _dead.Clear();
    }

    void OnReleased(Engine.Texture2D texture)
    {
        if (texture.BackendHandle is not GpuTexture gpu) return;
        texture.BackendHandle = null;
        if (gpu.Live && gpu.Cache == this) Free(gpu);
    }

    void Free(GpuTexture gpu)
    {
        _live.Remove(gpu);
        gpu.Live = false;
        // Drawn earlier in this frame, the texture still waits in raylib's batch: draw that first.
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadTexture(gpu.Texture);
    }

    public void Dispose()
    {
        Engine.Texture2D.Released -= _onReleased;
        foreach (var gpu in _live)
        {
            gpu.Live = false;
            Raylib.UnloadTexture(gpu.Texture);
            if (gpu.Owner.TryGetTarget(out var owner) && owner.BackendHandle == gpu) owner.BackendHandle = null;
        }
        _live.Clear();
    }
}
