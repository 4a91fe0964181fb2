/*
 * Runs the program inside the test process, through AppMain.Run or, where the console text
 * matters, AppMain.Main. Results are read from the exit code, the captured log, the files in the
 * data folder and, for the window, the pixels of a screenshot. The cases go from a good boot, over
 * troubles the game survives (damaged preferences, a blocked log folder), to starts it refuses:
 * exit code 2 for bad options, 1 for paths it cannot use. The captured log grows from run to run,
 * so a test that runs the program twice clears it in between.
 */
using Engine;
using Engine.Desktop;
using App;

namespace Game.Tests;

/// <summary>The program as its users start it: the whole boot, headless or in a window.</summary>
public sealed class AppRunTests : HostTest
{
    /// <summary>
    /// The quiet console and the test's data folder are added after the caller's arguments. A bad
    /// option throws ArgumentException from Parse, before Run is entered.
    /// </summary>
    int Run(params string[] args) => AppMain.Run(AppOptions.Parse([.. args, "--quiet", "--data-dir", DataFolder]));

    [Fact]
    public void A_headless_run_boots_the_flow_and_reports_the_launch_log_to_the_stand_alone_adapter()
    {
        Assert.Equal(0, AppRuns.UntilPatched(DataFolder));
        var messages = Logs.Messages.ToList();
        Assert.Contains("资源系统运行模式：Host", messages);
        Assert.Contains("开启补丁更新流程...", messages);
        // The adapter logs the call and then that it has no such function; both lines belong to a
        // good stand-alone run.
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
        // Installed before the decode below, so reading the picture back does not depend on what
        // the finished run left in place.
        DesktopHost.InstallImageCodec();
        var image = Texture2D.Decode(File.ReadAllBytes(shot));
        Assert.Equal((960, 540), (image.Width, image.Height));
        // The edges start crossed (left at the width, right at 0), so the first advisory pixel
        // sets both. With no such pixel their middle would be (960 + 0) / 2 = 480, exactly
        // centred, which is why the pixel count is asserted before the position.
        int title = 0, advisory = 0, distinct = 0, left = image.Width, right = 0;
        var seen = new HashSet<int>();
        // A pixel takes four bytes, so i / 4 is its index: at a width of 960, i = 3844 is pixel
        // 961, which is x 1, y 1.
        for (int i = 0; i < image.Pixels.Length; i += 4)
        {
            byte r = image.Pixels[i], g = image.Pixels[i + 1], b = image.Pixels[i + 2];
            // Packs the colour into one number without its alpha, so 255, 204, 0 becomes 0xFFCC00;
            // Add returns true the first time a colour is seen.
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
        // The checks go from the broadest fault to the narrowest (blank, no title, no advisory,
        // off centre), so the first to fail names the cause.
        Assert.True(distinct > 20, "the screenshot is blank");
        Assert.True(title > 1500, $"the title glyphs are missing ({title} yellow pixels)");
        Assert.True(advisory > 1500, $"the advisory lines are missing ({advisory} light pixels)");
        // Centred as laid out, once the font holds the glyphs (not at the widths of placeholder glyphs).
        Assert.InRange((left + right) / 2, image.Width / 2 - 12, image.Width / 2 + 12);
    }

    [Fact]
    public void Fast_with_a_window_is_said_to_be_ignored_and_the_game_runs()
    {
        WindowTestGuard.RequireDisplay();
        // A window run exits 0 even when its frames run out before the game is reached, so three
        // frames are enough.
        Assert.Equal(0, Run("--fast", "--frames", "3"));
        Assert.Contains("--fast applies only with --headless; a window shows its frames in real time, so it is ignored.", Logs.OfType(LogType.Warning));
    }

    [Theory]
    [InlineData("desktop")]
    [InlineData("android")]
    public void A_damaged_preferences_file_is_reported_at_start_and_kept_aside(string platform)
    {
        var path = Path.Combine(DataFolder, "preferences.json");
        // The control character cannot begin a JSON text, so reading fails at the very first
        // character.
        File.WriteAllText(path, "\u0001garbage{");
        // Five frames end the run before the patch flow does (exit code 3); the start is what counts.
        Run("--headless", "--fast", "--frames", "5", "--platform", platform);
        Assert.Contains(Logs.OfType(LogType.Warning), w => w.StartsWith($"Preferences file {path} could not be read", StringComparison.Ordinal)
            && w.EndsWith($"The damaged file is kept as {path}.unreadable.", StringComparison.Ordinal));
        // Compared as a whole, so a copy cut short or written anew would fail.
        Assert.Equal("\u0001garbage{", File.ReadAllText(path + ".unreadable"));
    }

    [Theory]
    [InlineData("--frames", "--frames", "0")]
    [InlineData("--frames", "--frames", "x")]
    [InlineData("--frames", "--frames")]
    [InlineData("--size", "--size", "0x0")]
    [InlineData("--size", "--size", "1280")]
    [InlineData("--content-url", "--content-url", "ftp://x")]
    [InlineData("--api-host", "--api-host", "127.0.0.1:8080")]
    [InlineData("--platform", "--platform", "ios")]
    [InlineData("--data-dir", "--data-dir", "")]
    [InlineData("--settings", "--settings", " ")]
    [InlineData("--what", "--what")]
    public void Bad_options_are_refused_with_a_message_naming_the_option_and_exit_code_2(string named, params string[] args)
    {
        // The same arguments go in twice: straight to Parse for the exception, then through Main,
        // which has to turn it into exit code 2 and the same first line on standard error. Later
        // lines of the message are left out of both comparisons.
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(args));
        Assert.Contains(named, e.Message.Split('\n')[0]);
        var error = new StringWriter();
        var saved = Console.Error;
        // Console.Error belongs to the whole process. The finally puts it back even when the
        // assertion fails; otherwise later tests would write into this buffer.
        Console.SetError(error);
        try { Assert.Equal(2, AppMain.Main(args)); }
        finally { Console.SetError(saved); }
        Assert.StartsWith(e.Message.Split('\n')[0], error.ToString());
    }

    [Fact]
    public void Help_lists_the_options_on_standard_output_and_exits_0()
    {
        var output = new StringWriter();
        var saved = Console.Out;
        // Standard output is captured here, not standard error: help that was asked for is an
        // answer, not a fault.
        Console.SetOut(output);
        try { Assert.Equal(0, AppMain.Main(["--help"])); }
        finally { Console.SetOut(saved); }
        Assert.Contains("--data-dir DIR", output.ToString());
        Assert.Contains("--help", output.ToString());
        Assert.Contains("Exit codes: 0 ", output.ToString());
    }

    /// <summary>The one error entry of a run that could not start.</summary>
    string TheError() => Assert.Single(Logs.OfType(LogType.Error));

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_named_with_the_file_in_its_way()
    {
        var file = Path.Combine(DataFolder, "a-file");
        File.WriteAllText(file, "");
        // The first folder is itself a file, the second lies below one. Both messages must blame
        // a-file, though the second run was given a-file/data.
        foreach (var folder in new[] { file, Path.Combine(file, "data") })
        {
            // TheError accepts exactly one error entry, so the first pass's error has to go before
            // the second pass.
            Logs.Clear();
            Assert.Equal(1, AppMain.Run(AppOptions.Parse(["--headless", "--quiet", "--frames", "5", "--data-dir", folder])));
            Assert.Equal($"The data folder {folder} cannot be used: {file} is a file, not a folder.", TheError());
            Assert.DoesNotContain(Logs.Messages, m => m.Contains("Embedded local services", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_logs_folder_that_cannot_be_written_leaves_the_log_on_the_console_and_the_game_runs()
    {
        // A plain file named "logs" stands where the folder should be made.
        File.WriteAllText(Path.Combine(DataFolder, "logs"), "not a folder");
        Assert.Equal(0, AppRuns.UntilPatched(DataFolder));
        Assert.Contains(Logs.OfType(LogType.Warning), m => m.StartsWith($"The log file in {Path.Combine(DataFolder, "logs")} cannot be written", StringComparison.Ordinal)
            && m.EndsWith("the log goes to the console only.", StringComparison.Ordinal));
        Assert.Contains("开启补丁更新流程...", Logs.Messages);
        // The file in the way is the user's and must come through untouched.
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(DataFolder, "logs")));
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_is_refused_before_the_window_opens()
    {
        var file = Path.Combine(DataFolder, "a-file");
        File.WriteAllText(file, "");
        // The option itself parses, so this is exit code 1 (a start that failed) and not 2 (a bad
        // command line).
        Assert.Equal(1, Run("--frames", "5", "--screenshot", Path.Combine(file, "shot.png")));
        Assert.Equal($"--screenshot {Path.Combine(file, "shot.png")} cannot be written: {file} is a file, not a folder.", TheError());
        // This line is logged when the patch flow opens; its absence shows that the run stopped
        // earlier.
        Assert.DoesNotContain("开启补丁更新流程...", Logs.Messages);
    }
}
