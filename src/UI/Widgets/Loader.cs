using System.Numerics;
using Engine;

namespace UI;

/// <summary>
/// Shows what a url names: a package item (an image, or a component it creates) found
/// through <see cref="UiResources.Items"/>, or an outside image that the loader loads itself
/// with <see cref="LoadExternal"/> and gives back with <see cref="FreeExternal"/>. Both are
/// virtual: the game's loader class (see <see cref="ElementFactory.LoaderCreator"/>) loads
/// through its resource manager and reports with <see cref="OnExternalLoadSuccess"/> or
/// <see cref="OnExternalLoadFailure"/>, as late as it likes. What is shown is fitted into the
/// box (<see cref="Fit"/>) and placed by the alignment.
/// </summary>
public class Loader : UiComponent
{
    readonly Image _image = new();
    string _url = "";
    UiTexture? _texture;
    bool _external;
    Element? _content;
    LoaderFit _fit;
    TextAlign _align;
    VerticalTextAlign _verticalAlign;
    bool _autoSize;
    RectF _shownRect;
    bool _arranging;

    [LuaExposed]
    public string Url
    {
        get => _url;
        set
        {
            value ??= "";
            if (value == _url) return;
            _url = value;
            Reload();
        }
    }

    /// <summary>Shows an item of a package by the package's and the item's names.</summary>
    public void SetItem(string package, string itemName) =>
        Url = UiResources.Items?.UrlOf(package, itemName) ?? throw new ArgumentException($"There is no item \"{itemName}\" in a package \"{package}\".");

    /// <summary>The texture shown now (a package image or an outside one), or null.</summary>
    public UiTexture? Texture
    {
        get => _texture;
        set
        {
            Clear();
            ShowTexture(value, external: false);
        }
    }

    /// <summary>The component shown now (a package component item), or null.</summary>
    public Element? Content => _content;

    public LoaderFit Fit { get => _fit; set { _fit = value; Arrange(); } }

    public TextAlign Align { get => _align; set { _align = value; Arrange(); } }

    public VerticalTextAlign VerticalAlign { get => _verticalAlign; set { _verticalAlign = value; Arrange(); } }

    /// <summary>The loader takes the size of what it shows.</summary>
    public bool AutoSize { get => _autoSize; set { _autoSize = value; Arrange(); } }

    [LuaExposed]
    public Color Color { get => _image.Color; set => _image.Color = value; }

    public FlipMode Flip { get => _image.Flip; set => _image.Flip = value; }

    public FillMethod FillMethod { get => _image.FillMethod; set => _image.FillMethod = value; }

    public FillOrigin FillOrigin { get => _image.FillOrigin; set => _image.FillOrigin = value; }

    public float FillAmount { get => _image.FillAmount; set => _image.FillAmount = value; }

    public bool FillClockwise { get => _image.FillClockwise; set => _image.FillClockwise = value; }

    /// <summary>An outside image is being loaded.</summary>
    [LuaExposed(LuaAccess.ReadOnly)]
    public bool IsLoading { get; private set; }

    /// <summary>The last load of the url failed.</summary>
    [LuaExposed(LuaAccess.ReadOnly)]
    public bool LoadFailed { get; private set; }

    /// <summary>Raised when an outside image arrived (true) or could not be loaded (false).</summary>
    public event Action<Loader, bool>? ExternalLoaded;

    // --- loading ---------------------------------------------------------------------------

    void Reload()
    {
        Clear();
        LoadFailed = false;
        if (_url.Length == 0 || IsDisposed) return;
        var items = UiResources.Items;
        if (items is not null && items.IsItemUrl(_url))
        {
            if (items.FindTexture(_url) is { } texture) ShowTexture(texture, external: false);
            else if (items.CreateElement(_url) is { } element) ShowContent(element);
            else LoadFailed = true;
            return;
        }
        IsLoading = true;
        LoadExternal();
    }

    /// <summary>
    /// Starts loading the outside image of <see cref="Url"/> and reports the end with
    /// <see cref="OnExternalLoadSuccess"/> or <see cref="OnExternalLoadFailure"/>. This one
    /// reads an image file by its path at once; the game's loader class loads through its
    /// resource manager instead.
    /// </summary>
    protected virtual void LoadExternal()
    {
        try
        {
            var texture = Texture2D.Decode(File.ReadAllBytes(_url), Path.GetFileNameWithoutExtension(_url));
            OnExternalLoadSuccess(new UiTexture(texture, TextureRelease.Destroy));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException or InvalidDataException)
        {
            Log.Warning($"Loader: cannot show \"{_url}\": {e.Message}");
            OnExternalLoadFailure();
        }
    }

    /// <summary>Gives back an outside image the loader no longer shows. This one disposes it.</summary>
    protected virtual void FreeExternal(UiTexture texture) => texture.Dispose();

    /// <summary>The outside image has arrived: the loader shows it (one arriving after disposal is freed at once).</summary>
    protected void OnExternalLoadSuccess(UiTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        IsLoading = false;
        if (IsDisposed)
        {
            FreeExternal(texture);
            return;
        }
        if (_texture is not null || _content is not null) Clear();
        ShowTexture(texture, external: true);
        ExternalLoaded?.Invoke(this, true);
    }

    /// <summary>The outside image could not be loaded: the loader shows nothing.</summary>
    protected void OnExternalLoadFailure()
    {
        IsLoading = false;
        LoadFailed = true;
        if (!IsDisposed) ExternalLoaded?.Invoke(this, false);
    }

    void ShowTexture(UiTexture? texture, bool external)
    {
        _texture = texture;
        _external = external && texture is not null;
        if (!_external) texture?.AddUser();
        _image.SetTextureQuietly(texture);
        Arrange();
    }

    void ShowContent(Element element)
    {
        _content = element;
        AddChild(element);
        Arrange();
    }

    void Clear()
    {
        var texture = _texture;
        bool external = _external;
        _texture = null;
        _external = false;
        _image.SetTextureQuietly(null);
        if (texture is not null)
        {
            if (external) FreeExternal(texture);
            else texture.RemoveUser();
        }
        if (_content is not null)
        {
            var content = _content;
            _content = null;
            content.Dispose();
        }
    }

    // --- layout and drawing ----------------------------------------------------------------

    Vector2 ContentNaturalSize => _texture is not null ? new Vector2(_texture.Width, _texture.Height)
        : _content is not null ? new Vector2(_content.Width, _content.Height) : Vector2.Zero;

    void Arrange()
    {
        var natural = ContentNaturalSize;
        if (natural.X <= 0 || natural.Y <= 0)
        {
            _shownRect = default;
            return;
        }
        if (_autoSize)
        {
            _arranging = true;
            SetSize(natural.X, natural.Y);
            _arranging = false;
        }
        float sx = 1, sy = 1;
        switch (_fit)
        {
            case LoaderFit.Contain: sx = sy = MathF.Min(Width / natural.X, Height / natural.Y); break;
            case LoaderFit.Cover: sx = sy = MathF.Max(Width / natural.X, Height / natural.Y); break;
            case LoaderFit.Stretch: sx = Width / natural.X; sy = Height / natural.Y; break;
            case LoaderFit.FitWidth: sx = sy = Width / natural.X; break;
            case LoaderFit.FitHeight: sx = sy = Height / natural.Y; break;
        }
        float w = natural.X * sx, h = natural.Y * sy;
        float x = _align switch { TextAlign.Center => (Width - w) / 2, TextAlign.Right => Width - w, _ => 0 };
        float y = _verticalAlign switch { VerticalTextAlign.Middle => (Height - h) / 2, VerticalTextAlign.Bottom => Height - h, _ => 0 };
        _shownRect = new RectF(x, y, w, h);
        if (_content is not null)
        {
            _content.SetPosition(x, y);
            _content.Scale = new Vector2(sx, sy);
        }
        else _image.SetSize(w, h);
    }

    protected override void OnSizeChanged(float oldWidth, float oldHeight)
    {
        base.OnSizeChanged(oldWidth, oldHeight);
        if (!_arranging) Arrange();
    }

    internal override Element? HitTest(Vector2 screen, in Matrix3x2 parentWorld)
    {
        var hit = base.HitTest(screen, parentWorld);
        if (hit is not null || _texture is null || !IsShown || !Touchable) return hit;
        // An image that shows takes touches over its box.
        var world = LocalMatrix * parentWorld;
        if (!Matrix3x2.Invert(world, out var inverse)) return null;
        return HitsSelf(Vector2.Transform(screen, inverse)) ? this : null;
    }

    protected internal override void DrawSelf(DrawContext context, in Matrix3x2 world, float alpha)
    {
        if (_texture is null || _shownRect.Width <= 0) return;
        _image.DrawSelf(context, Matrix3x2.CreateTranslation(_shownRect.X, _shownRect.Y) * world, alpha);
    }

    protected override void OnDispose()
    {
        Clear();
        base.OnDispose();
    }
}
