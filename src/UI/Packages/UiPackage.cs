using Engine;

namespace UI;

/// <summary>
/// A UI package added to the toolkit: its items by name, the resource loader that brings
/// their textures and sounds, and the release queue of items that lost their last user.
/// Packages are added from the bytes of their description with a resource prefix and a
/// loader (<see cref="AddPackage(byte[], string, PackageResourceLoader?, string)"/>), or from
/// the built-in resources by location; components are created by package and item name
/// (<see cref="CreateObject"/>). <see cref="Tick"/>, run by the host every frame, frees
/// resources that stayed unused.
/// </summary>
public sealed class UiPackage
{
    /// <summary>How long an item stays unused before the tick frees its resources.</summary>
    public const int ReleaseDelaySeconds = 10;

    /// <summary>The tick looks at the release queues at most this often.</summary>
    public const int TickIntervalSeconds = 5;

    static readonly List<UiPackage> s_packages = new();
    static string s_branch = "";
    static int s_lastTick;

    // The tick walks copies of the package list and of each release queue, since freeing a
    // resource may reach code that adds or removes either; the copies are kept between ticks so
    // that a tick allocates nothing. A tick started from inside a tick returns at once (its time
    // is already the last tick's), so one pair of copies serves.
    static readonly List<UiPackage> s_tickPackages = new();
    static readonly List<PackageItem> s_tickQueue = new();

    readonly PackageResourceLoader? _loader;
    readonly Dictionary<string, PackageItem> _byId = new(StringComparer.Ordinal);
    readonly Dictionary<string, PackageItem> _trunk = new(StringComparer.Ordinal);
    readonly Dictionary<(string Branch, string Name), PackageItem> _branched = new();
    readonly List<PackageItem> _items = new();
    readonly List<PackageItem> _releaseQueue = new();

    UiPackage(PackageDescription description, string resourcePrefix, PackageResourceLoader? loader)
    {
        Id = description.Id;
        Name = description.Name;
        ResourcePrefix = resourcePrefix;
        Branches = description.Branches.ToArray();
        _loader = loader;
        foreach (var d in description.Items)
        {
            var item = new PackageItem(this, d);
            _items.Add(item);
            _byId[d.Id] = item;
            if (d.Branch.Length == 0) _trunk[d.Name] = item;
            else _branched[(d.Branch, d.Name)] = item;
        }
        foreach (var item in _items)
        {
            var d = item.Description;
            switch (d.Type)
            {
                case PackageItemType.Atlas:
                    item.Texture = new UiTexture(d.Width, d.Height) { Owner = item };
                    break;
                case PackageItemType.Image:
                    item.AtlasItem = _byId[d.Atlas];
                    item.Texture = new UiTexture(item.AtlasItem.Texture!, d.Region) { Grid = d.Grid, Owner = item };
                    break;
            }
        }
    }

    public string Id { get; }

    /// <summary>The name components are created by ("game_launch").</summary>
    public string Name { get; }

    /// <summary>What the resource loader gets in front of each item's file ("Update/game_launch" + "_atlas0").</summary>
    public string ResourcePrefix { get; }

    public IReadOnlyList<string> Branches { get; }

    public IReadOnlyList<PackageItem> Items => _items;

    /// <summary>Items that lost their last user and wait for the tick, in the order they went.</summary>
    public IReadOnlyList<PackageItem> ReleaseQueue => _releaseQueue;

    /// <summary>The packages added now, in the order they were added.</summary>
    public static IReadOnlyList<UiPackage> Packages => s_packages;

    /// <summary>
    /// The branch whose variants items are found by when a package has one (the "club" look of
    /// a build); "" for the trunk. Set it before creating components.
    /// </summary>
    public static string Branch
    {
        get => s_branch;
        set => s_branch = value ?? "";
    }

    // --- adding and removing ------------------------------------------------------------------

    /// <summary>
    /// Adds a package from its description. <paramref name="resourcePrefix"/> goes in front of
    /// every resource file the loader is asked for. A damaged description throws
    /// <see cref="InvalidDataException"/> and adds nothing; a package of the same name that is
    /// there already is returned as it is.
    /// </summary>
    public static UiPackage AddPackage(byte[] description, string resourcePrefix, PackageResourceLoader? loader, string? source = null)
    {
        ArgumentNullException.ThrowIfNull(description);
        ArgumentNullException.ThrowIfNull(resourcePrefix);
        var parsed = PackageReader.Read(description, source ?? resourcePrefix);
        if (GetByName(parsed.Name) is { } existing) return existing;
        var package = new UiPackage(parsed, resourcePrefix, loader);
        s_packages.Add(package);
        UiResources.Items ??= PackageItemSource.Instance;
        // Sounds are set on buttons as they are built, so they come with the package.
        foreach (var item in package._items)
            if (item.Type == PackageItemType.Sound) package.EnsureLoaded(item);
        return package;
    }

    /// <summary>
    /// Adds a package from the built-in resources by its location ("Update/game_launch"): the
    /// description "Update/game_launch_fui.bytes" and its files beside it, loaded when first used.
    /// A missing description throws <see cref="FileNotFoundException"/>.
    /// </summary>
    public static UiPackage AddPackage(string builtinLocation)
    {
        ArgumentException.ThrowIfNullOrEmpty(builtinLocation);
        var asset = BuiltinResources.Load<TextAsset>(builtinLocation + PackageFormat.DescriptionSuffix)
            ?? throw new FileNotFoundException($"There is no UI package \"{builtinLocation}\" in the built-in resources ({builtinLocation}{PackageFormat.DescriptionSuffix}.bytes).");
        byte[] bytes = asset.Bytes;
        // The package keeps its own parsed copy; the bytes go back at once.
        BuiltinResources.Unload(asset);
        return AddPackage(bytes, builtinLocation, BuiltinLoader, builtinLocation);
    }

    /// <summary>The package of that name, or of that resource prefix (the location it was added from); null when neither is added.</summary>
    public static UiPackage? GetByName(string name)
    {
        foreach (var p in s_packages)
            if (p.Name == name) return p;
        foreach (var p in s_packages)
            if (p.ResourcePrefix == name) return p;
        return null;
    }

    /// <summary>Removes a package by its name or resource prefix and gives back every resource it holds; nothing when it is not added.</summary>
    public static void RemovePackage(string nameOrPrefix)
    {
        if (GetByName(nameOrPrefix) is not { } package) return;
        s_packages.Remove(package);
        package.Unload();
    }

    public static void RemoveAllPackages()
    {
        foreach (var p in s_packages.ToArray()) RemovePackage(p.Name);
    }

    /// <summary>True while the package is added.</summary>
    public bool IsAdded => s_packages.Contains(this);

    void Unload()
    {
        _releaseQueue.Clear();
        foreach (var item in _items)
        {
            item.IsLoading = false;
            item.ReleaseAsset();
        }
    }

    // --- items and components -----------------------------------------------------------------

    /// <summary>An item by name: the variant for <see cref="Branch"/> when there is one, else the trunk's; null when there is none.</summary>
    public PackageItem? GetItem(string name)
    {
        if (s_branch.Length > 0 && _branched.TryGetValue((s_branch, name), out var variant)) return variant;
        return _trunk.GetValueOrDefault(name);
    }

    public PackageItem? GetItemById(string id) => _byId.GetValueOrDefault(id);

    /// <summary>A new instance of a component of a package; null (with a warning) when either is missing.</summary>
    [LuaExposed]
    public static Element? CreateObject(string packageName, string componentName)
    {
        var package = GetByName(packageName);
        if (package is null)
        {
            Log.Warning($"UI package \"{packageName}\" is not added; cannot create \"{componentName}\".");
            return null;
        }
        return package.CreateObject(componentName);
    }

    public Element? CreateObject(string componentName)
    {
        var item = GetItem(componentName);
        if (item is null || item.Type != PackageItemType.Component)
        {
            Log.Warning($"UI package \"{Name}\" has no component \"{componentName}\".");
            return null;
        }
        return ElementBuilder.Build(item.Description.Component!);
    }

    /// <summary>Asks the loader now for every atlas page and sound, instead of when first used.</summary>
    public void LoadAllAssets()
    {
        foreach (var item in _items)
            if (item.Type is PackageItemType.Atlas or PackageItemType.Sound) EnsureLoaded(item);
    }

    // --- resources ----------------------------------------------------------------------------

    internal void EnsureLoaded(PackageItem item)
    {
        if (item.IsLoaded || item.IsLoading || !IsAdded) return;
        if (_loader is null)
        {
            Log.Warning($"UI package \"{Name}\" has no resource loader for {item.Description.File}{item.Description.Extension}.");
            return;
        }
        item.IsLoading = true;
        var type = item.Type == PackageItemType.Sound ? typeof(AudioClip) : typeof(Texture2D);
        _loader(ResourcePrefix + "_" + item.Description.File, item.Description.Extension, type, item);
    }

    /// <summary>
    /// The resource loader's answer for an item: a <see cref="Texture2D"/> for an atlas page, an
    /// <see cref="AudioClip"/> for a sound, or null when it has none. <paramref name="release"/>
    /// says how it goes back: <see cref="TextureRelease.Custom"/> raises the custom-destroy
    /// notifications of <see cref="UiResources"/>. An answer for a removed package, or one the
    /// item has no more use for, goes back at once.
    /// </summary>
    public void SetItemAsset(PackageItem item, EngineObject? asset, TextureRelease release)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.Owner != this) throw new ArgumentException($"{item} is not an item of the package {Name}.", nameof(item));
        item.IsLoading = false;
        if (asset is null)
        {
            Log.Warning($"UI package \"{Name}\": no resource for {item.Description.File}{item.Description.Extension} ({ResourcePrefix}_{item.Description.File}).");
            return;
        }
        item.AssetRelease = release;
        switch (item.Type)
        {
            case PackageItemType.Atlas when asset is Texture2D texture && IsAdded && !item.IsLoaded:
                item.Texture!.SetTexture(texture, TextureRelease.Keep);
                return;
            case PackageItemType.Sound when asset is AudioClip clip && IsAdded && !item.IsLoaded:
                item.Sound = clip;
                return;
        }
        if (item.Type is not (PackageItemType.Atlas or PackageItemType.Sound) || (asset is not Texture2D && asset is not AudioClip))
            Log.Warning($"UI package \"{Name}\": a {asset.GetType().Name} is no resource of {item}.");
        GiveBack(asset, release);
    }

    static void GiveBack(EngineObject asset, TextureRelease release)
    {
        if (release == TextureRelease.Custom)
        {
            if (asset is Texture2D t) UiResources.RaiseTextureCustomDestroyed(t);
            else if (asset is AudioClip c) UiResources.RaiseAudioCustomDestroyed(c);
        }
        else if (release == TextureRelease.Destroy) EngineObject.Destroy(asset);
    }

    static void BuiltinLoader(string name, string extension, Type type, PackageItem item)
    {
        var asset = BuiltinResources.Load(name, type);
        // The built-in cache holds what it loaded; destroying it lets the cache load it again when needed.
        item.Owner.SetItemAsset(item, asset, TextureRelease.Destroy);
    }

    // --- the release queue and the tick ---------------------------------------------------------

    internal void JoinReleaseQueue(PackageItem item)
    {
        if (!_releaseQueue.Contains(item)) _releaseQueue.Add(item);
    }

    internal void LeaveReleaseQueue(PackageItem item) => _releaseQueue.Remove(item);

    /// <summary>
    /// The package tick, for every frame: at most once per <see cref="TickIntervalSeconds"/> of
    /// game time it walks each package's release queue from the last entry to the first and
    /// frees the resources of items unused for <see cref="ReleaseDelaySeconds"/> or more. So a
    /// texture that falls out of use is given back between 10 and about 15 seconds later.
    /// </summary>
    public static void Tick()
    {
        int now = (int)Time.GameTime;
        if (now < s_lastTick + TickIntervalSeconds) return;
        s_lastTick = now;
        try
        {
            s_tickPackages.AddRange(s_packages);
            for (int p = 0; p < s_tickPackages.Count; p++)
            {
                var package = s_tickPackages[p];
                s_tickQueue.Clear();
                s_tickQueue.AddRange(package._releaseQueue);
                for (int i = s_tickQueue.Count - 1; i >= 0; i--)
                    if (s_tickQueue[i].RemoveRes(now, ReleaseDelaySeconds)) package._releaseQueue.Remove(s_tickQueue[i]);
            }
        }
        finally
        {
            s_tickPackages.Clear();
            s_tickQueue.Clear();
        }
    }

    /// <summary>The process reset forgets the packages; their textures went with the engine's objects.</summary>
    [ProcessReset]
    internal static void Reset()
    {
        s_packages.Clear();
        s_tickPackages.Clear();
        s_tickQueue.Clear();
        s_branch = "";
        s_lastTick = 0;
    }

    public override string ToString() => $"UI package {Name} ({_items.Count} items)";
}
