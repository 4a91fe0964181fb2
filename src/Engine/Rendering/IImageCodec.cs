namespace Engine;

/// <summary>Reads and writes image files; the backend installs the real one.</summary>
public interface IImageCodec
{
    (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> fileBytes);

    byte[] EncodePng(int width, int height, byte[] rgba);
}
