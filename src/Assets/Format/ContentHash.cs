/*
 * Turns bytes, a whole file or data fed in pieces into the same text form, so hashes from any
 * route compare as plain strings.
 */
using System.Security.Cryptography;

namespace Assets;

/// <summary>The file hash that manifests record: SHA-256, written as 64 lower-case hex digits.</summary>
public static class ContentHash
{
    public const int HexLength = 64;

    public static string Of(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    public static string OfFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    public static IncrementalHash CreateIncremental() => IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

    /// <summary>
    /// Reading the result also resets the hash, so the same instance can go on to the next content.
    /// </summary>
    public static string Finish(IncrementalHash hash) => Convert.ToHexStringLower(hash.GetHashAndReset());

    /// <summary>
    /// Upper-case digits are refused, as the hashes made here are lower case; null gives false.
    /// </summary>
    public static bool IsWellFormed(string? hash)
    {
        if (hash is null || hash.Length != HexLength) return false;
        foreach (var c in hash)
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }
}
