namespace UI;

/// <summary>
/// A tree of elements as data, which <see cref="ElementBuilder"/> turns into elements: what a
/// package's description of a component reads into. Properties are set by name with text
/// values (see <see cref="ElementProperties"/>), in the order given.
/// </summary>
public sealed class ElementDescription
{
    /// <summary>An <see cref="ElementFactory"/> type name.</summary>
    public string Type { get; set; } = "component";

    /// <summary>When set, the element is a new instance of this package component (by url) and <see cref="Type"/> is not used.</summary>
    public string? Source { get; set; }

    public string Name { get; set; } = "";

    public List<KeyValuePair<string, string>> Properties { get; } = new();

    public List<ControllerDescription> Controllers { get; } = new();

    public List<ElementDescription> Children { get; } = new();

    /// <summary>Adds a property; returns the description, for writing trees in code.</summary>
    public ElementDescription Set(string property, string value)
    {
        Properties.Add(new(property, value));
        return this;
    }

    public ElementDescription Add(ElementDescription child)
    {
        Children.Add(child);
        return this;
    }

    public ElementDescription AddController(string name, int selected, params string[] pages)
    {
        Controllers.Add(new ControllerDescription { Name = name, Selected = selected, Pages = [.. pages] });
        return this;
    }

    public override string ToString() => $"{Source ?? Type} \"{Name}\"";
}

/// <summary>A controller of a component as data: its name, its pages and the page it starts at.</summary>
public sealed class ControllerDescription
{
    public string Name { get; set; } = "";

    public List<string> Pages { get; set; } = new();

    public int Selected { get; set; }
}
