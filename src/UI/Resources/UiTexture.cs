using System.Numerics;
using Engine;

namespace UI;

/// <summary>
/// What an image shows: an engine texture, or a region of one (a sprite on an atlas page),
/// with the nine-slice grid of the image if it has one. The engine texture may arrive later
/// than the object (a package loads its atlas pages when first used); until then nothing is
/// drawn. Disposing releases the engine texture as <see cref="ReleaseMethod"/> says and
/// raises <see cref="Released"/>.
/// </summary>
public sealed class UiTexture
{
    readonly UiTexture? _page;
    Texture2D? _texture;
    RectF _region;
    bool _disposed;

    /// <summary>A whole engine texture.</summary>
    public UiTexture(Texture2D texture, TextureRelease release = TextureRelease.Keep)
    {
        ArgumentNullException.ThrowIfNull(texture);
        _texture = texture;
        _region = new RectF(0, 0, texture.Width, texture.Height);
        ReleaseMethod = release;
    }

    /// <summary>A texture of the given size whose engine texture arrives later (<see cref="SetTexture"/>).</summary>
    public UiTexture(float width, float height)
    {
        _region = new RectF(0, 0, MathF.Max(0, width), MathF.Max(0, height));
        ReleaseMethod = TextureRelease.Keep;
    }

    /// <summary>A region (in pixels) of an atlas page; it draws from the page's engine texture, whenever that is there.</summary>
    public UiTexture(UiTexture page, RectF region)
    {
        ArgumentNullException.ThrowIfNull(page);
        _page = page;
        _region = region;
        ReleaseMethod = TextureRelease.Keep;
    }

    /// <summary>The engine texture drawn from (the page's for a region); null until it has arrived or after disposal.</summary>
    public Texture2D? Texture => _page is not null ? _page.Texture : _texture is { IsAlive: true } t ? t : null;

    /// <summary>The atlas page a region lies on, or null for a whole texture.</summary>
    public UiTexture? Page => _page;

    /// <summary>The drawn part in pixels of <see cref="Texture"/>.</summary>
    public RectF Region => _region;

    public float Width => _region.Width;

    public float Height => _region.Height;

    /// <summary>The nine-slice grid in pixels of the region (the part that stretches); null for a plain image.</summary>
    public RectF? Grid { get; set; }

    public TextureRelease ReleaseMethod { get; set; }

    /// <summary>Who counts the users of this texture (a package item), or null.</summary>
    public IUserCounted? Owner { get; set; }

    public bool IsDisposed => _disposed;

    /// <summary>Raised once, when the texture is disposed.</summary>
    public event Action<UiTexture>? Released;

    /// <summary>Sets the engine texture of a whole texture that arrived later; its size becomes the texture's.</summary>
    public void SetTexture(Texture2D? texture, TextureRelease release)
    {
        if (_page is not null) throw new InvalidOperationException("A region draws from its page; set the page's texture.");
        _texture = texture;
        ReleaseMethod = release;
        if (texture is not null) _region = new RectF(0, 0, texture.Width, texture.Height);
    }

    /// <summary>The region in 0..1 texture space, or false while there is no engine texture.</summary>
    public bool TryGetUv(out RectF uv)
    {
        var t = Texture;
        if (t is null)
        {
            uv = default;
            return false;
        }
        uv = new RectF(_region.X / t.Width, _region.Y / t.Height, _region.Width / t.Width, _region.Height / t.Height);
        return true;
    }

    /// <summary>A point of the region in pixels, in 0..1 texture space.</summary>
    internal Vector2 Uv(Texture2D t, float x, float y) => new((_region.X + x) / t.Width, (_region.Y + y) / t.Height);

    public void AddUser() => Owner?.AddUser();

    public void RemoveUser() => Owner?.RemoveUser();

    /// <summary>Releases the engine texture (a region releases nothing of its page) and raises <see cref="Released"/>.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var texture = _texture;
        _texture = null;
        if (texture is not null)
        {
            switch (ReleaseMethod)
            {
                case TextureRelease.Destroy:
                    EngineObject.Destroy(texture);
                    break;
                case TextureRelease.Custom:
                    UiResources.RaiseTextureCustomDestroyed(texture);
                    break;
            }
        }
        Released?.Invoke(this);
        Released = null;
    }

    public override string ToString() => $"UiTexture {(Texture?.Name ?? "(none)")} {_region}";
}
