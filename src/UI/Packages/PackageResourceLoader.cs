namespace UI;

/// <summary>
/// Loads a resource of a package for the toolkit: <paramref name="name"/> is the package's
/// resource prefix and the item's file ("Update/game_launch_atlas0"), <paramref name="extension"/>
/// its extension (".png"), <paramref name="type"/> the engine type wanted (<c>Texture2D</c>,
/// <c>AudioClip</c>). The loader hands the asset to <see cref="UiPackage.SetItemAsset"/> of the
/// item's package when it has it, in the call or frames later, and null when it has none.
/// </summary>
public delegate void PackageResourceLoader(string name, string extension, Type type, PackageItem item);
