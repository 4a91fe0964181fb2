/*
 * Builds element trees from descriptions made in code and checks the result: children, controller
 * pages, named parts, anchors, and the messages for faulty input. Frame() supplies the description
 * that several tests share, and ElementBuilder.Build turns it into live elements. One test goes
 * through ElementFactory instead, to show that registered types and the loader creator take part
 * in building.
 */
using System.Numerics;
using Engine;
using UI;

namespace Game.Tests;

/// <summary>Components are built from element descriptions, as a package's description will make them.</summary>
public sealed class ElementBuilderTests : UiTest
{
    /// <summary>
    /// Makes a new description on each call, so a test may change its copy before building. The
    /// order of the children matters: bg, n9 and n7 get the indexes 0, 1 and 2 that the lookup test
    /// expects. Pages are referred to by index (c1:0) or by name (c1:darvex), and both forms must
    /// resolve to the controller's pages.
    /// </summary>
    static ElementDescription Frame() =>
        new ElementDescription { Type = "component", Name = "loadingframe" }
            .Set("width", "1280").Set("height", "720")
            .AddController("c1", 0, "normal", "darvex")
            .Add(new ElementDescription { Type = "shape", Name = "bg" }
                .Set("width", "1280").Set("height", "720").Set("fillColor", "#102030").Set("anchorX", "stretch").Set("anchorY", "stretch"))
            .Add(new ElementDescription { Type = "text", Name = "n9" }
                .Set("x", "20").Set("y", "680").Set("text", "版本 {ver=1.0}").Set("useVariables", "true").Set("anchorY", "bottom"))
            .Add(new ElementDescription { Type = "progressbar", Name = "n7" }
                .Set("x", "140").Set("y", "600").Set("width", "1000").Set("height", "30").Set("anchorX", "stretch")
                .Add(new ElementDescription { Type = "text", Name = "label" }.Set("autoSize", "shrink").Set("width", "1000").Set("height", "30"))
                .Set("titlePart", "label").Set("titleType", "none"))
            .Add(new ElementDescription { Type = "text", Name = "logo_normal" }.Set("text", "A").Set("displayPages", "c1:0"))
            .Add(new ElementDescription { Type = "text", Name = "logo_darvex" }.Set("text", "B").Set("displayPages", "c1:darvex").Set("pagePositions", "c1:0=5,5;1=50,60"))
            .Add(new ElementDescription { Type = "button", Name = "tab" }.Set("width", "80").Set("height", "30").Set("linkedPage", "c1:1"));

    [Fact]
    public void A_description_becomes_a_tree_with_its_controller_pages_and_parts()
    {
        var view = (UiComponent)ElementBuilder.Build(Frame());
        Root.AddChild(view);

        // Skips the three characters before the variable. No value was set for ver, so the default
        // written in the template, 1.0, is shown.
        Assert.Equal("1.0", ((TextField)view.GetChild("n9")!).DisplayedText[3..]);
        var bar = view.GetChild<ProgressBar>("n7")!;
        // The part is the very child named by titlePart, not a copy, so text set on the bar
        // reaches the label.
        Assert.Same(view.GetChildByPath("n7.label"), bar.TitlePart);
        bar.Text = "正在加载";
        Assert.Equal("正在加载", bar.TitlePart!.Text);

        var c1 = view.GetController("c1")!;
        Assert.True(view.GetChild("logo_normal")!.IsShown);
        Assert.False(view.GetChild("logo_darvex")!.IsShown);
        // The position for page 0 applies although the element is hidden on that page.
        Assert.Equal(new Vector2(5, 5), view.GetChild("logo_darvex")!.Position);
        Assert.False(view.GetChild<Button>("tab")!.Selected);

        // One change of page drives everything tied to c1: which logo shows, where the second one
        // stands, and whether the tab linked to page 1 is selected.
        c1.SelectedIndex = 1;
        Assert.False(view.GetChild("logo_normal")!.IsShown);
        Assert.True(view.GetChild("logo_darvex")!.IsShown);
        Assert.Equal(new Vector2(50, 60), view.GetChild("logo_darvex")!.Position);
        Assert.True(view.GetChild<Button>("tab")!.Selected);

        // Anchors work from the authored size.
        view.SetSize(960, 720);
        Assert.Equal(new Vector2(960, 720), view.GetChild("bg")!.Size);
        // The view shrinks by 1280 - 960 = 320, and the stretched bar keeps both margins, so it
        // loses the same 320 and ends at 680.
        Assert.Equal(1000 - 320, bar.Width);
    }

    [Fact]
    public void A_component_starts_at_its_controllers_authored_page()
    {
        var d = Frame();
        // Changes the description before Build, so page 1 has to be in force as soon as the tree
        // exists, with no later switch.
        d.Controllers[0].Selected = 1;
        var view = (UiComponent)ElementBuilder.Build(d);
        Assert.Equal(1, view.GetController("c1")!.SelectedIndex);
        Assert.True(view.GetChild("logo_darvex")!.IsShown);
        Assert.False(view.GetChild("logo_normal")!.IsShown);
    }

    /// <summary>
    /// Each row holds a label for the failure output, a faulty description and a piece of the
    /// expected message. Messages begin with the path to the faulty element, as in "root.t: " for a
    /// child, so that an author can find it in a large description.
    /// </summary>
    public static TheoryData<string, ElementDescription, string> Faults => new()
    {
        { "unknown type", new ElementDescription { Type = "gauge", Name = "g" }, "g: There is no element type \"gauge\"" },
        { "unknown property", new ElementDescription { Type = "image", Name = "i" }.Set("colour", "#FFFFFF"), "i: Image \"i\" has no property \"colour\"" },
        { "bad number", new ElementDescription { Type = "shape", Name = "s" }.Set("width", "wide"), "s: Shape \"s\": \"wide\" is not a value of Width" },
        { "bad enum", new ElementDescription { Type = "shape", Name = "s" }.Set("anchorX", "middle"), "write one of Left, Center, Right, Stretch, Scale" },
        { "missing part", new ElementDescription { Type = "button", Name = "b" }.Set("titlePart", "nothing"), "the element holds no \"nothing\"" },
        { "missing controller", new ElementDescription { Name = "root" }.Add(new ElementDescription { Type = "text", Name = "t" }.Set("displayPages", "c9:0")), "root.t: " },
        { "child of a leaf", new ElementDescription { Type = "image", Name = "i" }.Add(new ElementDescription()), "i: a Image holds no children" },
        { "page out of range", new ElementDescription { Name = "v" }.AddController("c1", 5, "a", "b"), "controller \"c1\" starts at page 5 of 2" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_description_is_refused_naming_the_element(string what, ElementDescription description, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => ElementBuilder.Build(description));
        // Uses Assert.True with its own text so that a failing row shows its label and the message
        // actually thrown.
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void Registered_types_extend_the_factory_and_loaders_come_from_the_game_class()
    {
        // Registered in lower case and asked for as "FancyButton": type names are matched without
        // regard to case.
        ElementFactory.Register("fancybutton", () => new Button { Mode = ButtonMode.Check });
        var b = ElementBuilder.Build(new ElementDescription { Type = "FancyButton" });
        Assert.Equal(ButtonMode.Check, ((Button)b).Mode);

        // The creator serves both ways a loader comes about: as a described element, and as the
        // icon part a button makes when its Icon is set.
        ElementFactory.LoaderCreator = () => new CountingLoader();
        Assert.IsType<CountingLoader>(ElementBuilder.Build(new ElementDescription { Type = "loader" }));
        Assert.IsType<CountingLoader>(new Button { Icon = "a.png" }.IconPart);
    }

    /// <summary>
    /// Told apart by its type alone. The empty LoadExternal keeps the test from trying to read
    /// a.png.
    /// </summary>
    sealed class CountingLoader : Loader
    {
        protected override void LoadExternal() { }
    }

    [Fact]
    public void Children_are_found_by_name_index_and_path()
    {
        var view = (UiComponent)ElementBuilder.Build(Frame());
        Assert.Equal("bg", view.GetChildAt(0).Name);
        Assert.Equal("label", view.GetChildByPath("n7.label")!.Name);
        Assert.Null(view.GetChildByPath("n7.nothing"));
        Assert.Null(view.GetChildByPath("n9.deeper")); // a text holds nothing
        Assert.Equal(2, view.GetChildIndex(view.GetChild("n7")!));
        // Setting SiblingIndex moves the element within its parent, so n7 takes the place of bg at
        // the front.
        view.GetChild("n7")!.SiblingIndex = 0;
        Assert.Equal("n7", view.GetChildAt(0).Name);
    }
}
