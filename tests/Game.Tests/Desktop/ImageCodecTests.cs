/*
 * Tests the raylib image codec with PNG and JPEG bytes held in memory. Decoding yields a width, a
 * height and four RGBA bytes per pixel; encoding takes the same three values back, so round trips
 * can be compared byte for byte. Most tests call the codec instance directly, while the texture
 * test goes through the installed codec. Unusable input must raise InvalidDataException, and a
 * wrong pixel buffer an argument exception.
 */
using Engine;
using Engine.Desktop;

namespace Game.Tests;

/// <summary>The codec runs on the CPU: none of these tests opens a window.</summary>
public sealed class ImageCodecTests
{
    // A 2x2 RGBA PNG made outside our code: top row red, green; bottom row blue, half-transparent white.
    const string TwoByTwoPng = "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAE0lEQVR4nGP4z8DwHwyBNAg0AABJSQl4KKDbdwAAAABJRU5ErkJggg==";

    static readonly IImageCodec Codec = RaylibImageCodec.Instance;

    [Fact]
    public void Textures_decode_through_the_installed_codec_without_a_loop()
    {
        // Must come before Texture2D.Decode, which is given no codec and relies on the installed
        // one.
        global::Engine.Desktop.DesktopHost.InstallImageCodec();
        var texture = Texture2D.Decode(Convert.FromBase64String(TwoByTwoPng));
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(texture.Pixels, Codec.Decode(texture.EncodeToPng()).Rgba);
    }

    [Fact]
    public void Decodes_a_png_to_rgba_rows_from_the_top()
    {
        var (w, h, rgba) = Codec.Decode(Convert.FromBase64String(TwoByTwoPng));
        Assert.False(Raylib_cs.Raylib.IsWindowReady());
        Assert.Equal((2, 2), (w, h));
        // Two rows of two pixels make 16 bytes. The last pixel stays 255, 255, 255 beside alpha
        // 128, so colour is not multiplied by alpha.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128 }, rgba);
    }

    [Fact]
    public void Png_encoding_round_trips_every_pixel_exactly()
    {
        // Unequal sides expose swapped width and height, which a square image would hide.
        const int w = 37, h = 23;
        var rgba = new byte[w * h * 4];
        // The fixed seed gives the same pixels on every run.
        new Random(7).NextBytes(rgba);
        rgba[3] = 0; // a fully transparent pixel keeps its colour too

        var png = Codec.EncodePng(w, h, rgba);
        var (dw, dh, decoded) = Codec.Decode(png);

        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(rgba, decoded);
    }

    [Fact]
    public unsafe void Decodes_a_jpeg_to_opaque_rgba_close_to_the_original()
    {
        const int w = 32, h = 32;
        var rgba = new byte[w * h * 4];
        // The first 512 of 1024 pixels, rows 0 to 15, are red and the rest blue, so a flipped
        // image would fail the checks below.
        for (int i = 0; i < w * h; i++) (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = i < w * h / 2 ? ((byte)200, (byte)40, (byte)40, (byte)255) : ((byte)40, (byte)40, (byte)200, (byte)255);
        // raylib writes JPEG only to files; the fixture is made that way.
        var file = Path.Combine(Path.GetTempPath(), $"codec-{Guid.NewGuid():N}.jpg");
        byte[] jpeg;
        try
        {
            // Pins the array so that the pointer handed to native code stays valid during the
            // export.
            fixed (byte* p = rgba)
                Assert.True(Raylib_cs.Raylib.ExportImage(new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 }, file));
            jpeg = File.ReadAllBytes(file);
        }
        finally
        {
            // Runs even when the export fails; File.Delete accepts a file that does not exist.
            File.Delete(file);
        }
        // These two bytes open every JPEG, so this proves the fixture really is one.
        Assert.Equal([0xFF, 0xD8], jpeg[..2]);

        var (dw, dh, decoded) = Codec.Decode(jpeg);

        Assert.Equal((w, h), (dw, dh));
        // JPEG is lossy, so each channel may stray 20 from its source value of 200 or 40.
        Assert.InRange(decoded[0], 180, 220);       // top half red
        Assert.InRange(decoded[2], 20, 60);
        Assert.InRange(decoded[^2], 180, 220);      // bottom half blue
        // JPEG stores no alpha, so the decoder has to fill in 255.
        Assert.Equal(255, decoded[^1]);
    }

    /// <summary>
    /// The name serves as the failure message. A PNG's signature and header chunk take 8 + 25 = 33
    /// bytes, so the cut at 40 leaves the header whole but loses the pixel data.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "empty", [] },
        { "text", "hello, not an image"u8.ToArray() },
        { "gif", "GIF89a\x01\x00\x01\x00"u8.ToArray() },
        { "truncated png", Convert.FromBase64String(TwoByTwoPng)[..40] },
        { "png signature only", Convert.FromBase64String(TwoByTwoPng)[..8] },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Bytes_that_are_no_usable_image_raise_a_clear_error(string what, byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => Codec.Decode(bytes));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    [Fact]
    public void What_raylib_says_about_a_damaged_image_is_a_warning_in_the_engine_log()
    {
        // Capturing must start before the decode that logs the warning.
        using var log = new LogCapture();
        Assert.Throws<InvalidDataException>(() => Codec.Decode(Convert.FromBase64String(TwoByTwoPng)[..40]));
        var line = Assert.Single(log.Entries, e => e.Message.StartsWith(RaylibLog.Prefix, StringComparison.Ordinal));
        Assert.Equal((LogType.Warning, "raylib: IMAGE: Failed to load image data"), (line.Type, line.Message));
    }

    [Fact]
    public void Encoding_refuses_a_pixel_buffer_of_the_wrong_size()
    {
        // 4 x 4 RGBA needs 64 bytes; three bytes per pixel give only 48.
        Assert.Throws<ArgumentException>(() => Codec.EncodePng(4, 4, new byte[4 * 4 * 3]));
        // An empty buffer does match 0 x 4 pixels, so only a check of the width itself can refuse
        // this.
        Assert.Throws<ArgumentOutOfRangeException>(() => Codec.EncodePng(0, 4, []));
    }
}
