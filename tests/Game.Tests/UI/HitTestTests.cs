/*
 * Drives the pointer over small scenes and checks which element gets the press, the click or the
 * roll events. Some tests ask Root.HitTest directly for the topmost element at a point. Others use
 * the fixture's Press, MoveTo, Release and ClickOn, so that the input goes through the root's own
 * handling and raises events. Coordinates are screen pixels, and children added later lie on top.
 */
using System.Numerics;
using Engine;
using UI;

namespace Game.Tests;

/// <summary>Presses are hit-tested as the pointer reports them: through clipping, rotation, modal windows and untouchable elements.</summary>
public sealed class HitTestTests : UiTest
{
    /// <summary>
    /// Makes a plain shape whose position is relative to the parent it is then added to.
    /// </summary>
    static Shape Box(string name, float x, float y, float w, float h) => new() { Name = name, X = x, Y = y, Width = w, Height = h };

    [Fact]
    public void A_press_on_an_element_is_consumed_and_a_press_on_empty_screen_is_not()
    {
        var button = Root.AddChild(new Button { Name = "ok", X = 100, Y = 100, Width = 200, Height = 60 });
        int clicks = 0;
        button.On(UiEventKind.Click, () => clicks++);

        Press(new Vector2(150, 130));
        Assert.True(Input.PointerConsumedByUI);
        // The press may land on the button itself or on a part directly inside it, such as its
        // title; either counts as hitting the button.
        Assert.Same(button, Root.TouchTarget?.Parent == button ? button : Root.TouchTarget);
        MoveTo(new Vector2(160, 135));
        Assert.True(Input.PointerConsumedByUI, "a touch that began on the UI stays the UI's while held");
        Release();
        Assert.True(Input.PointerConsumedByUI);
        Assert.Equal(1, clicks);

        // The frame of the release still belongs to the UI; only the next one clears the flag.
        Step();
        Assert.False(Input.PointerConsumedByUI, "the flag lasts one frame");
        Press(new Vector2(900, 600));
        Assert.False(Input.PointerConsumedByUI);
        Assert.Null(Root.TouchTarget);
        Release();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Children_cut_by_their_component_take_no_presses_outside_it()
    {
        var panel = Root.AddChild(new UiComponent { Name = "panel", X = 100, Y = 100, Width = 200, Height = 200, Overflow = Overflow.Hidden });
        var wide = panel.AddChild(Box("wide", 0, 50, 600, 50));
        var behind = Root.AddChild(Box("behind", 400, 0, 400, 400));
        // Puts the box beneath the panel. Otherwise it would win at x = 450 in both cases, and the
        // last check could not show the wide child taking the press once clipping is off.
        Root.SetChildIndex(behind, 0);

        Assert.Same(wide, Root.HitTest(new Vector2(150, 170)));
        // The wide child reaches to x = 700 but is cut at 300: there the press falls to what lies behind.
        Assert.Same(behind, Root.HitTest(new Vector2(450, 170)));
        panel.Overflow = Overflow.Visible;
        Assert.Same(wide, Root.HitTest(new Vector2(450, 170)));
    }

    [Fact]
    public void Scrolled_out_rows_take_no_presses_and_the_scroll_moves_the_rest()
    {
        var list = Root.AddChild(new UiComponent { X = 0, Y = 0, Width = 300, Height = 200, Overflow = Overflow.Scroll });
        var rows = new Shape[10];
        for (int i = 0; i < rows.Length; i++) rows[i] = list.AddChild(Box("row" + i, 0, i * 50, 300, 50));
        list.Scroller!.ScrollTo(0, 120);

        Assert.Same(rows[2], Root.HitTest(new Vector2(10, 5)));   // 5 + 120 = 125: row 2
        // 195 + 120 = 315, which lies in row 6 (300 to 350).
        Assert.Same(rows[6], Root.HitTest(new Vector2(10, 195)));
        Assert.Null(Root.HitTest(new Vector2(10, 230)));            // row 7 would be here, but it is cut away
        // Row 8 starts at 400 - 120 = 280, below the 200 pixels in view. ScreenBounds gives the
        // scrolled position without cutting it to the clip.
        Assert.Equal(new RectF(0, 280, 300, 50), rows[8].ScreenBounds);
    }

    /// <summary>
    /// The box covers x 150 to 250 and y 125 to 175, with its centre at (200, 150). Turned by 90
    /// degrees it covers x 175 to 225 and y 100 to 200, so (200, 190) moves inside. Doubled it
    /// covers x 100 to 300, so (290, 150) does.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 200f, 150f, true)]
    [InlineData(0f, 1f, 290f, 150f, false)]
    [InlineData(0f, 1f, 200f, 190f, false)]
    [InlineData(90f, 1f, 200f, 190f, true)]   // turned a quarter about its centre: now tall
    [InlineData(90f, 1f, 290f, 150f, false)]
    [InlineData(0f, 2f, 290f, 150f, true)]    // twice as large about its centre
    [InlineData(0f, 0f, 200f, 150f, false)]   // scaled to nothing: takes no presses
    public void Turned_and_scaled_elements_are_hit_where_they_are_drawn(float rotation, float scale, float x, float y, bool hits)
    {
        var box = Root.AddChild(Box("box", 150, 125, 100, 50));
        box.Pivot = new Vector2(0.5f, 0.5f);
        box.Rotation = rotation;
        box.Scale = new Vector2(scale, scale);
        // A miss gives null or another element, and both compare as false here.
        Assert.Equal(hits, Root.HitTest(new Vector2(x, y)) == box);
    }

    [Fact]
    public void A_modal_window_blocks_what_lies_below_until_it_hides()
    {
        var under = Root.AddChild(new Button { X = 500, Y = 300, Width = 200, Height = 80 });
        int underClicks = 0;
        under.On(UiEventKind.Click, () => underClicks++);

        var content = new UiComponent { Width = 300, Height = 200 };
        var yes = content.AddChild(new Button { Name = "yes", X = 50, Y = 120, Width = 200, Height = 60 });
        int yesClicks = 0;
        yes.On(UiEventKind.Click, () => yesClicks++);
        var window = new Window { ContentPane = content, Modal = true };
        window.Show();
        window.Center();
        // Centred, the window would start at x = 490 and cover the button itself, and the test
        // would not show that the layer blocks presses.
        window.X = 0; // away from the button below, so only the dimmed layer covers it
        Step();

        ClickOn(under);
        Assert.Equal(0, underClicks);
        Assert.True(Root.HasModalWindow);
        // The press ends on the layer that a modal window puts over the rest, so the button below
        // hears nothing.
        Assert.Equal("ModalLayer", Root.HitTest(Center(under))?.Name);

        ClickOn(yes);
        Assert.Equal(1, yesClicks);

        // Hiding the last modal window has to take the layer away too, or the button would stay
        // blocked.
        window.Hide();
        Assert.False(Root.HasModalWindow);
        ClickOn(under);
        Assert.Equal(1, underClicks);
    }

    [Fact]
    public void Events_bubble_to_the_parents_until_one_stops_them()
    {
        var outer = Root.AddChild(new UiComponent { Name = "outer", Width = 400, Height = 400 });
        var inner = outer.AddChild(new UiComponent { Name = "inner", Width = 300, Height = 300 });
        var leaf = inner.AddChild(Box("leaf", 10, 10, 100, 100));
        var heard = new List<string>();
        // CurrentTarget is the element whose handler is running, and Target the one that was
        // clicked. The recorded pairs therefore show both the order of bubbling and that the
        // target stays the same on the way up.
        foreach (var e in new Element[] { leaf, inner, outer })
            e.On(UiEventKind.Click, ev => heard.Add($"{ev.CurrentTarget.Name}<{ev.Target.Name}"));

        ClickOn(leaf);
        Assert.Equal(["leaf<leaf", "inner<leaf", "outer<leaf"], heard);

        heard.Clear();
        // Stopping at inner keeps the event from outer, but the recording handler on inner itself
        // is still heard.
        inner.On(UiEventKind.Click, ev => ev.StopPropagation());
        ClickOn(leaf);
        Assert.Equal(["leaf<leaf", "inner<leaf"], heard);
    }

    [Fact]
    public void A_click_goes_to_what_holds_both_the_press_and_the_release()
    {
        var row = Root.AddChild(new UiComponent { Name = "row", Width = 400, Height = 100 });
        var a = row.AddChild(Box("a", 0, 0, 100, 100));
        var b = row.AddChild(Box("b", 200, 0, 100, 100));
        var clicked = new List<string>();
        foreach (var e in new Element[] { a, b, row }) e.On(UiEventKind.Click, ev => clicked.Add(ev.CurrentTarget.Name + "<" + ev.Target.Name));

        Press(Center(a));
        MoveTo(Center(b));
        Release();
        // Neither box saw both halves of the click, so it goes to their nearest common parent,
        // with the row as its target.
        Assert.Equal(["row<row"], clicked);

        clicked.Clear();
        Press(Center(a));
        MoveTo(new Vector2(1000, 600)); // off the UI
        Release();
        // The release met no element, so there is no common holder and no click, not even for the
        // row.
        Assert.Empty(clicked);
    }

    [Fact]
    public void Untouchable_and_hidden_elements_let_presses_through()
    {
        var back = Root.AddChild(Box("back", 0, 0, 500, 500));
        var front = Root.AddChild(Box("front", 0, 0, 500, 500));
        var p = new Vector2(100, 100);
        // Both boxes cover the same area, and the one added later is on top.
        Assert.Same(front, Root.HitTest(p));
        front.Touchable = false;
        Assert.Same(back, Root.HitTest(p));
        front.Touchable = true;
        front.Visible = false;
        Assert.Same(back, Root.HitTest(p));
        back.Alpha = 0; // transparent but there: still takes presses
        Assert.Same(back, Root.HitTest(p));
    }

    [Fact]
    public void Roll_over_and_out_follow_the_mouse()
    {
        var button = Root.AddChild(new Button { X = 100, Y = 100, Width = 200, Height = 60 });
        var seen = new List<UiEventKind>();
        button.On(UiEventKind.RollOver, e => seen.Add(e.Kind));
        button.On(UiEventKind.RollOut, e => seen.Add(e.Kind));
        MoveTo(new Vector2(150, 120));
        Assert.Equal(ButtonState.Over, button.State);
        MoveTo(new Vector2(160, 125)); // onto its title: still over the button
        MoveTo(new Vector2(600, 600));
        // Passing from the button onto its title must raise no extra pair, so exactly one RollOver
        // and one RollOut are expected.
        Assert.Equal([UiEventKind.RollOver, UiEventKind.RollOut], seen);
        Assert.Equal(ButtonState.Up, button.State);
    }
}
