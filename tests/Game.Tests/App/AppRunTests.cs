using Engine;
using Engine.Desktop;
using Game.App;
using Game.Tests.Support;

namespace Game.Tests.App;

/// <summary>The program as its users start it: the whole boot, headless or in a window.</summary>
public sealed class AppRunTests : HostTest
{
    int Run(params string[] args) => AppMain.Run(AppOptions.Parse([.. args, "--data-dir", DataFolder]));

    [Fact]
    public void A_headless_run_boots_the_flow_and_reports_the_launch_log_to_the_stand_alone_adapter()
    {
        Assert.Equal(0, Run("--headless", "--frames", "30"));
        var messages = Logs.Messages.ToList();
        Assert.Contains("资源系统运行模式：Host", messages);
        Assert.Contains("开启补丁更新流程...", messages);
        Assert.Contains("[C]GameCall: ReportLaunchLog, {\"node\":\"update_begin\",\"node_name\":\"更新检测开始\"}", messages);
        Assert.Contains("GameCall function not found: ReportLaunchLog", messages);
        Assert.True(File.Exists(Path.Combine(DataFolder, "logs", "game.log")));
        Assert.Contains("开启补丁更新流程...", File.ReadAllText(Path.Combine(DataFolder, "logs", "game.log")));
    }

    [Fact]
    public void The_window_shows_the_splash_with_its_chinese_texts()
    {
        WindowTestGuard.RequireDisplay();
        var shot = Path.Combine(DataFolder, "splash.png");
        Assert.Equal(0, Run("--frames", "20", "--screenshot", shot, "--size", "960x540"));
        DesktopHost.InstallImageCodec();
        var image = Texture2D.Decode(File.ReadAllBytes(shot));
        Assert.Equal((960, 540), (image.Width, image.Height));
        int title = 0, advisory = 0, distinct = 0, left = image.Width, right = 0;
        var seen = new HashSet<int>();
        for (int i = 0; i < image.Pixels.Length; i += 4)
        {
            byte r = image.Pixels[i], g = image.Pixels[i + 1], b = image.Pixels[i + 2];
            if (seen.Add(r << 16 | g << 8 | b)) distinct++;
            int x = i / 4 % image.Width, y = i / 4 / image.Width;
            if (r > 200 && g > 160 && b < 80 && y < image.Height / 2) title++;      // #FFCC00 title, upper half
            if (r > 150 && g > 150 && b > 150 && y > image.Height * 2 / 3)          // light advisory lines, lower third
            {
                advisory++;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        }
        Assert.True(distinct > 20, "the screenshot is blank");
        Assert.True(title > 1500, $"the title glyphs are missing ({title} yellow pixels)");
        Assert.True(advisory > 1500, $"the advisory lines are missing ({advisory} light pixels)");
        // Centred as laid out, once the font holds the glyphs (not at the widths of placeholder glyphs).
        Assert.InRange((left + right) / 2, image.Width / 2 - 12, image.Width / 2 + 12);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "x")]
    [InlineData("--content-url", "ftp://x")]
    [InlineData("--platform", "ios")]
    [InlineData("--what")]
    public void Bad_options_are_refused_with_a_message(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }
}
