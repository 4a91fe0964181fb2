/*
 * Checks how the root turns a design resolution into a scale and a size, and how anchored children
 * and a centred window follow when that size changes. The sizing test sets the screen before
 * SetDesignResolution and reads the result at once. The other two call SetDesignResolution first,
 * change Screen.Width later and run Step() so that the root takes up the new size. Both rely on
 * the fixture starting with a 1280 by 720 screen.
 */
using System.Numerics;
using Engine;
using UI;

namespace Game.Tests;

/// <summary>One layout fits 16:9 and 4:3: the root scales its design resolution, and anchored children follow its size.</summary>
public sealed class AnchorTests : UiTest
{
    /// <summary>
    /// Height divides the screen height by the design height: 768 / 720 = 1.0667, so the root is
    /// 1024 / 1.0667 = 960 wide. WidthOrHeight takes the smaller ratio, so the whole design fits:
    /// for 2560x1080 that is min(2, 1.5) = 1.5, and the root is 2560 / 1.5 = 1706.67 wide.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, ScreenMatch.Height, 1f, 1280f, 720f)]
    [InlineData(960, 720, ScreenMatch.Height, 1f, 960f, 720f)]      // 4:3 at the design height: narrower
    [InlineData(1024, 768, ScreenMatch.Height, 1.0666667f, 960f, 720f)]
    [InlineData(1024, 768, ScreenMatch.Width, 0.8f, 1280f, 960f)]   // 4:3 at the design width: taller
    [InlineData(1024, 768, ScreenMatch.WidthOrHeight, 0.8f, 1280f, 960f)]
    [InlineData(2560, 1080, ScreenMatch.WidthOrHeight, 1.5f, 1706.6666f, 720f)]
    [InlineData(800, 600, ScreenMatch.None, 1f, 800f, 600f)]
    public void The_root_scales_the_design_to_the_screen(int screenW, int screenH, ScreenMatch match, float scale, float rootW, float rootH)
    {
        Screen.Width = screenW;
        Screen.Height = screenH;
        Root.SetDesignResolution(1280, 720, match);
        Assert.Equal(scale, Root.ContentScale, 4);
        Assert.Equal(rootW, Root.Width, 2);
        Assert.Equal(rootH, Root.Height, 2);
        // The root's bottom-right corner is the screen's.
        var corner = Root.LocalToScreen(Root.Size);
        Assert.Equal(screenW, corner.X, 1);
        Assert.Equal(screenH, corner.Y, 1);
    }

    [Fact]
    public void Anchored_children_keep_to_their_edges_when_the_screen_goes_from_16_9_to_4_3()
    {
        Root.SetDesignResolution(1280, 720, ScreenMatch.Height);
        var view = Root.AddChild(new UiComponent { Name = "view", Width = 1280, Height = 720, AnchorX = HorizontalAnchor.Stretch, AnchorY = VerticalAnchor.Stretch });
        var left = view.AddChild(new Shape { X = 20, Y = 20, Width = 100, Height = 40 });
        var right = view.AddChild(new Shape { X = 1160, Y = 20, Width = 100, Height = 40, AnchorX = HorizontalAnchor.Right });
        var centre = view.AddChild(new Shape { X = 540, Y = 600, Width = 200, Height = 60, AnchorX = HorizontalAnchor.Center, AnchorY = VerticalAnchor.Bottom });
        var bar = view.AddChild(new Shape { X = 40, Y = 650, Width = 1200, Height = 20, AnchorX = HorizontalAnchor.Stretch });
        var half = view.AddChild(new Shape { X = 640, Y = 0, Width = 640, Height = 10, AnchorX = HorizontalAnchor.Scale });
        // Counts the root's resizes: one change of the screen must raise SizeChanged once.
        int resized = 0;
        Root.On(UiEventKind.SizeChanged, () => resized++);

        Screen.Width = 960; // 4:3 at 720 high
        Step();

        Assert.Equal(1, resized);
        Assert.Equal(new Vector2(960, 720), view.Size);
        Assert.Equal(new Vector2(20, 20), left.Position);
        Assert.Equal(960 - 20 - 100, right.X);                    // 20 from the right edge, as before
        Assert.Equal((960 - 200) / 2f, centre.X);                   // still centred
        Assert.Equal(600, centre.Y);
        Assert.Equal(40, bar.X);
        Assert.Equal(960 - 40 - 40, bar.Width);                     // 40 from both edges
        // Scale keeps proportions rather than margins: 640 * 960 / 1280 = 480, for the position
        // and the width alike.
        Assert.Equal(new Vector2(480, 480), new Vector2(half.X, half.Width)); // the right half, still

        // Going back shows that positions come from the authored layout and gather no error from
        // one resize to the next.
        Screen.Width = 1280; // and back: everything where it was authored
        Step();
        Assert.Equal(1160, right.X);
        Assert.Equal(540, centre.X);
        Assert.Equal(1200, bar.Width);
        Assert.Equal(new Vector2(640, 640), new Vector2(half.X, half.Width));
    }

    [Fact]
    public void A_centred_window_stays_in_the_middle()
    {
        Root.SetDesignResolution(1280, 720, ScreenMatch.Height);
        var window = new Window { ContentPane = new UiComponent { Width = 400, Height = 300 } };
        window.Show();
        window.Center();
        Assert.Equal(new Vector2(440, 210), window.Position);
        // Center() is not called again, so the window has to recentre itself: (960 - 400) / 2 =
        // 280, while its y stays (720 - 300) / 2 = 210.
        Screen.Width = 960;
        Step();
        Assert.Equal(new Vector2(280, 210), window.Position);
    }
}
