using Engine;

namespace UI;

/// <summary>
/// One item of a <see cref="UiPackage"/>: a component, an image (a region of an atlas page),
/// an atlas page or a sound. Items count their users (<see cref="RefCount"/>): an image that
/// starts showing one of them takes a user (through <see cref="UiTexture.Owner"/>), and an
/// image item takes a user of its atlas page with each of its own. An item whose last user
/// goes joins its package's release queue with the time it went; the package tick frees its
/// resources once it has stayed unused for <see cref="UiPackage.ReleaseDelaySeconds"/>.
/// </summary>
public sealed class PackageItem : IUserCounted
{
    internal PackageItem(UiPackage owner, PackageItemDescription description)
    {
        Owner = owner;
        Description = description;
    }

    public UiPackage Owner { get; }

    internal PackageItemDescription Description { get; }

    public PackageItemType Type => Description.Type;

    public string Id => Description.Id;

    public string Name => Description.Name;

    public string Branch => Description.Branch;

    public int Width => Description.Width;

    public int Height => Description.Height;

    /// <summary>The item's url ("ui://game_launch/bar").</summary>
    public string Url => PackageFormat.ItemUrl(Owner.Name, Name);

    /// <summary>How many users the item has now (<c>_nRef</c>).</summary>
    public int RefCount { get; private set; }

    /// <summary>The game time in whole seconds at which the last user went (<c>_nRemoveTime</c>).</summary>
    public int RemoveTime { get; private set; }

    /// <summary>The atlas page an image draws from; null for other items.</summary>
    public PackageItem? AtlasItem { get; internal set; }

    /// <summary>
    /// What an image or atlas page shows: for a page a texture whose engine texture arrives
    /// from the resource loader, for an image a region of its page's. Null for other items.
    /// </summary>
    public UiTexture? Texture { get; internal set; }

    /// <summary>A sound item's clip, once loaded.</summary>
    public AudioClip? Sound { get; internal set; }

    /// <summary>How the engine texture or clip was lent: a custom one goes back through the custom-destroy notifications.</summary>
    public TextureRelease AssetRelease { get; internal set; } = TextureRelease.Destroy;

    /// <summary>The resource loader has been asked and has not answered yet.</summary>
    public bool IsLoading { get; internal set; }

    /// <summary>An atlas page holds its engine texture, a sound its clip.</summary>
    public bool IsLoaded => Type == PackageItemType.Sound ? Sound is not null : Texture?.Texture is not null;

    /// <summary>Takes a user (<c>AddRef</c>): an item without users leaves the release queue first.</summary>
    public void AddRef() => AddRef(bByChild: false);

    internal void AddRef(bool bByChild)
    {
        if (RefCount <= 0) Owner.LeaveReleaseQueue(this);
        RefCount++;
        if (!bByChild) AtlasItem?.AddRef(bByChild: true);
        // The first user of a page (or a page freed by the tick) brings its texture back.
        if (Type == PackageItemType.Atlas) Owner.EnsureLoaded(this);
    }

    /// <summary>
    /// Drops a user (<c>ReleaseRef</c>). Nothing happens without users. At the last one the
    /// item notes the time and joins the release queue. A direct release (not
    /// <paramref name="bByChild"/>) also drops one user of the image's atlas page.
    /// </summary>
    public void ReleaseRef(bool bByChild = false)
    {
        if (RefCount <= 0) return;
        RefCount--;
        if (RefCount == 0)
        {
            RemoveTime = (int)Time.GameTime;
            Owner.JoinReleaseQueue(this);
        }
        if (!bByChild) AtlasItem?.ReleaseRef(bByChild: true);
    }

    void IUserCounted.AddUser() => AddRef();

    void IUserCounted.RemoveUser() => ReleaseRef(bByChild: false);

    /// <summary>
    /// One look of the package tick at a queued item (<c>RemoveRes</c>): true when it left the
    /// queue because its resources were freed after <paramref name="delaySeconds"/> unused.
    /// </summary>
    internal bool RemoveRes(int now, int delaySeconds)
    {
        if (RefCount > 0) return false;
        if (now - RemoveTime < delaySeconds) return false;
        ReleaseAsset();
        return true;
    }

    /// <summary>Gives the engine texture (or clip) back as it was lent; the item can load it again later.</summary>
    internal void ReleaseAsset()
    {
        if (Type == PackageItemType.Atlas && Texture?.Texture is { } engineTexture)
        {
            Texture.SetTexture(null, TextureRelease.Keep);
            switch (AssetRelease)
            {
                case TextureRelease.Custom: UiResources.RaiseTextureCustomDestroyed(engineTexture); break;
                case TextureRelease.Destroy: EngineObject.Destroy(engineTexture); break;
            }
        }
        else if (Type == PackageItemType.Sound && Sound is { } clip)
        {
            Sound = null;
            switch (AssetRelease)
            {
                case TextureRelease.Custom: UiResources.RaiseAudioCustomDestroyed(clip); break;
                case TextureRelease.Destroy: EngineObject.Destroy(clip); break;
            }
        }
    }

    public override string ToString() => $"{Type} {Owner.Name}/{Name} ({RefCount} users)";
}
