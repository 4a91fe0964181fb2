namespace UI;

/// <summary>
/// Turns an <see cref="ElementDescription"/> tree into elements. For each element: it is made
/// (by type, or as an instance of a package component), named, given its controllers, added
/// to its parent, given its properties in order, then its children are built inside it; then
/// the properties that name its children (a button's title part) are set, and its controllers
/// go to their starting pages, which the children follow. Children are therefore added to a
/// parent that already has its authored size, so their anchors work from that size on.
/// </summary>
public static class ElementBuilder
{
    /// <summary>Builds the tree; a fault anywhere throws <see cref="InvalidDataException"/> naming the element and disposes what was built.</summary>
    public static Element Build(ElementDescription description) => Build(description, null, "");

    /// <summary>Builds the tree inside a parent (added as its last child).</summary>
    public static Element Build(ElementDescription description, UiComponent parent) => Build(description, parent, parent.Name);

    static Element Build(ElementDescription d, UiComponent? parent, string parentPath)
    {
        string path = parentPath.Length == 0 ? Label(d) : parentPath + "." + Label(d);
        Element element;
        try
        {
            element = d.Source is { Length: > 0 } source
                ? UiResources.Items?.CreateElement(source) ?? throw new ArgumentException($"no package component \"{source}\" is known")
                : ElementFactory.Create(d.Type);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
        try
        {
            if (d.Name.Length > 0) element.Name = d.Name;
            var controllers = AddControllers(element, d, path);
            parent?.AddChild(element);
            List<KeyValuePair<string, string>>? later = null;
            foreach (var property in d.Properties)
            {
                if (ElementProperties.RefersToChild(element, property.Key)) (later ??= new()).Add(property);
                else Set(element, property, path);
            }
            if (d.Children.Count > 0)
            {
                if (element is not UiComponent component) throw new InvalidDataException($"{path}: a {element.GetType().Name} holds no children.");
                foreach (var child in d.Children) Build(child, component, path);
            }
            if (later is not null)
                foreach (var property in later) Set(element, property, path);
            if (element is UiComponent owner)
                for (int i = 0; i < controllers.Count; i++)
                {
                    var (controller, selected) = controllers[i];
                    if (selected < 0 || selected >= controller.PageCount)
                        throw new InvalidDataException($"{path}: controller \"{controller.Name}\" starts at page {selected} of {controller.PageCount}.");
                    if (controller.SelectedIndex == selected) owner.ControllerChanged(controller);
                    else controller.SelectedIndex = selected;
                }
            return element;
        }
        catch
        {
            element.Dispose();
            throw;
        }
    }

    static List<(Controller, int)> AddControllers(Element element, ElementDescription d, string path)
    {
        var list = new List<(Controller, int)>();
        if (d.Controllers.Count == 0) return list;
        if (element is not UiComponent component) throw new InvalidDataException($"{path}: a {element.GetType().Name} has no controllers.");
        foreach (var c in d.Controllers)
        {
            if (string.IsNullOrEmpty(c.Name)) throw new InvalidDataException($"{path}: a controller has no name.");
            var controller = component.GetController(c.Name);
            if (controller is null)
            {
                if (c.Pages.Count == 0) throw new InvalidDataException($"{path}: controller \"{c.Name}\" has no pages.");
                controller = component.AddController(new Controller(c.Name, [.. c.Pages]));
            }
            list.Add((controller, c.Selected));
        }
        return list;
    }

    static void Set(Element element, KeyValuePair<string, string> property, string path)
    {
        try
        {
            ElementProperties.Set(element, property.Key, property.Value);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    static string Label(ElementDescription d) => d.Name.Length > 0 ? d.Name : "(" + (d.Source ?? d.Type) + ")";
}
