namespace Assets;

/// <summary>How a bundle is stored in its file, and so how it is read.</summary>
public enum BundleLoadMethod
{
    /// <summary>The bundle unchanged.</summary>
    Normal = 0,

    /// <summary><see cref="PackageFormat.FileOffsetFillerBytes"/> bytes that are not part of the bundle, then the bundle.</summary>
    FileOffset = 1,

    /// <summary>Given whole to the decryption service, which returns the bundle's bytes.</summary>
    Memory = 2,

    /// <summary>Read through a stream from the decryption service that unscrambles every byte.</summary>
    Stream = 3,
}
