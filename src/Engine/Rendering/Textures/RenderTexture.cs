namespace Engine;

/// <summary>
/// A picture that cameras draw into (<see cref="Camera.TargetTexture"/>) and shaders sample like
/// any texture. Its size and format are fixed; the backend makes its GPU storage on first use and
/// frees it on <see cref="Release"/> (the object stays and is made again when used) or when the
/// texture is destroyed. <see cref="GetTemporary"/> lends textures from a pool.
/// </summary>
/// <remarks>
/// Rows run from the bottom as the GPU stores them: a render texture shown on a quad or on the
/// screen is turned the right way up by the drawing, and a shader that looks it up with projected
/// coordinates (0..1 from the bottom-left of the camera's view) needs no turning.
/// The window draws into render textures with one sample per texel; <see cref="AntiAliasing"/>
/// is kept for the platforms that multisample.
/// </remarks>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Default, string name = "RenderTexture") : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render texture has a positive size, not {width} x {height}.");
        if (width > MaxSize || height > MaxSize) throw new ArgumentOutOfRangeException(nameof(width), $"A render texture is at most {MaxSize} texels a side, not {width} x {height}.");
        if (depthBits is not (0 or 16 or 24)) throw new ArgumentOutOfRangeException(nameof(depthBits), depthBits, "A render texture's depth buffer has 0, 16 or 24 bits.");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Format = format;
    }

    /// <summary>The largest side the platforms draw into.</summary>
    public const int MaxSize = 8192;

    public override int Width { get; }

    public override int Height { get; }

    /// <summary>Bits of the depth buffer that cameras drawing into it test against: 0 (none), 16 or 24.</summary>
    public int DepthBits { get; }

    public RenderTextureFormat Format { get; }

    int _antiAliasing = 1;

    /// <summary>Samples per texel: 1, 2, 4 or 8.</summary>
    public int AntiAliasing
    {
        get => _antiAliasing;
        set => _antiAliasing = value is 1 or 2 or 4 or 8 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Samples per texel are 1, 2, 4 or 8.");
    }

    public TextureFiltering Filter { get; set; } = TextureFiltering.Bilinear;

    public TextureAddressing Addressing { get; set; } = TextureAddressing.Clamp;

    /// <summary>Raised when the GPU storage is to go (<see cref="Release"/> or teardown), so the backend frees it.</summary>
    public static event Action<RenderTexture>? Released;

    /// <summary>Frees the GPU storage; the texture is made again, empty, when next drawn into or sampled.</summary>
    public void Release() => Released?.Invoke(this);

    protected override void OnTearDown()
    {
        RenderTexturePool.Forget(this);
        Released?.Invoke(this);
    }

    /// <summary>A texture from the pool of that size, depth and format, made when none is free; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Default) =>
        RenderTexturePool.Get(width, height, depthBits, format);

    /// <summary>Gives a texture of <see cref="GetTemporary"/> back; textures left unused for a while are destroyed.</summary>
    public static void ReleaseTemporary(RenderTexture? texture) => RenderTexturePool.Return(texture);

    [ProcessReset]
    static void Reset() => Released = null;
}
