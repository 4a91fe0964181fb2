using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A serialised tree of scene objects with their components and field values; instantiating
/// copies it into the active scene. The format is JSON:
/// <code>
/// { "name": "Panel", "active": true, "layer": 5,
///   "position": [0,0,0], "rotation": [0,0,0], "scale": [1,1,1],
///   "components": [ { "type": "ScreenText", "fields": { "Text": "Hello", "FontSize": 32 } } ],
///   "children": [ { "name": "Button" } ] }
/// </code>
/// Field values may refer to objects of the same template by path ({"$ref": "Button"}, ""
/// for the root, with "component": "TypeName" for a component) and to assets by location
/// ({"$asset": "Assets/Res/..."}).
/// <para>
/// An object with "model": {"$asset": "….glb"} gets the model file's nodes as children (with
/// their mesh renderers, skinned mesh renderers and a clip player of the file's clips, see
/// <see cref="ModelFile.PlaceUnder"/>) before its own components and children are built. A
/// child of the template named like one of those nodes adds to that node instead of making
/// another object: its components go on the node (a component type the node has already is
/// that component, given the template's fields), its children under it. References reach the
/// nodes by their paths like any other object of the template.
/// </para>
/// </summary>
public sealed class ObjectTemplate : EngineObject
{
    readonly JsonDocument _document;

    ObjectTemplate(JsonDocument document, string name) : base(name) => _document = document;

    public static ObjectTemplate Parse(ReadOnlySpan<byte> json, string name = "Template")
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException($"Template {name} is not valid JSON: {e.Message}", e);
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException($"Template {name} must be a JSON object.");
        return new ObjectTemplate(doc, name);
    }

    public JsonElement Root => _document.RootElement;

    /// <summary>
    /// Builds a copy under the parent (a root of the active scene when null). Every component's
    /// fields are set before any component of the copy is created.
    /// </summary>
    [LuaExposed]
    public SceneObject Instantiate(Transform? parent = null)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Template {Name} has been unloaded.");
        var root = Root;
        var pending = new List<(Component, JsonElement)>();
        // Build the copy inactive so that nothing is created while fields are still empty.
        var holder = new SceneObject("[instantiating]", parent);
        holder.SetActive(false);
        try
        {
            var models = new BuildModels();
            var top = Build(root, holder.Transform, pending, isTop: true, models);
            var context = new TemplateContext(top);
            // The model files placed are kept for the copy like the assets its fields name.
            context.Assets.AddRange(models.Files);
            foreach (var (component, fields) in pending) FieldValues.Apply(component, fields, context);
            bool wantActive = !root.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False;
            if (!wantActive) top.SetActive(false);
            ApplyTransform(top.Transform, root);
            top.Transform.SetParent(parent, keepWorld: false);
            if (context.Assets.Count > 0) AssetReferences.CopyBuilt?.Invoke(top, context.Assets);
            return top;
        }
        catch (Exception e) when (e is not FormatException)
        {
            // A template from a download may hold values its objects refuse (a layer of 40, say).
            throw new FormatException($"Template {Name} cannot be instantiated: {e.Message}", e);
        }
        finally
        {
            // Whatever happened, the half-built copy under the holder goes with it.
            DestroyNow(holder);
        }
    }

    SceneObject Build(JsonElement node, Transform parent, List<(Component, JsonElement)> pending, bool isTop, BuildModels models)
    {
        var name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : Name;
        // A child named like a node that a model file placed under the parent adds to that node.
        SceneObject? placed = null;
        if (!isTop && models.Placed.Count > 0)
            foreach (var child in parent.Children)
                if (child.SceneObject.Name == name && models.Placed.Contains(child.SceneObject)) { placed = child.SceneObject; break; }
        var obj = placed ?? new SceneObject(name, parent);
        if (!isTop && node.TryGetProperty("active", out var a) && a.ValueKind == JsonValueKind.False) obj.SetActive(false);
        if (node.TryGetProperty("layer", out var layer) && layer.ValueKind == JsonValueKind.Number) obj.Layer = layer.GetInt32();
        if (!isTop && placed is null) ApplyTransform(obj.Transform, node);
        if (node.TryGetProperty("model", out var model)) PlaceModel(obj, model, models);
        if (node.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in comps.EnumerateArray())
            {
                var typeName = c.TryGetProperty("type", out var t) ? t.GetString() : null;
                var type = typeName is null ? null : ComponentTypes.Find(typeName);
                if (type is null || !typeof(Component).IsAssignableFrom(type))
                {
                    Log.Warning($"Template {Name}: unknown component type \"{typeName}\" on {name}; skipped.");
                    continue;
                }
                var component = type == typeof(Transform) ? obj.Transform
                    : models.Placed.Contains(obj) && obj.GetComponent(type) is { } made ? made
                    : obj.AddComponent(type);
                if (c.TryGetProperty("enabled", out var en) && en.ValueKind == JsonValueKind.False) component.Enabled = false;
                if (c.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object) pending.Add((component, fields));
            }
        }
        if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            foreach (var child in children.EnumerateArray()) Build(child, obj.Transform, pending, isTop: false, models);
        return obj;
    }

    /// <summary>Places a model file's nodes under the object; the nodes (and the object, for its clip player) are remembered so that the template adds to them.</summary>
    void PlaceModel(SceneObject obj, JsonElement model, BuildModels models)
    {
        if (model.ValueKind != JsonValueKind.Object || !model.TryGetProperty("$asset", out var location) || location.ValueKind != JsonValueKind.String)
            throw new FormatException($"Template {Name}: \"model\" of {obj.Name} is {{\"$asset\": location}} of a .glb file.");
        var file = AssetReferences.Resolve(location.GetString()!, typeof(ModelFile)) as ModelFile;
        if (file is null)
        {
            Log.Warning($"Template {Name}: the model {location.GetString()} of {obj.Name} could not be loaded; the object is made without it.");
            return;
        }
        models.Files.Add(file);
        models.Placed.Add(obj);
        foreach (var placed in file.PlaceUnder(obj)) models.Placed.Add(placed);
    }

    /// <summary>The model files a copy places, and the objects that came with them (the template adds to these).</summary>
    sealed class BuildModels
    {
        public readonly List<EngineObject> Files = new();
        public readonly HashSet<SceneObject> Placed = new();
    }

    static void ApplyTransform(Transform t, JsonElement node)
    {
        if (node.TryGetProperty("position", out var p)) t.LocalPosition = FieldValues.ReadVector3(p);
        if (node.TryGetProperty("rotation", out var r)) t.LocalEulerAngles = FieldValues.ReadVector3(r);
        if (node.TryGetProperty("scale", out var s)) t.LocalScale = FieldValues.ReadVector3(s, Vector3.One);
    }

    protected override void OnTearDown() => _document.Dispose();
}

/// <summary>The copy being built, for resolving references by path.</summary>
public sealed class TemplateContext(SceneObject root)
{
    public SceneObject Root { get; } = root;

    /// <summary>The assets the copy's fields were given, in order (repeats included).</summary>
    internal List<EngineObject> Assets { get; } = new();

    public SceneObject? FindByPath(string path) =>
        string.IsNullOrEmpty(path) ? Root : Root.Transform.Find(path)?.SceneObject;
}
