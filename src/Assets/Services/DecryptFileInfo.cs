namespace Assets;

/// <summary>The bundle a decryption service is asked about.</summary>
public readonly record struct DecryptFileInfo(string BundleName, string FileLoadPath);
