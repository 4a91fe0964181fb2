namespace Assets;

/// <summary>A version file whose signature does not verify: it may be damaged, or not ours; either way it is not read.</summary>
internal sealed class SignatureException(string message) : Exception(message);
