using System.Numerics;
using Engine;

namespace UI;

/// <summary>
/// A pressable component with a title and an icon. Its look follows its state (up, down,
/// over, disabled, selected): a fill colour or texture per state drawn as its background,
/// and the pages of its <see cref="StateController"/> for children that show only in some
/// states. In check mode a click turns it on and off, in radio mode it selects it within its
/// group; linked to a controller it selects a page. A click plays its sound through the
/// engine's sound effects.
/// </summary>
public class Button : UiComponent
{
    static readonly string[] StatePages = ["up", "down", "over", "disabled", "selected"];

    readonly Controller _state;
    readonly UiTexture?[] _textures = new UiTexture?[5];
    readonly Color?[] _colors = new Color?[5];
    // Nine-slice drawing is the image's; a scratch image draws the look.
    readonly Image _lookImage = new();
    string _title = "";
    string _selectedTitle = "";
    string _icon = "";
    bool _selected, _down, _over;
    bool _enabled = true;
    TextField? _titlePart;
    Loader? _iconPart;
    Controller? _linked;
    int _linkedPage = -1;

    public Button()
    {
        Opaque = true;
        _state = AddController(new Controller("state", StatePages));
        _colors[(int)ButtonState.Up] = new Color(0.20f, 0.45f, 0.85f);
        _colors[(int)ButtonState.Down] = new Color(0.12f, 0.30f, 0.62f);
        _colors[(int)ButtonState.Over] = new Color(0.28f, 0.55f, 0.95f);
        _colors[(int)ButtonState.Disabled] = new Color(0.45f, 0.45f, 0.45f);
        _colors[(int)ButtonState.Selected] = new Color(0.95f, 0.62f, 0.15f);
    }

    /// <summary>The controller "state" with the pages "up", "down", "over", "disabled" and "selected".</summary>
    public Controller StateController => _state;

    public ButtonState State => (ButtonState)_state.SelectedIndex;

    public ButtonMode Mode { get; set; }

    /// <summary>Turned on (check), chosen (radio) or at its controller page (linked).</summary>
    [LuaExposed]
    public bool Selected
    {
        get => _selected;
        set
        {
            if (_selected == value) return;
            _selected = value;
            if (value && Mode == ButtonMode.Radio) UnselectOtherRadios();
            if (value && _linked is { } c && _linkedPage >= 0 && _linkedPage < c.PageCount) c.SelectedIndex = _linkedPage;
            UpdateState();
            UpdateTitle();
        }
    }

    /// <summary>A disabled button shows its disabled look and takes presses without reacting (they do not pass through it).</summary>
    [LuaExposed]
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!value) _down = false;
            UpdateState();
        }
    }

    [LuaExposed]
    public string Title
    {
        get => _title;
        set
        {
            _title = value ?? "";
            UpdateTitle();
        }
    }

    /// <summary>The title while selected; empty shows <see cref="Title"/>.</summary>
    public string SelectedTitle
    {
        get => _selectedTitle;
        set
        {
            _selectedTitle = value ?? "";
            UpdateTitle();
        }
    }

    /// <summary>The text field that shows the title; one is made, filling the button, when a title is set without one.</summary>
    public TextField? TitlePart
    {
        get => _titlePart;
        set
        {
            _titlePart = value;
            UpdateTitle();
        }
    }

    Color _titleColor = Color.White;
    float _titleFontSize = 20;

    /// <summary>The colour of the title the button made for itself.</summary>
    public Color TitleColor
    {
        get => _titleColor;
        set
        {
            _titleColor = value;
            if (_titlePart is not null && _titlePart.Name == "title") _titlePart.Color = value;
        }
    }

    /// <summary>The font size of the title the button made for itself.</summary>
    public float TitleFontSize
    {
        get => _titleFontSize;
        set
        {
            _titleFontSize = value;
            if (_titlePart is not null && _titlePart.Name == "title") _titlePart.FontSize = value;
        }
    }

    /// <summary>The icon's url (a package item or an outside image), shown by <see cref="IconPart"/>.</summary>
    [LuaExposed]
    public string Icon
    {
        get => _icon;
        set
        {
            _icon = value ?? "";
            if (_iconPart is null && _icon.Length > 0)
            {
                _iconPart = AddChild(ElementFactory.CreateLoader());
                _iconPart.Name = "icon";
                _iconPart.SetFrame(0, 0, Height, Height);
                _iconPart.Fit = LoaderFit.Contain;
                _iconPart.AnchorY = VerticalAnchor.Stretch;
                _iconPart.Touchable = false;
            }
            if (_iconPart is not null) _iconPart.Url = _icon;
        }
    }

    /// <summary>The loader that shows the icon; one is made, at the left, when an icon is set without one.</summary>
    public Loader? IconPart { get => _iconPart; set { _iconPart = value; if (value is not null) value.Url = _icon; } }

    /// <summary>Played when clicked (through <see cref="SoundEffects"/>); null plays <see cref="DefaultSound"/>.</summary>
    [LuaExposed]
    public AudioClip? Sound { get; set; }

    /// <summary>The sound by the url of a package item.</summary>
    public string SoundUrl { set => Sound = string.IsNullOrEmpty(value) ? null : UiResources.Items?.FindSound(value); }

    [LuaExposed]
    public float SoundVolume { get; set; } = 1f;

    /// <summary>The click sound of buttons that have none of their own.</summary>
    public static AudioClip? DefaultSound { get; set; }

    [ProcessReset]
    internal static void Reset() => DefaultSound = null;

    /// <summary>Links the button to a controller of its parent: it is selected while the controller is at the page, and selects the page when clicked.</summary>
    public void LinkToPage(Controller? controller, int page)
    {
        _linked = controller;
        _linkedPage = page;
        if (controller is not null) Selected = controller.SelectedIndex == page;
    }

    /// <summary>The linked page as data: "c1:2" (by index or page name); empty unlinks.</summary>
    public string LinkedPage
    {
        get => _linked is null ? "" : _linked.Name + ":" + _linkedPage;
        set
        {
            if (string.IsNullOrWhiteSpace(value)) { LinkToPage(null, -1); return; }
            int colon = value.IndexOf(':');
            if (colon <= 0) throw new FormatException($"\"{value}\" names no controller; write controller:page (for example c1:2).");
            var c = Parent?.GetController(value[..colon].Trim())
                ?? throw new InvalidOperationException($"{this} has no parent controller \"{value[..colon].Trim()}\".");
            string page = value[(colon + 1)..].Trim();
            int index = int.TryParse(page, out int i) ? i : c.IndexOf(page);
            if (index < 0 || index >= c.PageCount) throw new ArgumentException($"Controller \"{c.Name}\" has no page \"{page}\".");
            LinkToPage(c, index);
        }
    }

    public Controller? LinkedController => _linked;

    // --- looks -----------------------------------------------------------------------------

    /// <summary>The background texture of a state (a nine-slice grid of the texture applies); null draws its colour instead.</summary>
    public void SetLook(ButtonState state, UiTexture? texture)
    {
        ref var slot = ref _textures[(int)state];
        if (slot == texture) return;
        slot?.RemoveUser();
        slot = texture;
        texture?.AddUser();
    }

    /// <summary>The background colour of a state (it tints the state's texture when there is one); null draws nothing for it.</summary>
    public void SetLookColor(ButtonState state, Color? color) => _colors[(int)state] = color;

    public UiTexture? GetLook(ButtonState state) => _textures[(int)state];

    public Color? GetLookColor(ButtonState state) => _colors[(int)state];

    /// <summary>Looks as data: the textures by package url.</summary>
    public string UpLook { set => SetLook(ButtonState.Up, UiResources.FindTexture(value)); }

    public string DownLook { set => SetLook(ButtonState.Down, UiResources.FindTexture(value)); }

    public string OverLook { set => SetLook(ButtonState.Over, UiResources.FindTexture(value)); }

    public string DisabledLook { set => SetLook(ButtonState.Disabled, UiResources.FindTexture(value)); }

    public string SelectedLook { set => SetLook(ButtonState.Selected, UiResources.FindTexture(value)); }

    public Color? UpColor { get => _colors[0]; set => _colors[0] = value; }

    public Color? DownColor { get => _colors[1]; set => _colors[1] = value; }

    public Color? OverColor { get => _colors[2]; set => _colors[2] = value; }

    public Color? DisabledColor { get => _colors[3]; set => _colors[3] = value; }

    public Color? SelectedColor { get => _colors[4]; set => _colors[4] = value; }

    protected internal override void DrawSelf(DrawContext context, in Matrix3x2 world, float alpha)
    {
        int s = _state.SelectedIndex;
        // A state without a look of its own borrows the up look.
        var texture = _textures[s] ?? (_colors[s] is null ? _textures[0] : null);
        var color = _colors[s] ?? (texture is not null ? Color.White : _colors[0]);
        if (texture?.Texture is { } t && texture.TryGetUv(out var uv))
        {
            var tint = DrawContext.Fade(color ?? Color.White, alpha);
            if (texture.Grid is not null) DrawGridded(context, world, texture, tint);
            else Shapes.DrawTexture(context, t, world, new RectF(0, 0, Width, Height), uv, tint);
        }
        else if (color is { } c) Shapes.FillRect(context, world, new RectF(0, 0, Width, Height), DrawContext.Fade(c, alpha));
    }

    void DrawGridded(DrawContext context, in Matrix3x2 world, UiTexture texture, Color tint)
    {
        _lookImage.SetSize(Width, Height);
        _lookImage.SetTextureQuietly(texture);
        _lookImage.Color = tint;
        _lookImage.DrawSelf(context, world, 1f);
    }

    // --- behaviour -------------------------------------------------------------------------

    protected internal override void OnEvent(UiEvent e)
    {
        base.OnEvent(e);
        switch (e.Kind)
        {
            case UiEventKind.TouchBegin:
                if (_enabled) { _down = true; UpdateState(); }
                break;
            case UiEventKind.TouchEnd:
                if (_down) { _down = false; UpdateState(); }
                break;
            case UiEventKind.RollOver:
                _over = true;
                UpdateState();
                break;
            case UiEventKind.RollOut:
                _over = false;
                UpdateState();
                break;
            case UiEventKind.Click:
                if (!_enabled)
                {
                    e.Swallow();
                    return;
                }
                Clicked();
                break;
        }
    }

    void Clicked()
    {
        var sound = Sound ?? DefaultSound;
        if (sound is not null) SoundEffects.Play(sound, SoundVolume);
        switch (Mode)
        {
            case ButtonMode.Check:
                Selected = !_selected;
                Dispatch(UiEventKind.Changed);
                break;
            case ButtonMode.Radio when !_selected:
                Selected = true;
                Dispatch(UiEventKind.Changed);
                break;
        }
        if (Mode == ButtonMode.Common && _linked is { } c && _linkedPage >= 0 && _linkedPage < c.PageCount) c.SelectedIndex = _linkedPage;
    }

    void UnselectOtherRadios()
    {
        if (Parent is null || _linked is not null) return;
        var siblings = Parent.Children;
        for (int i = 0; i < siblings.Count; i++)
            if (siblings[i] is Button { Mode: ButtonMode.Radio, _linked: null } other && other != this && other._selected)
            {
                other._selected = false;
                other.UpdateState();
                other.UpdateTitle();
            }
    }

    internal void LinkedControllerChanged(Controller controller)
    {
        if (controller != _linked) return;
        bool selected = controller.SelectedIndex == _linkedPage;
        if (selected == _selected) return;
        _selected = selected;
        UpdateState();
        UpdateTitle();
    }

    void UpdateState()
    {
        var state = !_enabled ? ButtonState.Disabled
            : _down ? ButtonState.Down
            : _selected ? ButtonState.Selected
            : _over ? ButtonState.Over
            : ButtonState.Up;
        _state.SelectedIndex = (int)state;
    }

    void UpdateTitle()
    {
        string shown = _selected && _selectedTitle.Length > 0 ? _selectedTitle : _title;
        if (_titlePart is null)
        {
            if (shown.Length == 0) return;
            _titlePart = AddChild(new TextField
            {
                Name = "title",
                AutoSize = TextAutoSize.Shrink,
                Align = TextAlign.Center,
                VerticalAlign = VerticalTextAlign.Middle,
                FontSize = TitleFontSize,
                Color = TitleColor,
            });
            _titlePart.SetFrame(0, 0, Width, Height);
            _titlePart.AnchorX = HorizontalAnchor.Stretch;
            _titlePart.AnchorY = VerticalAnchor.Stretch;
        }
        _titlePart.Text = shown;
    }

    protected override void OnDispose()
    {
        for (int i = 0; i < _textures.Length; i++)
        {
            _textures[i]?.RemoveUser();
            _textures[i] = null;
        }
        base.OnDispose();
    }
}
