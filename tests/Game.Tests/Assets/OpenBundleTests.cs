using Engine.Assets;

namespace Game.Tests.Assets;

/// <summary>A bundle file that cannot be opened leaves nothing open behind.</summary>
public sealed class OpenBundleTests : IDisposable
{
    readonly string _work = Directory.CreateTempSubdirectory("open-bundle-").FullName;

    [Theory]
    [InlineData(BundleLoadMethod.FileOffset, 10)] // shorter than its offset
    [InlineData(BundleLoadMethod.FileOffset, 100)] // filler, then no archive
    [InlineData(BundleLoadMethod.Normal, 100)]
    public void A_file_that_is_not_a_bundle_is_refused_and_closed(BundleLoadMethod method, int length)
    {
        var path = Path.Combine(_work, "bad.bundle");
        File.WriteAllBytes(path, new byte[length]);
        var info = new BundleInfo { Name = "bad", FileName = "bad.bundle", FileSize = length, FileHash = new string('0', 64), LoadMethod = method };

        Assert.Throws<InvalidDataException>(() => OpenBundle.Open(info, path, new TestDecryption()));
        // Nothing may still hold the file: an exclusive open succeeds.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
    }

    public void Dispose()
    {
        try { Directory.Delete(_work, true); } catch (IOException) { }
    }
}
