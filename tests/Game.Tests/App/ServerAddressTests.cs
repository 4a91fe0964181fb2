/*
 * Traces each server address from where it is named to the request it causes. One served package,
 * built for two platforms, is shared by the tests, and its request list is the evidence.
 * RunUntilPatched boots the whole program on a build settings file the test has written and ends
 * the run through a log sink once the patch flow is done. One test drives the address code from a
 * Lua script without that boot, and the later ones check BuildSettings alone: normalising, hosts
 * standing in for each other, and refusals.
 */
using System.Text.Json;
using Engine;
using Engine.Desktop;
using Lua;
using App;

namespace Game.Tests;

/// <summary>The sample content built for the desktop and the Android folders, served once for all the cases of a class.</summary>
public sealed class ServedForTwoPlatforms : IDisposable
{
    /// <summary>
    /// Starting this is the costly step. As a class fixture it is made once, and xUnit disposes of
    /// it after the last test of the class.
    /// </summary>
    internal ServedPackage Package { get; } = ServedPackage.Start(resourceVersion: 12, platforms: ["win", "android"]);

    public void Dispose() => Package.Dispose();
}

/// <summary>
/// Where the server addresses come from (the build, the settings file, the command line, the
/// settings document, a script) and the requests they lead to, as the local content server sees them.
/// </summary>
public sealed class ServerAddressTests : HostTest, IClassFixture<ServedForTwoPlatforms>
{
    /// <summary>A CDN base no request may reach: nothing listens on the discard port.</summary>
    const string UnusedCdn = "http://127.0.0.1:9/unused/";

    readonly ServedPackage _served;
    readonly string _host;

    public ServerAddressTests(ServedForTwoPlatforms served)
    {
        _served = served.Package;
        // The server outlives the single test, but this constructor runs before each one. Clearing
        // here means a test sees its own requests, which holds because xUnit runs the tests of one
        // class one after another.
        _served.Services.Requests.Clear();
        // Kept without its last slash, so the tests can join paths to it and try both endings of
        // the CDN address.
        _host = _served.Services.BaseUri.ToString().TrimEnd('/');
    }

    string BuildFile => Path.Combine(DataFolder, "build-settings.json");

    string SettingsFile => Path.Combine(DataFolder, "my-settings.json");

    /// <summary>
    /// The members of the anonymous object become the JSON names exactly as spelt, so new { CdnUrl
    /// = ... } writes "CdnUrl".
    /// </summary>
    static string Json(object members) => JsonSerializer.Serialize(members);

    /// <summary>Runs the program on the given build settings until it has patched; its exit code.</summary>
    int RunUntilPatched(params string[] args)
    {
        // The sink ends the run with success as soon as the last patch state is logged. The 600
        // frames are the fallback: a headless run that uses them up first does not return 0, so
        // the callers' check fails instead of the run going on.
        var quit = new QuitWhenPatched();
        Log.AddSink(quit);
        try
        {
            // The run's own data goes into a subfolder, apart from the settings files the tests
            // write beside it.
            var options = AppOptions.Parse(["--headless", "--quiet", "--frames", "600", "--data-dir", Path.Combine(DataFolder, "data"), .. args]);
            // The caller must have written BuildFile by now; the program reads it in place of the
            // shipped build settings.
            options.BuildSettingsFile = BuildFile;
            return AppMain.Run(options);
        }
        finally
        {
            // A sink left behind would quit later runs in this process, so it is removed even when
            // the run throws.
            Log.RemoveSink(quit);
            ProcessState.Reset();
        }
    }

    /// <summary>The state machine's line for the last patch state: the same on every platform (the launch log goes to the Android side unlogged).</summary>
    static bool IsPatched(string message) => message.EndsWith("--> Game.FsmPatchDone", StringComparison.Ordinal);

    sealed class QuitWhenPatched : ILogSink
    {
        public void Write(LogType type, string message, string stackTrace)
        {
            // Called from inside the run, as the state machine logs its change of state.
            if (IsPatched(message)) Application.Quit();
        }
    }

    public static TheoryData<string, bool, string> Sources()
    {
        // Four sources, two endings and two platforms give 16 cases.
        var cases = new TheoryData<string, bool, string>();
        foreach (var source in new[] { "build settings", "--settings file", "--content-url", "resourceUpdateUrl" })
            foreach (var slash in new[] { false, true })
                foreach (var platform in new[] { "desktop", "android" })
                    cases.Add(source, slash, platform);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void The_content_server_is_asked_at_one_path_whatever_names_the_cdn_and_however_it_ends(string source, bool trailingSlash, string platform)
    {
        var cdn = _host + (trailingSlash ? "/content/" : "/content");
        // Just one source per case holds the working address, and the build file otherwise points
        // at a port where nothing listens. If the wrong source won, the downloads would be refused
        // and the run could not finish patching.
        string buildCdn = source == "build settings" ? cdn : UnusedCdn;
        File.WriteAllText(BuildFile, Json(new { CdnUrl = buildCdn, ContentPublicKey = TestSigningKey.PublicKey }));
        // An empty "resourceUpdateUrl" moves nothing, so in the other cases the address under test
        // stays in force.
        _served.WriteSettings(Json(new { resourceVer = "12", resourceUpdateUrl = source == "resourceUpdateUrl" ? cdn : "" }));
        string[] args = source switch
        {
            "--content-url" => ["--content-url", cdn, "--api-host", _host],
            "--settings file" => ["--settings", Write(SettingsFile, Json(new { CdnUrl = cdn, ApiHost = _host }))],
            // The file names the API host alone: the settings request goes there too.
            _ => ["--settings", Write(SettingsFile, Json(new { ApiHost = _host }))],
        };

        // The run has to reach the end of the patch flow first; the request checks below would
        // mean little after a run cut short.
        Assert.Equal(0, RunUntilPatched([.. args, "--platform", platform]));

        Assert.Contains(Logs.Messages, IsPatched);
        // The desktop platform asks for its files under "win".
        var folder = platform == "android" ? "android" : "win";
        // The version file is asked with a query that defeats caches on the way; the path is what counts.
        var content = _served.Services.Requests.ForPath("/content/").Select(p => p.Split('?')[0]).ToList();
        // The version file comes first, because it decides what else is fetched.
        Assert.Equal($"/content/{folder}/12/Game.version", content[0]);
        Assert.All(content, path => Assert.StartsWith($"/content/{folder}/12/", path));
        // Catches a base and a path joined with a slash from both, such as "/content/" and "/win"
        // giving "/content//win", in any request and not just those for content.
        Assert.DoesNotContain(_served.Services.Requests.Lines, line => line.Contains("//", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, "win")]
    [InlineData(true, "win")]
    [InlineData(false, "android")]
    [InlineData(true, "android")]
    public void A_script_that_moves_the_cdn_asks_for_files_at_one_path_however_its_base_ends(bool trailingSlash, string folder)
    {
        // Goes in before the SDK manager is created, so the objects made next start out on the
        // Android side.
        if (folder == "android") AndroidSimulator.Install(AndroidSimulatorOptions.ForHosts(_host, _host, _host));
        CreateSdkManager();
        // The program's boot does not run here, so the test makes the component that the script
        // reaches through GameHttpManager.Instance.
        new SceneObject("GameHttpManager").AddComponent<GameHttpManager>();
        using var lua = new LuaEnvironment();
        // Makes the C# types under Game visible to the script below.
        lua.RegisterAssembly(typeof(SdkManager).Assembly);
        var cdn = _host + (trailingSlash ? "/content/" : "/content");
        // The settings text supplies version 12 and SetCdnUrl the base; GetHostServerURL joins
        // them with the platform's folder. For "win" and either ending the request must come out
        // as /content/win/12/Game.version. The callback stores its status in a global, which
        // starts as nil so that the wait below can tell when the answer has come.
        lua.DoString($$"""
            Game.PlatformSettings.ParseData('{"resourceVer": "12"}')
            Game.GameConst.SetCdnUrl('{{cdn}}')
            status = nil
            Game.GameHttpManager.Instance:Get(Game.GameConst.GetHostServerURL() .. '/Game.version', 5, function(obj, url, s, text) status = s end, nil)
            """);
        // The answer comes in through the frame loop, so frames have to run while the test waits.
        FramesUntil(() => lua.GetGlobal("status") is not null, 10, "the answer of the content server");

        Assert.Equal(0L, lua.GetGlobal("status"));
        // Compares the whole list, so a second request or a retry at another path would fail too.
        Assert.Equal([$"/content/{folder}/12/Game.version"], _served.Services.Requests.ForPath("/content/"));
    }

    [Fact]
    public void A_settings_file_naming_only_the_api_host_sends_the_settings_request_there_and_the_start_says_where_each_server_is()
    {
        // The shipped build settings: placeholders under ".example" for every server.
        File.Copy(Path.Combine(AppContext.BaseDirectory, BuildSettings.FileName), BuildFile);
        // The slash at the end of ApiHost is deliberate: the log lines expected below show the
        // address without it.
        File.WriteAllText(SettingsFile, Json(new { ApiHost = _host + "/", ContentPublicKey = TestSigningKey.PublicKey }));
        // The settings document moves the CDN, so no request goes to the placeholder.
        _served.WriteSettings(Json(new { resourceVer = "12", resourceUpdateUrl = _host + "/content/" }));

        Assert.Equal(0, RunUntilPatched("--settings", SettingsFile));

        // The settings document is asked of LanHost. The file names no LanHost, so the request
        // arriving here shows that ApiHost stood in for it.
        Assert.NotEmpty(_served.Services.Requests.ForPath("/file/json/pelvoran/test/gm-default/a.json?uuid="));
        Assert.NotEmpty(_served.Services.Requests.ForPath("/content/win/12/Game.version"));
        var from = $"settings file {SettingsFile}";
        string[] block =
        [
            "Server CdnUrl https://cdn.game.example/res/ (build settings): package files at https://cdn.game.example/res/<platform>/<resource version>/, unless the settings document's \"resourceUpdateUrl\" moves them.",
            $"Server ApiHost {_host} ({from}): the review version.",
            $"Server LanHost {_host} ({from}, as its ApiHost; it names no LanHost): the settings document (\"game_url\"), \"error_url\" and \"bi_url\".",
            "Server PrivacyHost http://privacy.game.example (build settings): the privacy pages (\"user_agree\", \"user_private\").",
            "Server GameServerUrl wss://game.game.example/game (build settings): the scripts' game-server connections (GameConst.GameServerUrl).",
        ];
        // Order and number of the lines count as well as their text. The placeholder warnings also
        // start with "Server ", so they are filtered out here and compared on their own below.
        Assert.Equal(block, Logs.Messages.Where(m => m.StartsWith("Server ", StringComparison.Ordinal) && !m.Contains("placeholder", StringComparison.Ordinal)));
        // ApiHost and LanHost are missing because the file gave both an address. CdnUrl is still
        // listed although the settings document moves it: this warning goes by the configured
        // value.
        Assert.Equal(
        [
            "Server CdnUrl is still the build's placeholder https://cdn.game.example/res/, where nothing answers: name a CdnUrl in the --settings file or give --content-url (the settings document's \"resourceUpdateUrl\" may still move it).",
            "Server PrivacyHost is still the build's placeholder http://privacy.game.example, where nothing answers: name a PrivacyHost in the --settings file.",
            "Server GameServerUrl is still the build's placeholder wss://game.game.example/game, where nothing answers: name a GameServerUrl in the --settings file or give --game-server.",
        ], Logs.OfType(LogType.Warning).Where(m => m.Contains("placeholder", StringComparison.Ordinal)));
        Assert.DoesNotContain(Logs.Messages, m => m.Contains("Embedded local services", StringComparison.Ordinal));
    }

    [Fact]
    public void The_embedded_services_name_every_server_and_nothing_is_a_placeholder()
    {
        // Starts from the shipped file full of placeholder addresses, so any server the embedded
        // services failed to name would show up as a warning.
        File.Copy(Path.Combine(AppContext.BaseDirectory, BuildSettings.FileName), BuildFile);
        Assert.Equal(0, RunUntilPatched());
        // Compared with the size of ServerMembers and not a fixed number, so a server added to
        // that list must be named by the embedded services too.
        Assert.Equal(BuildSettings.ServerMembers.Count, Logs.Messages.Count(m => m.StartsWith("Server ", StringComparison.Ordinal) && m.Contains("(embedded local services)", StringComparison.Ordinal)));
        Assert.DoesNotContain(Logs.OfType(LogType.Warning), m => m.Contains("placeholder", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("CdnUrl", "http://cdn.test/res", "http://cdn.test/res/")]
    [InlineData("CdnUrl", "http://cdn.test/res/", "http://cdn.test/res/")]
    [InlineData("ApiHost", "https://api.test/", "https://api.test")]
    [InlineData("LanHost", "http://10.0.0.1:8080//", "http://10.0.0.1:8080")]
    [InlineData("PrivacyHost", "http://privacy.test", "http://privacy.test")]
    [InlineData("GameServerUrl", "wss://game.test:4443/play/", "wss://game.test:4443/play")]
    public void Server_members_are_normalised_where_they_are_set(string member, string given, string stored)
    {
        var settings = new BuildSettings();
        // The value goes in by two routes, by name here and through a file below, and both must
        // store the same text.
        settings.Name(member, given, "test");
        Assert.Equal(stored, settings.Server(member));
        File.WriteAllText(SettingsFile, $"{{ \"{member}\": \"{given}\" }}");
        // A fresh object, so the value set by the first route cannot pass for the result of the
        // second.
        var overlaid = new BuildSettings();
        overlaid.Overlay(SettingsFile);
        Assert.Equal(stored, overlaid.Server(member));
    }

    /// <summary>
    /// One host named alone fills both members; with two named, each keeps its own. The last row
    /// names neither, so the built-in values stay, which shows that a CdnUrl does not spread to the
    /// API hosts.
    /// </summary>
    [Theory]
    [InlineData("""{ "ApiHost": "http://one.test" }""", "http://one.test", "http://one.test")]
    [InlineData("""{ "LanHost": "http://one.test" }""", "http://one.test", "http://one.test")]
    [InlineData("""{ "ApiHost": "http://one.test", "LanHost": "http://two.test" }""", "http://one.test", "http://two.test")]
    [InlineData("""{ "CdnUrl": "http://one.test/res/" }""", "https://api.game.example", "http://lan.game.example:8080")]
    public void A_settings_file_naming_one_of_the_two_web_api_hosts_means_it_for_both(string file, string apiHost, string lanHost)
    {
        File.WriteAllText(SettingsFile, file);
        var settings = new BuildSettings();
        settings.Overlay(SettingsFile);
        Assert.Equal((apiHost, lanHost), (settings.ApiHost, settings.LanHost));
    }

    [Fact]
    public void A_server_member_that_is_no_web_address_is_refused_where_it_is_set()
    {
        // Lacks a scheme, so it is refused although it looks like a host and a path.
        var e = Assert.Throws<ArgumentException>(() => new BuildSettings().Name("CdnUrl", "cdn.test/res/", "test"));
        Assert.StartsWith("CdnUrl must be an http or https URL, not \"cdn.test/res/\".", e.Message);
        // An object initialiser goes through the property setter, so the check holds there as well
        // as in Name.
        Assert.Throws<ArgumentException>(() => new BuildSettings { ApiHost = "ftp://api.test" });
        // An https address would do for the CDN, but the game server is reached over a web socket
        // and takes ws or wss alone.
        e = Assert.Throws<ArgumentException>(() => new BuildSettings { GameServerUrl = "https://game.test/play" });
        Assert.StartsWith("GameServerUrl must be a ws or wss URL, not \"https://game.test/play\".", e.Message);
    }

    [Fact]
    public void A_game_server_named_alone_stays_while_the_embedded_services_serve_everything_else()
    {
        File.Copy(Path.Combine(AppContext.BaseDirectory, BuildSettings.FileName), BuildFile);
        // Naming the other servers in the file keeps the embedded services from starting; this
        // member on its own must not, and must also not be overwritten by them.
        File.WriteAllText(SettingsFile, Json(new { GameServerUrl = "ws://game.test:9000/play" }));
        Assert.Equal(0, RunUntilPatched("--settings", SettingsFile));
        Assert.Contains(Logs.Messages, m => m.StartsWith($"Server GameServerUrl ws://game.test:9000/play (settings file {SettingsFile})", StringComparison.Ordinal));
        // The embedded server's port is left out of the comparison, so the text stops at the
        // colon.
        Assert.Contains(Logs.Messages, m => m.StartsWith("Server ApiHost http://127.0.0.1:", StringComparison.Ordinal) && m.Contains("(embedded local services)", StringComparison.Ordinal));
    }

    /// <summary>
    /// Returns the path, so a file can be written in the middle of an argument list, as in the
    /// switch that picks the source.
    /// </summary>
    static string Write(string path, string text)
    {
        File.WriteAllText(path, text);
        return path;
    }
}
