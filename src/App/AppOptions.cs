using System.Globalization;

namespace App;

/// <summary>The program's command line. Unknown options are an error with the usage text.</summary>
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

    /// <summary>A settings file whose members replace the build settings.</summary>
    public string? SettingsFile { get; set; }

    /// <summary>"desktop" (default) or "android" (the simulated Android side).</summary>
    public string Platform { get; set; } = "desktop";

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public bool LogRequests { get; set; }

    /// <summary>The embedded services answer "/_faults", to switch failures on by hand.</summary>
    public bool FaultControl { get; set; }

    /// <summary>Headless frames run back to back instead of lasting 1/60 s of real time each.</summary>
    public bool Fast { get; set; }

    /// <summary>"--help": the program prints <see cref="Usage"/> and runs nothing.</summary>
    public bool Help { get; set; }

    public const string Usage = """
        Usage: Game [options]
          --headless            run without a window (fixed 1/60 s frames, paced in real time)
          --fast                with --headless: run frames back to back
          --frames N            stop after N frames
          --screenshot FILE     save a PNG of the window (after --screenshot-frame N, else at exit)
          --screenshot-frame N  the frame after which the screenshot is taken
          --data-dir DIR        user data folder (cache, preferences, logs)
          --content-url URL     the CDN base URL of a real content server
          --api-host URL        the API host of real web services
          --settings FILE       a JSON file whose members replace the build settings
          --platform NAME       desktop (default) or android (simulated Android side)
          --size WxH            window size (default 1280x720)
          --log-requests        log every request the embedded services answer
          --fault-control       the embedded services take fault switches at /_faults
          --help                print this list

        Exit codes: 0 the game ran (headless: its patch flow reached the game), 1 it could not
        start or stopped on an error, 2 a bad command line, 3 a headless run whose patch flow
        failed (the run ends there) or had not finished when it stopped.
        """;

    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.\n{Usage}");
            switch (args[i])
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = PositiveInt(Next(), "--frames"); break;
                case "--screenshot": o.ScreenshotPath = FullPath(Next(), "--screenshot"); break;
                case "--screenshot-frame": o.ScreenshotFrame = PositiveInt(Next(), "--screenshot-frame"); break;
                case "--data-dir": o.DataDir = FullPath(Next(), "--data-dir"); break;
                case "--content-url": o.ContentUrl = AbsoluteUrl(Next(), "--content-url"); break;
                case "--api-host": o.ApiHost = AbsoluteUrl(Next(), "--api-host").TrimEnd('/'); break;
                case "--settings": o.SettingsFile = FullPath(Next(), "--settings"); break;
                case "--platform":
                    o.Platform = Next().ToLowerInvariant();
                    if (o.Platform is not ("desktop" or "android")) throw new ArgumentException($"--platform is desktop or android, not {o.Platform}.");
                    break;
                case "--size":
                    var parts = Next().Split('x');
                    if (parts.Length != 2) throw new ArgumentException("--size is WIDTHxHEIGHT, for example 1280x720.");
                    o.Width = PositiveInt(parts[0], "--size");
                    o.Height = PositiveInt(parts[1], "--size");
                    break;
                case "--log-requests": o.LogRequests = true; break;
                case "--fault-control": o.FaultControl = true; break;
                case "--fast": o.Fast = true; break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException($"Unknown option {args[i]}.\n{Usage}");
            }
        }
        return o;
    }

    static int PositiveInt(string text, string option) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ArgumentException($"{option} takes a positive whole number, not \"{text}\".");

    static string FullPath(string text, string option) =>
        string.IsNullOrWhiteSpace(text) || text.Contains('\0') ? throw new ArgumentException($"{option} takes a path, not \"{text}\".") : Path.GetFullPath(text);

    static string AbsoluteUrl(string text, string option) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? text
            : throw new ArgumentException($"{option} takes an http or https URL, not \"{text}\".");
}
