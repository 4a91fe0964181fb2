/*
 * Puts widgets under the UI root and drives them with simulated presses, clicks and drags at
 * screen positions, then checks state, layout and raised events. Input goes through hit testing,
 * so positions and sizes matter: siblings are spaced apart so that a click lands on the intended
 * one. Widgets with a tween are moved on by steps, and the rest are read straight after the input
 * or the property change.
 */
using System.Numerics;
using Engine;
using UI;

namespace Game.Tests;

/// <summary>Buttons, bars, sliders, combo boxes, groups and popups, driven by hit-tested clicks.</summary>
public sealed class WidgetTests : UiTest
{
    [Fact]
    public void Check_radio_and_page_buttons_select_as_their_modes_say()
    {
        var check = Root.AddChild(new Button { Mode = ButtonMode.Check, Width = 100, Height = 40 });
        ClickOn(check);
        Assert.True(check.Selected);
        ClickOn(check);
        Assert.False(check.Selected);

        var group = Root.AddChild(new UiComponent { Y = 100, Width = 400, Height = 40 });
        // Radios exclude one another through their shared parent; no controller is involved. A
        // spacing of 110 for a width of 100 leaves them apart.
        var radios = Enumerable.Range(0, 3).Select(i => group.AddChild(new Button { Mode = ButtonMode.Radio, X = i * 110, Width = 100, Height = 40 })).ToArray();
        ClickOn(radios[1]);
        ClickOn(radios[2]);
        ClickOn(radios[2]); // a radio stays chosen
        Assert.Equal([false, false, true], radios.Select(r => r.Selected));

        var tabs = Root.AddChild(new UiComponent { Y = 200, Width = 400, Height = 40 });
        var c = tabs.AddController(new Controller("tab", "a", "b", "c"));
        var pages = Enumerable.Range(0, 3).Select(i =>
        {
            var b = tabs.AddChild(new Button { X = i * 110, Width = 100, Height = 40 });
            // The link works both ways: a click on the button selects the page, and a page
            // selected from code selects the button.
            b.LinkToPage(c, i);
            return b;
        }).ToArray();
        var onlyOnC = tabs.AddChild(new Shape { Y = 50, Width = 10, Height = 10 });
        // Pages are given by index, so 2 is "c"; the controller starts on "a", which hides the
        // shape.
        onlyOnC.ShowOnPages(c, 2);
        Assert.True(pages[0].Selected);
        Assert.False(onlyOnC.IsShown);
        ClickOn(pages[2]);
        Assert.Equal("c", c.SelectedPage);
        Assert.Equal([false, false, true], pages.Select(p => p.Selected));
        Assert.True(onlyOnC.IsShown);
        c.SelectedIndex = 1;
        Assert.True(pages[1].Selected && !pages[2].Selected);
    }

    [Fact]
    public void A_disabled_button_takes_the_press_but_does_not_click_and_a_click_plays_its_sound()
    {
        var clip = new AudioClip("click", 0.1f);
        var played = new List<(AudioClip, float)>();
        // The event reports the clip with the volume it is played at, so the button's own 0.5 can
        // be checked.
        SoundEffects.Played += (c, v) => played.Add((c, v));
        var button = Root.AddChild(new Button { Width = 100, Height = 40, Sound = clip, SoundVolume = 0.5f });
        int clicks = 0;
        button.On(UiEventKind.Click, () => clicks++);

        button.Enabled = false;
        Assert.Equal(ButtonState.Disabled, button.State);
        ClickOn(button);
        Assert.Equal(0, clicks);
        Assert.Empty(played);

        button.Enabled = true;
        // Press and release are split so that the Down state can be seen between them; the click
        // comes by the release.
        Press(Center(button));
        Assert.Equal(ButtonState.Down, button.State);
        Release();
        Assert.Equal(1, clicks);
        Assert.Equal([(clip, 0.5f)], played);
    }

    [Fact]
    public void A_progress_bar_tweens_to_its_value_and_writes_its_title()
    {
        var bar = Root.AddChild(new ProgressBar { Width = 400, Height = 30 });
        Assert.Equal("0%", bar.Title.Text);
        bar.TweenValue(25, 0.1f);
        // One step is shorter than the 0.1 s tween, so the value lies strictly between 0 and 25.
        Step();
        Assert.InRange(bar.Value, 0.01f, 24.99f);
        // Ten more steps outlast the tween, which must land on exactly 25 and stop.
        for (int i = 0; i < 10; i++) Step();
        Assert.Equal(25, bar.Value);
        Assert.False(bar.IsTweening);
        Assert.Equal("25%", bar.Title.Text);

        // With None the bar leaves the title to the caller, so the tween to 50 must not overwrite
        // the text. Choosing another type rewrites the title at once, without a value change.
        bar.TitleType = ProgressTitle.None;
        bar.Text = "3/12 5.0MB/20.0MB";
        bar.TweenValue(50, 0.1f);
        for (int i = 0; i < 10; i++) Step();
        Assert.Equal("3/12 5.0MB/20.0MB", bar.Title.Text);
        bar.TitleType = ProgressTitle.ValueAndMax;
        Assert.Equal("50/100", bar.Title.Text);
    }

    [Fact]
    public void A_progress_bar_fills_its_part()
    {
        var bar = Root.AddChild(new ProgressBar { Width = 400, Height = 30 });
        var fill = bar.AddChild(new Shape { Width = 380, Height = 20, X = 10, Y = 5, AnchorX = HorizontalAnchor.Stretch });
        // The part's width when assigned counts as full: 380 at a value of 50 out of 100 gives
        // 190.
        bar.BarPart = fill;
        bar.Value = 50;
        Assert.Equal(190, fill.Width);
        bar.Width = 600; // the part stretches with the bar: full is now 580
        // The full width has to be kept apart from the shown one: 380 + 200 = 580, half of it 290.
        // Stretching the shown 190 would give 390.
        Assert.Equal(290, fill.Width);
        var dial = bar.AddChild(new Image { FillMethod = FillMethod.Radial360 });
        // An image with a fill method is driven by its fill amount, 75 / 100, not by its width.
        bar.BarPart = dial;
        bar.Value = 75;
        Assert.Equal(0.75f, dial.FillAmount);
    }

    [Fact]
    public void A_slider_follows_the_thumb_and_a_press_on_the_track()
    {
        var slider = Root.AddChild(new Slider { X = 100, Y = 100, Width = 428, Height = 40, WholeNumbers = true });
        var changes = new List<float>();
        slider.On(UiEventKind.Changed, () => changes.Add(slider.Value));
        // The thumb's centre runs from 14 to 414: 4 units per step of 100.
        Click(slider.LocalToScreen(new Vector2(14 + 200, 20)));
        Assert.Equal(50, slider.Value);
        // Starts on the thumb, at 50 after the click, and ends 50 units past the track's end, so
        // the value must be held at 100.
        Drag(slider.LocalToScreen(new Vector2(214, 20)), slider.LocalToScreen(new Vector2(414 + 50, 20)));
        Assert.Equal(100, slider.Value);
        // A drag may report values on the way, so only the first and the last change are checked.
        Assert.Equal(50f, changes[0]);
        Assert.Equal(100f, changes[^1]);
    }

    [Fact]
    public void A_combo_box_opens_its_list_and_a_choice_closes_it()
    {
        // Items and Values are paired by index: choosing index 2 shows the third item and yields
        // "3". The first item is the title before any choice.
        var combo = Root.AddChild(new ComboBox { X = 100, Y = 100, Items = ["一区", "二区", "三区"], Values = ["1", "2", "3"] });
        int changes = 0;
        combo.On(UiEventKind.Changed, () => changes++);
        Assert.Equal("一区", combo.Title);
        ClickOn(combo);
        Assert.True(combo.IsDropdownOpen);
        // The open dropdown is the root's last child, so it lies above everything else and is
        // found there.
        var list = (ListView)((UiComponent)Root.GetChildAt(Root.ChildCount - 1)).GetChild("list")!;
        ClickOn(list.ItemAt(2)!);
        Assert.False(combo.IsDropdownOpen);
        Assert.Equal(2, combo.SelectedIndex);
        Assert.Equal("3", combo.Value);
        Assert.Equal("三区", combo.Title);
        Assert.Equal(1, changes);

        ClickOn(combo);
        Assert.True(combo.IsDropdownOpen);
        Click(new Vector2(1200, 700)); // a press elsewhere closes it, choosing nothing
        Assert.False(combo.IsDropdownOpen);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void A_group_hides_fades_and_moves_its_members()
    {
        var parent = Root.AddChild(new UiComponent { Width = 800, Height = 600 });
        var group = parent.AddChild(new Group { Name = "g" });
        var a = parent.AddChild(new Shape { X = 10, Y = 10, Width = 50, Height = 50, Group = group });
        var b = parent.AddChild(new Shape { X = 100, Y = 40, Width = 50, Height = 50, Group = group });
        // The group's box is the union of its members: x from 10 to 150 and y from 10 to 90, hence
        // 140 by 80.
        Assert.Equal(new RectF(10, 10, 140, 80), new RectF(group.X, group.Y, group.Width, group.Height));
        // Moving the group by 10 shifts both members by 10, so they keep their distance.
        group.X = 20;
        Assert.Equal(20, a.X);
        Assert.Equal(110, b.X);
        group.Visible = false;
        Assert.False(a.IsShown);
        Assert.Null(Root.HitTest(a.LocalToScreen(new Vector2(5, 5))));
        group.Visible = true;
        group.Layout = GroupLayout.Horizontal;
        group.Gap = 5;
        // The layout packs the members from the group's X: a's 50 at 20, then the gap of 5, puts b
        // at 75.
        Assert.Equal(20 + 50 + 5, b.X);
    }

    [Fact]
    public void A_draggable_element_follows_the_pointer_within_its_bounds()
    {
        var handle = Root.AddChild(new Shape { X = 100, Y = 100, Width = 50, Height = 50, Draggable = true, DragBounds = new RectF(0, 0, 400, 400) });
        var seen = new List<UiEventKind>();
        foreach (var k in new[] { UiEventKind.DragStart, UiEventKind.DragEnd }) handle.On(k, e => seen.Add(e.Kind));
        int clicks = 0;
        handle.On(UiEventKind.Click, () => clicks++);
        // The handle keeps the offset at which it was grabbed, (10, 10), so a pointer at (210,
        // 160) puts it at (200, 150).
        Drag(new Vector2(110, 110), new Vector2(210, 160));
        Assert.Equal(new Vector2(200, 150), handle.Position);
        Drag(new Vector2(210, 160), new Vector2(900, 900));
        // The whole element stays inside the bounds, not just its corner: 400 - 50 = 350.
        Assert.Equal(new Vector2(350, 350), handle.Position);
        Assert.Equal([UiEventKind.DragStart, UiEventKind.DragEnd, UiEventKind.DragStart, UiEventKind.DragEnd], seen);
        // A press that became a drag must not also count as a click on release.
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Windows_come_to_the_front_when_pressed_and_a_modal_one_dims_below_itself()
    {
        // With a width of 300, a spans x 100 to 400 and b 300 to 600, so x = 150 hits a alone.
        Window Make(float x) { var w = new Window { ContentPane = new Shape { Width = 300, Height = 200 } }; w.Show(); w.X = x; return w; }
        var a = Make(100);
        var b = Make(300); // overlaps a, on top
        Assert.True(Root.GetChildIndex(b) > Root.GetChildIndex(a));
        Click(new Vector2(150, 100)); // a's part that b does not cover
        Assert.True(Root.GetChildIndex(a) > Root.GetChildIndex(b));

        b.Modal = true;
        b.BringToFront();
        // The point lies outside both windows, so the hit can only be the layer that blocks what
        // is below the modal window. It must sit directly under b, and therefore above a.
        var layer = Root.HitTest(new Vector2(1200, 700))!;
        Assert.Equal("ModalLayer", layer.Name);
        Assert.Equal(Root.GetChildIndex(b) - 1, Root.GetChildIndex(layer));
        b.Dispose();
        Assert.False(Root.HasModalWindow);
        // The layer goes with its window; if it stayed, it would go on taking presses across the
        // screen.
        Assert.Null(Root.HitTest(new Vector2(1200, 700)));
    }
}
