using Engine;
using UI;

namespace Game.Tests;

/// <summary>
/// A scene object's raw image on the screen is placed at the design resolution, as a package's
/// screens are: in a window of another shape it follows its anchors, also after it was off the
/// root while the window changed.
/// </summary>
public sealed class ScreenRawImageTests : EngineTest
{
    static void Window(int width, int height)
    {
        Screen.Width = width;
        Screen.Height = height;
        UiRoot.Instance.UpdateScreenSize();
    }

    static ScreenRawImage Corner(HorizontalAnchor anchor)
    {
        var o = new SceneObject("Coin");
        o.SetActive(false);
        var screen = o.AddComponent<ScreenRawImage>();
        screen.Image.SetPosition(1160, 24);
        screen.Image.SetSize(96, 96);
        screen.Image.AnchorX = anchor;
        o.SetActive(true);
        return screen;
    }

    [Theory]
    [InlineData(HorizontalAnchor.Right, 840f)]     // 1280 wide at design, 960 in a 4:3 window: 320 to the left
    [InlineData(HorizontalAnchor.Center, 1000f)]
    [InlineData(HorizontalAnchor.Left, 1160f)]
    public void In_a_4_3_window_of_a_16_9_design_the_image_follows_its_anchor(HorizontalAnchor anchor, float x)
    {
        Window(960, 720);
        UiRoot.Instance.SetDesignResolution(1280, 720, ScreenMatch.Height);
        var image = Corner(anchor).Image;
        Assert.Same(UiRoot.Instance, image.Parent);
        Assert.Equal((x, 24f, 96f), (image.X, image.Y, image.Width));
    }

    [Fact]
    public void Off_the_root_while_the_window_changes_it_follows_from_where_it_was_when_it_comes_back()
    {
        Window(960, 720);
        UiRoot.Instance.SetDesignResolution(1280, 720, ScreenMatch.Height);
        var screen = Corner(HorizontalAnchor.Right);
        Window(1280, 720);
        Assert.Equal(1160f, screen.Image.X);          // on the root: it follows the root's resize
        screen.SceneObject.SetActive(false);
        Window(960, 720);
        screen.SceneObject.SetActive(true);
        Assert.Equal(840f, screen.Image.X);
        screen.SceneObject.SetActive(false);
        screen.SceneObject.SetActive(true);
        Assert.Equal(840f, screen.Image.X);          // no second move for the same window
    }

    [Fact]
    public void Without_a_design_resolution_the_place_is_the_root_s_own()
    {
        Window(960, 720);
        Assert.Equal(1160f, Corner(HorizontalAnchor.Right).Image.X);
    }
}
