namespace Engine;

/// <summary>
/// An image in memory: RGBA8 pixels, rows from the top. The backend uploads it to the GPU on
/// first draw and keeps its handle in <see cref="BackendHandle"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    public Texture2D(int width, int height, byte[] rgba, string name = "Texture") : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture has a positive size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA pixels, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    [LuaExposed]
    public override int Width { get; }

    [LuaExposed]
    public override int Height { get; }

    /// <summary>RGBA8, row-major from the top row.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped when the pixels change, so the backend uploads again.</summary>
    public int Revision { get; private set; }

    /// <summary>Raised on teardown so the backend can free its handle.</summary>
    public static event Action<Texture2D>? Released;

    [ProcessReset]
    static void Reset() => Released = null;

    public void MarkPixelsChanged() => Revision++;

    /// <summary>Decodes PNG or JPEG bytes with the installed image codec.</summary>
    public static Texture2D Decode(ReadOnlySpan<byte> fileBytes, string name = "Texture")
    {
        var (w, h, rgba) = ImageCodec.Current.Decode(fileBytes);
        return new Texture2D(w, h, rgba, name);
    }

    public byte[] EncodeToPng() => ImageCodec.Current.EncodePng(Width, Height, Pixels);

    protected override void OnTearDown() => Released?.Invoke(this);
}
