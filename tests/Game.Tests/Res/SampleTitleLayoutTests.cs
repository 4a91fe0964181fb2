using Engine;
using UI;

namespace Game.Tests;

/// <summary>
/// The sample's title screen in windows of other shapes than its 1280 x 720 design: every part of
/// it stays inside the window (a 4:3 window pushed the left column's label over the left edge).
/// </summary>
public sealed class SampleTitleLayoutTests : SampleGameTest
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 640)]
    [InlineData(2560, 1080)]
    public void Every_part_of_the_title_lies_inside_the_window(int width, int height)
    {
        Screen.Width = width;
        Screen.Height = height;
        StartToTitle();
        Step();
        var view = (UiComponent)Eval("package.loaded['game/title'].view")!;
        foreach (var part in view.Children.Where(c => c.Visible))
        {
            var bounds = part.ScreenBounds;
            Assert.True(bounds.X >= -0.5f && bounds.Y >= -0.5f && bounds.X + bounds.Width <= width + 0.5f && bounds.Y + bounds.Height <= height + 0.5f,
                $"{part.Name} lies at {bounds} in a {width} x {height} window");
        }
    }
}
