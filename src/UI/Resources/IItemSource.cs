using Engine;

namespace UI;

/// <summary>
/// The package side as the toolkit sees it: package items by url. The url form is the
/// package side's own (<see cref="UrlOf"/> makes one from a package and an item name);
/// a url it does not know is an outside one, which loaders load themselves.
/// </summary>
public interface IItemSource
{
    /// <summary>True when the url names a package item (even one that is missing).</summary>
    bool IsItemUrl(string url);

    /// <summary>The url of an item of a package, by the package's and the item's names; null when there is no such item.</summary>
    string? UrlOf(string package, string itemName);

    /// <summary>The texture of an image item (users counted through its <see cref="UiTexture.Owner"/>), or null.</summary>
    UiTexture? FindTexture(string url);

    /// <summary>A new instance of a component item (a button, a whole screen), or null.</summary>
    Element? CreateElement(string url);

    /// <summary>The sound of a sound item, or null.</summary>
    AudioClip? FindSound(string url);
}
