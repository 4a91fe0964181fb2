namespace UI;

/// <summary>
/// The binary description of a UI package (all numbers little-endian):
/// <code>
/// header   "UIPK" u16 version u16 flags(0) u32 stringsOffset u32 stringCount u32 itemsOffset u32 itemCount
///          u32 id u32 name u16 branchCount u32 branch...            (strings by index)
/// strings  (u16 byteLength, UTF-8 bytes) x stringCount; string 0 is ""
/// items    (u8 type, u32 id, u32 name, u32 branch, i32 width, i32 height, u32 dataLength, data) x itemCount
/// data     image:     u32 atlasId, i32 x y w h, u8 hasGrid, [i32 x y w h]
///          atlas:     u32 file, u32 extension
///          sound:     u32 file, u32 extension
///          component: node = u32 type, u32 source, u32 name, u16 propertyCount (u32 key, u32 value)...,
///                     u8 controllerCount (u32 name, u16 selected, u8 pageCount, u32 page...)...,
///                     u16 childCount node...
/// </code>
/// A reader refuses anything else: another magic or version, a count or offset past the end,
/// a string index out of range, data that does not fill its length exactly.
/// </summary>
public static class PackageFormat
{
    public static ReadOnlySpan<byte> Magic => "UIPK"u8;

    public const ushort Version = 1;

    public const int HeaderSize = 24;

    /// <summary>How deep component trees may nest; deeper ones are refused rather than overflowing the stack.</summary>
    public const int MaxDepth = 64;

    /// <summary>The url of an item: "ui://" + package name + "/" + item name.</summary>
    public const string UrlScheme = "ui://";

    /// <summary>The file name suffix of a package's description among its resources ("game_launch_fui.bytes").</summary>
    public const string DescriptionSuffix = "_fui";

    public static string ItemUrl(string package, string item) => UrlScheme + package + "/" + item;

    /// <summary>Splits an item url into its package and item names; false for any other text.</summary>
    public static bool TryParseUrl(string? url, out string package, out string item)
    {
        package = item = "";
        if (url is null || !url.StartsWith(UrlScheme, StringComparison.Ordinal)) return false;
        int slash = url.IndexOf('/', UrlScheme.Length);
        if (slash <= UrlScheme.Length || slash == url.Length - 1) return false;
        package = url[UrlScheme.Length..slash];
        item = url[(slash + 1)..];
        return true;
    }
}
