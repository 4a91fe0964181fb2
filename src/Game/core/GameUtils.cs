using Engine;
using Lua;
using System.Text;

namespace Game;

/// <summary>UTF-8 conversions and random query strings for the scripts and the patch states.</summary>
[LuaExposed]
public static class GameUtils
{
    const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>UTF-8 without a byte-order mark.</summary>
    public static byte[] String2Bytes(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return Encoding.UTF8.GetBytes(str);
    }

    public static string Bytes2String(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary><paramref name="length"/> letters and digits, drawn uniformly by a generator seeded anew on every call.</summary>
    public static string GenerateRandomString(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var random = new Random();
        return string.Create(length, random, static (span, rng) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = Alphabet[rng.Next(Alphabet.Length)];
        });
    }
}
