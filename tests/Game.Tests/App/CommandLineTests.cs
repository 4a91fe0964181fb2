/*
 * Calls the entry points of the game, the local services and the packer in the test process and
 * compares what they write to the console. Run swaps both console writers, calls the program by
 * name and hands back its exit code with the two texts. A bad command line must give code 2, one
 * line on standard error and nothing on standard output; help is the reverse, with code 0. The
 * last two tests go straight to AppOptions.Parse, for a warning that stops nothing and for values
 * that look like options.
 */
using System.Text.RegularExpressions;
using App;
using Services;
using Tools;

namespace Game.Tests;

/// <summary>The command lines of the three programs (the game, the local services, the packer), held to one set of rules.</summary>
public sealed class CommandLineTests
{
    /// <summary>Runs a program's entry point with its console captured: exit code, standard output, standard error.</summary>
    static (int Code, string Output, string Error) Run(string program, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Saved before the swap, since the writers belong to the whole process and the finally has
        // to give the same ones back.
        var (savedOut, savedError) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            int code = program switch
            {
                "App" => AppMain.Main(args),
                "Services" => ServicesMain.Main(args).GetAwaiter().GetResult(),
                "Tools" => PackerMain.Main(args),
                _ => throw new ArgumentException(program),
            };
            return (code, output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(savedOut);
            Console.SetError(savedError);
        }
    }

    /// <summary>
    /// The expected text is a prefix, so a case may stop early, as "--size takes WxH" does. An
    /// option standing where a value belongs is reported as a missing value and not swallowed:
    /// "--data-dir --headless" must not make a folder called --headless. Port 65536 is one above
    /// the highest allowed.
    /// </summary>
    [Theory]
    [InlineData("App", new[] { "--data-dir", "--headless" }, "--data-dir needs a value, not the option --headless.")]
    [InlineData("App", new[] { "--settings", "-h" }, "--settings needs a value, not the option -h.")]
    [InlineData("App", new[] { "--size", "12x" }, "--size takes WxH, a width and a height in pixels such as 1280x720, not \"12x\".")]
    [InlineData("App", new[] { "--size", "x720" }, "--size takes WxH")]
    [InlineData("App", new[] { "--bogus" }, "Unknown option --bogus.")]
    [InlineData("App", new[] { "--game-server", "http://127.0.0.1:5080/game" }, "--game-server must be a ws or wss URL, not \"http://127.0.0.1:5080/game\".")]
    [InlineData("Services", new[] { "--content", "--port", "5080" }, "--content needs a value, not the option --port.")]
    [InlineData("Services", new[] { "--port" }, "--port needs a value.")]
    [InlineData("Services", new[] { "--port", "65536" }, "--port takes a port number from 0 to 65535, not \"65536\".")]
    [InlineData("Services", new[] { "--settings", "/no/such/folder" }, "--settings /no/such/folder is not a folder.")]
    [InlineData("Services", new[] { "--bogus" }, "Unknown option --bogus.")]
    [InlineData("Tools", new[] { "in", "out", "--app-copy", "--keep-old" }, "--app-copy needs a value, not the option --keep-old.")]
    [InlineData("Tools", new[] { "in", "out", "--signing-key", "-h" }, "--signing-key needs a value, not the option -h.")]
    [InlineData("Tools", new[] { "--bogus" }, "Unknown option --bogus.")]
    [InlineData("Tools", new[] { "in" }, "Give the output folder after the content folder.")]
    public void A_bad_command_line_exits_2_with_one_line_naming_the_option(string program, string[] args, string expected)
    {
        var (code, output, error) = Run(program, args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // TrimEnd drops the final line break, which would otherwise count as a second, empty line;
        // a usage text printed after the message would fail here.
        var line = Assert.Single(error.TrimEnd().Split('\n'));
        Assert.StartsWith(expected, line);
    }

    /// <summary>Every option each program takes, with the placeholder of its value.</summary>
    public static TheoryData<string, string[]> Options => new()
    {
        { "App", ["--headless", "--fast", "--frames N", "--screenshot FILE", "--screenshot-frame N", "--data-dir DIR", "--content-url URL", "--api-host URL", "--game-server URL", "--settings FILE", "--platform NAME", "--size WxH", "--log-requests", "--fault-control", "--help"] },
        { "Services", ["--port N", "--content DIR", "--settings DIR", "--help"] },
        { "Tools", ["SOURCE", "OUTPUT", "--signing-key FILE", "--unsigned", "--platform NAME", "--version N", "--app-copy DIR", "--keep-old", "--new-signing-key FILE", "--bake-navigation", "--help"] },
    };

    /// <summary>
    /// The table is kept by hand: an option added to a program is checked here once it is listed in
    /// Options.
    /// </summary>
    [Theory]
    [MemberData(nameof(Options))]
    public void Help_describes_every_option_on_standard_output_and_exits_0(string program, string[] options)
    {
        var (code, output, error) = Run(program, "--help");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        // The option must open an indented line and be followed by at least two white-space
        // characters and then some text. So "--screenshot FILE" is not satisfied by the line of
        // "--screenshot-frame N", nor by a mention inside another description. A line break counts
        // as white space, so the description may start on the next line.
        foreach (var option in options)
            Assert.Matches(new Regex($@"(?m)^\s+{Regex.Escape(option)}\s{{2,}}\S"), output);
    }

    [Theory]
    [InlineData(new[] { "--fast" }, true)]
    [InlineData(new[] { "--fast", "--headless" }, false)]
    [InlineData(new[] { "--headless" }, false)]
    public void Fast_without_headless_is_a_warning_not_an_error(string[] args, bool warned)
    {
        var options = AppOptions.Parse(args);
        // Parse succeeds either way and hands the warning back in the options, so the list must
        // hold exactly this one text or nothing.
        Assert.Equal(warned ? ["--fast applies only with --headless; a window shows its frames in real time, so it is ignored."] : [], options.Warnings);
    }

    /// <summary>
    /// A null error marks a value that is accepted.
    /// </summary>
    [Theory]
    [InlineData("--frames", "-5", "--frames takes a positive whole number, not \"-5\".")]
    [InlineData("--data-dir", "-", null)]
    public void A_value_that_only_begins_with_a_dash_is_still_a_value(string option, string value, string? error)
    {
        // Unlike "-h" above, "-5" gets as far as the number check and fails there with that
        // check's message. A lone "-" is taken as a folder name and made absolute, so it lies
        // under the current folder.
        if (error is null) Assert.Equal(Path.GetFullPath("-"), AppOptions.Parse([option, value]).DataDir);
        else Assert.Equal(error, Assert.Throws<ArgumentException>(() => AppOptions.Parse([option, value])).Message);
    }
}
