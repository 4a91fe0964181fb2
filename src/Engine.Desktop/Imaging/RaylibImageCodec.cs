using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Engine.Desktop;

/// <summary>
/// PNG and JPEG decoding to RGBA8 (rows from the top) and PNG encoding, with raylib's image
/// functions. They work on the CPU only, so the codec needs no window and serves both backends.
/// </summary>
internal sealed unsafe class RaylibImageCodec : IImageCodec
{
    public static readonly RaylibImageCodec Instance = new();

    // Far beyond any texture the GPU takes; guards the byte count against overflow.
    const long MaxPixels = 16384L * 16384L;

    RaylibImageCodec() => RaylibLog.Install();

    public (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> fileBytes)
    {
        ReadOnlySpan<byte> fileType = Sniff(fileBytes);
        if (fileType.IsEmpty) throw new InvalidDataException("The bytes are not a PNG or JPEG image.");

        RlImage image;
        fixed (byte* type = fileType)
        fixed (byte* data = fileBytes)
            image = Raylib.LoadImageFromMemory((sbyte*)type, data, fileBytes.Length);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
                throw new InvalidDataException("The image file is damaged or uses an unsupported variant.");
            if ((long)image.Width * image.Height > MaxPixels)
                throw new InvalidDataException($"The image is too large ({image.Width}x{image.Height}).");
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return (image.Width, image.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public byte[] EncodePng(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"An image has a positive size, not {width}x{height}.");
        if ((long)width * height * 4 != rgba.Length) throw new ArgumentException($"Expected {(long)width * height * 4} bytes of RGBA pixels, got {rgba.Length}.", nameof(rgba));

        fixed (byte* pixels = rgba)
        {
            var image = new RlImage { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return ExportPng(image);
        }
    }

    /// <summary>Writes an image as PNG file bytes (the only type raylib writes to memory); the image stays the caller's.</summary>
    internal static byte[] ExportPng(RlImage image)
    {
        int size = 0;
        byte* file;
        fixed (byte* type = ".png\0"u8)
            file = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (file == null || size <= 0) throw new InvalidOperationException("The image could not be encoded.");
        try
        {
            return new ReadOnlySpan<byte>(file, size).ToArray();
        }
        finally
        {
            Raylib.MemFree(file);
        }
    }

    static ReadOnlySpan<byte> Sniff(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])) return ".png\0"u8;
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])) return ".jpg\0"u8;
        return default;
    }
}
