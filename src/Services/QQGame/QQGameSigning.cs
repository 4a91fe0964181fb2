using System.Security.Cryptography;
using System.Text;

namespace Services;

/// <summary>
/// The signatures the QQ Game stand-ins check, computed here from their definitions: the open
/// API's HMAC-SHA1 over "GET&amp;path&amp;parameters" and the report service's MD5 over the body
/// and the salt.
/// </summary>
public static class QQGameSigning
{
    /// <summary>The parameters the open API signs; the others of a call ride along unsigned.</summary>
    public static readonly string[] SignedParameters = ["appid", "openid", "openkey", "pf"];

    /// <summary>RFC 3986 percent-encoding of the UTF-8 bytes: letters, digits and "-._~" stay, the rest is "%XX".</summary>
    public static string Encode(string text)
    {
        var result = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            bool unreserved = char.IsAsciiLetterOrDigit((char)b) || b is (byte)'-' or (byte)'.' or (byte)'_' or (byte)'~';
            if (unreserved) result.Append((char)b);
            else result.Append('%').Append(Convert.ToHexString([b]));
        }
        return result.ToString();
    }

    /// <summary>The open-API signature of a GET on the path with these parameters (sorted by name, "sig" left out), in Base64.</summary>
    public static string OpenApiSignature(string path, IEnumerable<KeyValuePair<string, string>> parameters, string appKey)
    {
        var sorted = parameters.Where(p => p.Key != "sig").OrderBy(p => p.Key, StringComparer.Ordinal);
        var parameterString = string.Join("&", sorted.Select(p => p.Key + "=" + p.Value));
        var baseString = "GET&" + Encode(path) + "&" + Encode(parameterString);
        using var hmac = new HMACSHA1(Encoding.UTF8.GetBytes(appKey + "&"));
        return Convert.ToBase64String(hmac.ComputeHash(Encoding.UTF8.GetBytes(baseString)));
    }

    /// <summary>The role report's signature: MD5 of the body followed by the salt, 32 lower-case hexadecimal digits.</summary>
    public static string ReportSignature(string body, string salt) =>
        Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(body + salt))).ToLowerInvariant();

    /// <summary>Compares two signatures in a time that does not tell how much of them matched.</summary>
    public static bool Same(string? given, string expected) =>
        given is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));
}
