/*
 * Checks how objects are built from JSON templates and how data assets load with references
 * between them. A template is parsed once and can be instantiated many times; fields and
 * references are filled in before OnCreate runs. Bad content is handled by its size: an unknown
 * type or field, or a refused value, gives a warning and the rest loads, while text that is not
 * JSON throws. The nested component and asset types are named in the JSON by their reflection
 * names, so renaming or moving them means changing those strings too.
 */
using System.Numerics;
using System.Text;
using Engine;

namespace Game.Tests;

public sealed class TemplateTests : EngineTest
{
    public sealed class Panel : Component
    {
        public string Title = "";
        public int Count;
        public Color Tint;
        public Vector3 Offset;
        public List<string> Items = new();
        public Transform? Button;
        public Probe? ButtonProbe;
        /// <summary>
        /// Holds the title as OnCreate saw it; it would be empty if fields were set after creation.
        /// </summary>
        public string SeenAtCreate = "";
        protected internal override void OnCreate() => SeenAtCreate = Title;
    }

    public sealed class Probe : Component { }

    /// <summary>
    /// Both references use the same path, but one field is a Transform and the other a Probe, so
    /// the field's type decides what is taken from the object.
    /// </summary>
    const string Json = """
    {
      "name": "Panel", "layer": 5, "position": [1, 2, 3],
      "components": [ { "type": "Game.Tests.TemplateTests+Panel", "fields": {
        "Title": "标题", "Count": 3, "Tint": "#FF800080", "Offset": [0, 1, 0], "Items": ["a", "b"],
        "Button": { "$ref": "Body/Button" },
        "ButtonProbe": { "$ref": "Body/Button" }
      } } ],
      "children": [ { "name": "Body", "children": [ { "name": "Button", "active": false,
        "components": [ { "type": "Game.Tests.TemplateTests+Probe" } ] } ] } ]
    }
    """;

    [Fact]
    public void Instantiating_sets_fields_and_references_before_anything_is_created()
    {
        var template = ObjectTemplate.Parse(Encoding.UTF8.GetBytes(Json));
        var copy = template.Instantiate();
        var panel = copy.GetComponent<Panel>()!;
        Assert.Equal("标题", panel.SeenAtCreate);
        Assert.Equal(3, panel.Count);
        // The colour is read as red, green, blue, alpha: FF, 80, 00, 80 become 255, 128, 0 and
        // 128, each divided by 255.
        Assert.Equal(new Color(1, 128 / 255f, 0, 128 / 255f), panel.Tint);
        Assert.Equal(["a", "b"], panel.Items);
        // The button is inactive, and references must reach it all the same.
        Assert.Same(copy.Transform.Find("Body/Button"), panel.Button);
        Assert.Same(panel.Button!.SceneObject.GetComponent<Probe>(), panel.ButtonProbe);
        Assert.False(panel.Button.SceneObject.ActiveSelf);
        Assert.Equal(5, copy.Layer);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        var second = template.Instantiate();
        Assert.NotSame(copy, second);
        Assert.Null(SceneObject.Find("[instantiating]"));
    }

    [Fact]
    public void Unknown_types_and_fields_warn_and_the_rest_still_loads()
    {
        // The unknown type and the unknown field come before the good ones, so that stopping at
        // the first problem would show.
        var template = ObjectTemplate.Parse("""{ "name": "x", "components": [ { "type": "NoSuchType" }, { "type": "ScreenText", "fields": { "Nope": 1, "Text": "ok" } } ] }"""u8);
        var copy = template.Instantiate();
        Assert.Equal("ok", copy.GetComponent<ScreenText>()!.Text);
        Assert.Contains(Logs.OfType(LogType.Warning), w => w.Contains("NoSuchType"));
        Assert.Contains(Logs.OfType(LogType.Warning), w => w.Contains("Nope"));
    }

    public sealed class Sized : Component
    {
        int _size = 1;
        /// <summary>
        /// The throw comes before the assignment, so a refused value leaves the size at 1.
        /// </summary>
        public int Size { get => _size; set => _size = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A size is 1 or more."); }
        public string Title = "";
    }

    [Fact]
    public void A_value_a_property_refuses_warns_with_its_reason_and_the_rest_still_loads()
    {
        var template = ObjectTemplate.Parse("""{ "name": "x", "components": [ { "type": "Game.Tests.TemplateTests+Sized", "fields": { "Size": -1, "Title": "ok" } } ] }"""u8);
        var sized = template.Instantiate().GetComponent<Sized>()!;
        Assert.Equal((1, "ok"), (sized.Size, sized.Title));
        Assert.Contains(Logs.OfType(LogType.Warning), w => w.Contains("Sized.Size") && w.Contains("A size is 1 or more."));
    }

    public sealed class Quest : DataAsset
    {
        public string Title = "";
        /// <summary>
        /// A reference to its own type, which lets assets point at each other or at themselves.
        /// </summary>
        public Quest? Next;
    }

    [Fact]
    public void Built_in_data_objects_that_refer_to_each_other_load_as_one_cycle()
    {
        var folder = Path.Combine(DataFolder, "resources");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "a.asset"), """{ "Title": "a", "Next": { "$asset": "b" } }""");
        File.WriteAllText(Path.Combine(folder, "b.asset"), """{ "Title": "b", "Next": { "$asset": "a" } }""");
        File.WriteAllText(Path.Combine(folder, "self.asset"), """{ "Title": "self", "Next": { "$asset": "self" } }""");
        Application.BuiltinResourcesPath = folder;
        // Without a guard the loads would recurse until the stack overflows; stop well before.
        int resolves = 0;
        // Counts each reference followed and returns null after 20, so endless loading fails the
        // assertions instead of crashing the test run.
        AssetReferences.Resolver = (location, type) => ++resolves > 20 ? null : AssetReferences.DefaultResolve(location, type);
        var a = BuiltinResources.Load<Quest>("a")!;
        Assert.Equal("b", a.Next!.Title);
        // The way back leads to the very object still being loaded, not to a second copy of it.
        Assert.Same(a, a.Next.Next);
        var self = BuiltinResources.Load<Quest>("self")!;
        Assert.Same(self, self.Next);
        // The references are a to b, b to a, and self to self; the two direct Load calls are not
        // counted.
        Assert.Equal(3, resolves);
    }

    [Fact]
    public void Bad_json_is_a_clear_format_error()
    {
        // The second argument names the template in the error, so a reader can tell which one is
        // broken.
        var e = Assert.Throws<FormatException>(() => ObjectTemplate.Parse("{ oops"u8, "Broken"));
        Assert.Contains("Broken", e.Message);
    }

    [Fact]
    public void The_shipped_splash_template_loads_from_the_built_in_resources()
    {
        var template = BuiltinResources.Load<ObjectTemplate>("Update/SplashWnd");
        Assert.NotNull(template);
        var splash = template!.Instantiate();
        Assert.NotNull(splash.GetComponent<Game.SplashWnd>());
        Assert.Contains(splash.Transform.Children, c => c.SceneObject.GetComponent<ScreenText>() is { } t && t.Text.Contains("健康生活"));
        // A path that climbs out of the resource folder gives null, like a resource that is not
        // there.
        Assert.Null(BuiltinResources.Load<ObjectTemplate>("../../etc/passwd"));
    }
}
