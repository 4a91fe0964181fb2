/*
 * Resolves item urls against the packages that are added now. Find splits the url and looks up
 * package and item, preferring the current branch's variant; the texture, element and sound
 * lookups build on it and give null for an item of another type.
 */
using Engine;

namespace UI;

/// <summary>The added packages as the toolkit's <see cref="IItemSource"/>: items by their "ui://package/item" urls.</summary>
public sealed class PackageItemSource : IItemSource
{
    public static PackageItemSource Instance { get; } = new();

    PackageItemSource() { }

    public bool IsItemUrl(string url) => url.StartsWith(PackageFormat.UrlScheme, StringComparison.Ordinal);

    public string? UrlOf(string package, string itemName) =>
        UiPackage.GetByName(package)?.GetItem(itemName) is { } item ? item.Url : null;

    public UiTexture? FindTexture(string url) =>
        Find(url) is { Type: PackageItemType.Image or PackageItemType.Atlas } item ? item.Texture : null;

    public Element? CreateElement(string url) =>
        Find(url) is { Type: PackageItemType.Component } item ? item.Owner.CreateObject(item.Name) : null;

    public AudioClip? FindSound(string url)
    {
        if (Find(url) is not { Type: PackageItemType.Sound } item) return null;
        // A loader that answers within this call makes the clip available on the next line; with a
        // later answer this call returns null.
        item.Owner.EnsureLoaded(item);
        return item.Sound;
    }

    /// <summary>The item a url names, or null.</summary>
    public static PackageItem? Find(string? url) =>
        PackageFormat.TryParseUrl(url, out var package, out var name) ? UiPackage.GetByName(package)?.GetItem(name) : null;
}
