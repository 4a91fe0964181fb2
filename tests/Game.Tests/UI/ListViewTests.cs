/*
 * Checks lists that make their items through a factory and fill them through a renderer. Rows
 * plays both roles and keeps count, so a test can tell reused items from new ones. VirtualList
 * sets up a list that holds items only for the rows in view; two other tests use plain lists that
 * make every item. Scrolling, flicks and clicks go through the fixture's pointer helpers, and
 * Step() lets motion go on from frame to frame.
 */
using System.Numerics;
using Engine;
using UI;

namespace Game.Tests;

/// <summary>Lists: items come from a pool and go back to it; a virtual list makes only the rows in view.</summary>
public sealed class ListViewTests : UiTest
{
    /// <summary>
    /// Made grows only when the list asks for a new item, so reuse leaves it unchanged. Shown keeps
    /// the latest index rendered into each item, and a reused item overwrites its old entry.
    /// </summary>
    sealed class Rows
    {
        public int Made;
        public readonly Dictionary<Element, int> Shown = new();
        public Element Make()
        {
            Made++;
            return new Button { Width = 300, Height = 40 };
        }
        public void Render(int index, Element item)
        {
            Shown[item] = index;
            ((Button)item).Title = "row " + index;
        }
    }

    /// <summary>
    /// The factory and the renderer are in place before NumItems is set, because setting the count
    /// is what fills the list. Rows are 40 high with a gap of 10, so row n starts at n * 50.
    /// </summary>
    ListView VirtualList(Rows rows, int count)
    {
        var list = Root.AddChild(new ListView { X = 100, Y = 100, Width = 300, Height = 400, LineGap = 10 });
        list.ItemFactory = rows.Make;
        list.ItemRenderer = rows.Render;
        list.SetVirtual();
        list.NumItems = count;
        return list;
    }

    [Fact]
    public void A_virtual_list_of_ten_thousand_rows_makes_only_those_in_view_and_reuses_them()
    {
        var rows = new Rows();
        var list = VirtualList(rows, 10_000);
        // 400 high, rows 50 apart: rows 0..8 can be seen.
        Assert.Equal(9, list.ChildCount);
        // The last row has no gap after it, hence the 10 taken off: 499,990.
        Assert.Equal(10_000 * 50 - 10, list.Scroller!.ContentSize.Y);
        int madeAtStart = rows.Made;

        // 137 is not a multiple of the 50-pixel row distance, so the scroll stops at many
        // different offsets within a row.
        for (float y = 0; y <= list.Scroller.MaxPosition.Y; y += 137)
        {
            list.Scroller.ScrollTo(0, y);
            int first = (int)(y / 50);
            for (int i = 0; i < list.ChildCount; i++)
            {
                var item = list.GetChildAt(i);
                int index = list.IndexOf(item);
                // The list's own index must match the one last rendered into the item; an item
                // moved to another row without being rendered again would fail here.
                Assert.Equal(index, rows.Shown[item]);
                Assert.Equal("row " + index, ((Button)item).Title);
                Assert.Equal(index * 50, item.Y);
                Assert.InRange(index, first, first + 9);
            }
            Assert.InRange(list.ChildCount, 9, 10);
        }
        // The whole scroll may cost one item more than the first view did.
        Assert.InRange(rows.Made, madeAtStart, madeAtStart + 1); // a 10th when a scroll shows parts of ten rows
        list.Scroller.ScrollToBottom();
        Assert.Equal(9_999, list.IndexOf(list.GetChildAt(list.ChildCount - 1)));
    }

    [Fact]
    public void A_dragged_list_scrolls_keeps_moving_when_let_go_and_the_press_makes_no_click()
    {
        var rows = new Rows();
        var list = VirtualList(rows, 1_000);
        int itemClicks = 0;
        list.On(UiEventKind.ItemClick, () => itemClicks++);

        Drag(new Vector2(250, 450), new Vector2(250, 150), steps: 6); // a flick upwards
        float atRelease = list.Scroller!.PositionY;
        Assert.True(atRelease > 250, $"the content followed the finger ({atRelease})");
        // The press began on a row, but once it has scrolled the list it must not count as a click
        // on an item.
        Assert.Equal(0, itemClicks);
        for (int i = 0; i < 30; i++) Step();
        Assert.True(list.Scroller.PositionY > atRelease + 20, "inertia carries it on");
        // The first item held must start within one row distance of the scroll position, so the
        // rows have kept up with the motion.
        Assert.Equal(list.Scroller.PositionY, list.IndexOf(list.GetChildAt(0)) * 50, 50f);

        list.Scroller.ScrollTo(0, 0);
        // Lets the list come to rest before the press, which then lands 20 pixels below the list's
        // top, in row 0.
        for (int i = 0; i < 60; i++) Step();
        Press(new Vector2(250, 120));
        Release();
        Assert.Equal(1, itemClicks);
        Assert.Equal(0, list.SelectedIndex);
    }

    [Fact]
    public void Pulled_past_the_top_the_list_springs_back()
    {
        var rows = new Rows();
        var list = VirtualList(rows, 100);
        Drag(new Vector2(250, 150), new Vector2(250, 400), steps: 5);
        Assert.True(list.Scroller!.PositionY < 0);
        for (int i = 0; i < 60; i++) Step();
        // The list has to settle on exactly 0, not merely near it.
        Assert.Equal(0, list.Scroller.PositionY);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_mouse()
    {
        var rows = new Rows();
        var list = VirtualList(rows, 100);
        MoveTo(new Vector2(250, 300));
        // A wheel value of -2 moves the content on by two steps. The mouse is already over the
        // list, which is how the wheel finds its target.
        Step(() => Input.SetMouse(new Vector2(250, 300), new Vector2(0, -2)));
        Assert.Equal(2 * list.Scroller!.WheelStep, list.Scroller.PositionY);
        Assert.True(Input.PointerConsumedByUI);
    }

    [Fact]
    public void A_list_that_makes_every_item_pools_the_ones_it_drops()
    {
        var rows = new Rows();
        var list = Root.AddChild(new ListView { Width = 300, Height = 200, Layout = ListLayout.Grid, Columns = 3, ColumnGap = 5, LineGap = 5 });
        list.ItemFactory = rows.Make;
        list.ItemRenderer = rows.Render;
        list.NumItems = 7;
        Assert.Equal(7, rows.Made);
        // Item 4 is in the second column of the second row: x = 300 + 5 and y = 40 + 5.
        Assert.Equal(new Vector2(305, 45), list.GetChildAt(4).Position);
        list.NumItems = 2;
        // Going from 7 to 2 items puts five in the pool. Growing to 6 takes four of them back, so
        // one remains and Made stays at 7.
        Assert.Equal(5, list.PoolCount);
        list.NumItems = 6;
        Assert.Equal(7, rows.Made);
        Assert.Equal(1, list.PoolCount);
    }

    [Fact]
    public void Selection_follows_clicks()
    {
        var rows = new Rows();
        var list = Root.AddChild(new ListView { Width = 300, Height = 400, Selection = ListSelection.Multiple });
        list.ItemFactory = rows.Make;
        list.ItemRenderer = rows.Render;
        list.NumItems = 5;
        ClickOn(list.GetChildAt(1));
        ClickOn(list.GetChildAt(3));
        Assert.True(list.IsSelected(1) && list.IsSelected(3));
        Assert.True(((Button)list.GetChildAt(3)).Selected);
        // With multiple selection a second click on a selected row deselects it, which leaves row
        // 3 as the one reported by SelectedIndex.
        ClickOn(list.GetChildAt(1));
        Assert.False(list.IsSelected(1));
        Assert.Equal(3, list.SelectedIndex);
    }
}
