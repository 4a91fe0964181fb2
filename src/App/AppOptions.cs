using System.Globalization;
using Game;

namespace App;

/// <summary>
/// The program's command line. A bad one (an unknown option, a missing or malformed value) is an
/// <see cref="ArgumentException"/> whose message is one line naming the option.
/// </summary>
public sealed class AppOptions
{
    public bool Headless { get; set; }

    /// <summary>Stop after this many frames (then exit normally).</summary>
    public int? Frames { get; set; }

    /// <summary>Write a PNG of the window here (after <see cref="ScreenshotFrame"/> frames, or at exit).</summary>
    public string? ScreenshotPath { get; set; }

    public int? ScreenshotFrame { get; set; }

    /// <summary>A fresh or chosen user data folder: cache, preferences, logs.</summary>
    public string? DataDir { get; set; }

    /// <summary>A real content server (CDN base URL); without one the embedded local services serve the sample content.</summary>
    public string? ContentUrl { get; set; }

    /// <summary>The API host (review version, settings documents) when not the embedded services.</summary>
    public string? ApiHost { get; set; }

    /// <summary>
    /// The game server's WebSocket address (GameServerUrl). Unlike the web servers it leaves the
    /// embedded services on, so a second program plays the local content against the game
    /// server of a first one.
    /// </summary>
    public string? GameServer { get; set; }

    /// <summary>A settings file whose members replace the build settings.</summary>
    public string? SettingsFile { get; set; }

    /// <summary>"desktop" (default) or "android" (the simulated Android side).</summary>
    public string Platform { get; set; } = "desktop";

    /// <summary>The SDK channel by name (replaces the build setting "Channel"); null keeps the setting.</summary>
    public string? Channel { get; set; }

    /// <summary>The web page address the platform opens the game with (replaces the build setting "PageUrl").</summary>
    public string? PageUrl { get; set; }

    /// <summary>A folder of loose Lua files to run instead of the script pack (replaces the build setting "ScriptsFolder").</summary>
    public string? ScriptsFolder { get; set; }

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public bool LogRequests { get; set; }

    /// <summary>The console shows errors only; the log file keeps every line.</summary>
    public bool Quiet { get; set; }

    /// <summary>The embedded services answer "/_faults", to switch failures on by hand.</summary>
    public bool FaultControl { get; set; }

    /// <summary>"--fault PATTERN=FAULT": faults the embedded services start with ("*.bundle=slow:2000"), in the syntax of the fault switches.</summary>
    public List<(string Pattern, string Fault)> Faults { get; } = new();

    /// <summary>"--preview-ui SOURCE COMPONENT": show one component of a UI package source instead of the game.</summary>
    public string? PreviewSource { get; set; }

    public string? PreviewComponent { get; set; }

    /// <summary>Headless frames run back to back instead of lasting 1/60 s of real time each.</summary>
    public bool Fast { get; set; }

    /// <summary>"--verify": hash every cached file before the download; damaged ones are downloaded again.</summary>
    public bool Verify { get; set; }

    /// <summary>"--help": the program prints <see cref="Usage"/> and runs nothing.</summary>
    public bool Help { get; set; }

    /// <summary>Options that were understood but have no effect in this combination, said at start.</summary>
    public List<string> Warnings { get; } = [];

    /// <summary>The build's values; beside the program unless a test gives another file.</summary>
    internal string BuildSettingsFile { get; set; } = Path.Combine(AppContext.BaseDirectory, BuildSettings.FileName);

    public const string Usage = """
        Usage: App [options]   (from the source: dotnet run --project src/App -- [options])
          --headless            run without a window (fixed 1/60 s frames, paced in real time)
          --fast                with --headless: run frames back to back (ignored with a window)
          --frames N            stop after N frames
          --screenshot FILE     save a PNG of the window (after --screenshot-frame N, else at exit)
          --screenshot-frame N  the frame after which the screenshot is taken
          --data-dir DIR        user data folder (cache, preferences, logs)
          --content-url URL     the CDN base URL of a real content server (CdnUrl)
          --api-host URL        the host of real web services: API host and LAN host both
          --game-server URL     the game server, a ws:// or wss:// address (GameServerUrl); the
                                embedded services still serve the content, so a second run
                                can join the game server of a first one (README: two players)
          --settings FILE       a JSON file whose members replace the build settings; one that
                                names ApiHost or LanHost alone uses that server for both
          --platform NAME       desktop (default) or android (simulated Android side)
          --channel NAME        the SDK channel: kelo, qqgame, quick, morvend or mvhm
                                (default: the build setting, else by platform)
          --page-url URL        the web page address the platform opens the game with
          --scripts DIR         run the Lua scripts of DIR instead of the downloaded script
                                pack (main.lua first), with live reload and F5 to restart
          --size WxH            window size (default 1280x720)
          --log-requests        log every request the embedded services answer
          --quiet               the console shows errors only (the log file keeps every line)
          --fault-control       the embedded services take fault switches at /_faults
          --fault PATTERN=FAULT the embedded services start with this fault ("*.bundle=slow:2000",
                                "/file/json/*=500"; faults: 404, 500, slow:MS, hang, drop:N, corrupt)
          --preview-ui DIR NAME show the component NAME of the UI package source DIR and rebuild
                                it whenever the source changes (no game, no services)
          --verify              check every cached file by its hash; download the damaged ones again
          --help                print this list

        With no CdnUrl, ApiHost or LanHost named by --settings, --content-url or --api-host, the
        game starts its embedded local services and plays against them. It logs at start which
        address each server has and warns about a build placeholder (a host under ".example")
        that is still in use. A value that begins with "-" is taken for a forgotten value; write
        a path such as ./-name to mean a file of that name.

        Exit codes: 0 the game ran (headless: its patch flow reached the game and its main
        module started), 1 it could not start or stopped on an error (headless: also when the
        Lua game's main module failed), 2 a bad command line, 3 a headless run whose patch flow
        failed (the run ends there) or had not finished when it stopped, 4 another run of the
        game is using the data folder.
        """;

    /// <summary>The one line that follows every command-line error.</summary>
    const string SeeHelp = " (--help lists the options)";

    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Length; i++)
        {
            var option = args[i];
            // An option's value that looks like another option is a forgotten value: "--data-dir
            // --headless" would otherwise make a folder named "--headless".
            string Next()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{option} needs a value.{SeeHelp}");
                var value = args[++i];
                return LooksLikeOption(value) ? throw new ArgumentException($"{option} needs a value, not the option {value}.{SeeHelp}") : value;
            }
            switch (option)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = PositiveInt(Next(), option); break;
                case "--screenshot": o.ScreenshotPath = FullPath(Next(), option); break;
                case "--screenshot-frame": o.ScreenshotFrame = PositiveInt(Next(), option); break;
                case "--data-dir": o.DataDir = FullPath(Next(), option); break;
                case "--content-url": o.ContentUrl = ServerUrl(Next(), option); break;
                case "--api-host": o.ApiHost = ServerUrl(Next(), option); break;
                case "--game-server":
                    var gameServer = Next();
                    o.GameServer = BuildSettings.GameServerUrlProblem(gameServer) is { } problem ? throw new ArgumentException($"--game-server {problem}.") : gameServer;
                    break;
                case "--settings": o.SettingsFile = FullPath(Next(), option); break;
                case "--platform":
                    o.Platform = Next().ToLowerInvariant();
                    if (o.Platform is not ("desktop" or "android")) throw new ArgumentException($"--platform is desktop or android, not {o.Platform}.");
                    break;
                case "--channel":
                    var channel = Next();
                    o.Channel = SdkChannels.Find(channel) is null ? throw new ArgumentException(SdkChannels.UnknownName("--channel", channel)) : channel.ToLowerInvariant();
                    break;
                case "--page-url": o.PageUrl = ServerUrl(Next(), option); break;
                case "--scripts": o.ScriptsFolder = FullPath(Next(), option); break;
                case "--size":
                    var size = Next();
                    var parts = size.Split('x');
                    if (parts.Length != 2 || !IsPositiveInt(parts[0]) || !IsPositiveInt(parts[1]))
                        throw new ArgumentException($"--size takes WxH, a width and a height in pixels such as 1280x720, not \"{size}\".");
                    o.Width = int.Parse(parts[0], CultureInfo.InvariantCulture);
                    o.Height = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                case "--log-requests": o.LogRequests = true; break;
                case "--quiet": o.Quiet = true; break;
                case "--fault-control": o.FaultControl = true; break;
                case "--fast": o.Fast = true; break;
                case "--fault":
                    var rule = Next();
                    int eq = rule.LastIndexOf('=');
                    if (eq <= 0 || eq == rule.Length - 1) throw new ArgumentException($"--fault is PATTERN=FAULT, for example \"*.bundle=slow:2000\", not \"{rule}\".");
                    try
                    {
                        Services.Fault.Parse(rule[(eq + 1)..]);
                    }
                    catch (FormatException e)
                    {
                        throw new ArgumentException($"--fault {rule}: {e.Message}");
                    }
                    o.Faults.Add((rule[..eq], rule[(eq + 1)..]));
                    break;
                case "--preview-ui":
                    o.PreviewSource = FullPath(Next(), "--preview-ui");
                    o.PreviewComponent = Next();
                    break;
                case "--verify": o.Verify = true; break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException($"Unknown option {option}.{SeeHelp}");
            }
        }
        if (o.Fast && !o.Headless) o.Warnings.Add("--fast applies only with --headless; a window shows its frames in real time, so it is ignored.");
        return o;
    }

    /// <summary>"--name" or "-x": what a forgotten value leaves in its place (a negative number is a value).</summary>
    static bool LooksLikeOption(string text) => text.Length > 1 && text[0] == '-' && (text[1] == '-' || char.IsLetter(text[1]));

    static bool IsPositiveInt(string text) => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0;

    static int PositiveInt(string text, string option) =>
        IsPositiveInt(text) ? int.Parse(text, CultureInfo.InvariantCulture) : throw new ArgumentException($"{option} takes a positive whole number, not \"{text}\".");

    static string FullPath(string text, string option) =>
        string.IsNullOrWhiteSpace(text) || text.Contains('\0') ? throw new ArgumentException($"{option} takes a path, not \"{text}\".") : Path.GetFullPath(text);

    /// <summary>The build settings judge what a server address may be; the value is taken as given and they normalise it.</summary>
    static string ServerUrl(string text, string option) =>
        BuildSettings.ServerUrlProblem(text) is { } problem ? throw new ArgumentException($"{option} {problem}.") : text;
}
