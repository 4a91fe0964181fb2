using Engine;

namespace UI;

/// <summary>
/// Makes elements by type name, for building from data: the toolkit's own kinds ("component",
/// "image", "text", "richtext", "input", "loader", "button", "combobox", "progressbar",
/// "slider", "list", "shape", "group", "window") and any the game registers (a component
/// extension of a package: a button of its own class). Names are not case sensitive. Every
/// loader the toolkit makes comes from <see cref="LoaderCreator"/>, so the game's loader class
/// serves them all.
/// </summary>
public static class ElementFactory
{
    [NotProcessState("the toolkit's own kinds, fixed in the code")]
    static readonly Dictionary<string, Func<Element>> s_builtIn = new(StringComparer.OrdinalIgnoreCase)
    {
        ["component"] = static () => new UiComponent(),
        ["image"] = static () => new Image(),
        ["text"] = static () => new TextField(),
        ["richtext"] = static () => new RichTextField(),
        ["input"] = static () => new TextInput(),
        ["loader"] = static () => CreateLoader(),
        ["button"] = static () => new Button(),
        ["combobox"] = static () => new ComboBox(),
        ["progressbar"] = static () => new ProgressBar(),
        ["slider"] = static () => new Slider(),
        ["list"] = static () => new ListView(),
        ["shape"] = static () => new Shape(),
        ["group"] = static () => new Group(),
        ["window"] = static () => new Window(),
    };

    static readonly Dictionary<string, Func<Element>> s_registered = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Makes every loader of the toolkit; the game sets its own loader class here.</summary>
    public static Func<Loader>? LoaderCreator { get; set; }

    public static Loader CreateLoader() => LoaderCreator?.Invoke() ?? new Loader();

    /// <summary>Adds (or replaces) a type name; a registered name wins over a built-in one.</summary>
    public static void Register(string typeName, Func<Element> create)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(typeName);
        ArgumentNullException.ThrowIfNull(create);
        s_registered[typeName] = create;
    }

    public static void Unregister(string typeName) => s_registered.Remove(typeName);

    public static bool IsKnown(string typeName) => s_registered.ContainsKey(typeName) || s_builtIn.ContainsKey(typeName);

    /// <summary>A new element of the type; an unknown name throws, naming the known ones.</summary>
    [LuaExposed]
    public static Element Create(string typeName)
    {
        if (s_registered.TryGetValue(typeName ?? "", out var make) || s_builtIn.TryGetValue(typeName ?? "", out make)) return make();
        var known = new List<string>(s_builtIn.Keys);
        known.AddRange(s_registered.Keys);
        throw new ArgumentException($"There is no element type \"{typeName}\"; the types are {string.Join(", ", known)}.", nameof(typeName));
    }

    [ProcessReset]
    internal static void Reset()
    {
        s_registered.Clear();
        LoaderCreator = null;
    }
}
