namespace Assets;

/// <summary>A referenced asset's bytes, or why they could not be read.</summary>
internal readonly record struct ReferenceRead(byte[]? Bytes, string? Error);
