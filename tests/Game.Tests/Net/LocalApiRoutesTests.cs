/*
 * Starts a LocalServices host for each test case over a temporary settings folder and sends it
 * real HTTP requests, checking the review-version lookup, the settings document, the server list
 * and the fault switches. The constructor starts the host, Get turns one request into a status and
 * body, and Dispose stops the host before its folder is deleted. xUnit makes a new instance for
 * every case, so options, faults and files changed by one case do not reach the next. Async calls
 * pass through OffMainThread.Run, which keeps the tests themselves synchronous.
 */
using System.Net;
using System.Text.Json;
using Services;

namespace Game.Tests;

/// <summary>The API host's routes of the local services, and the fault switches on them.</summary>
public sealed class LocalApiRoutesTests : IDisposable
{
    const string KeloSettingsPath = "/file/json/pelvoran/test/gm-default/a.json";

    readonly string _settingsRoot = Directory.CreateTempSubdirectory("settings-root-").FullName;
    readonly LocalServices _services;
    /// <summary>
    /// The timeout turns a host that stops answering into a failed test after five seconds instead
    /// of a stuck run.
    /// </summary>
    readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(5) };

    public LocalApiRoutesTests()
    {
        _services = OffMainThread.Run(() => LocalServices.StartAsync(new LocalServicesOptions { SettingsRoot = _settingsRoot, FaultControl = true }));
        // Only this pair is entered, so a lookup that differs in either half ("49", or another app
        // name) has to miss.
        _services.Options.Api.ReviewVersions.Set("48", "com.example.game", 105);
    }

    public void Dispose()
    {
        // The host goes before the folder, because it may still read settings files from there
        // while it runs.
        _client.Dispose();
        OffMainThread.Run(() => _services.DisposeAsync().AsTask());
        Directory.Delete(_settingsRoot, recursive: true);
    }

    (HttpStatusCode Status, string Body) Get(string pathAndQuery) => OffMainThread.Run(async () =>
    {
        // The body is read before the response is disposed; callers get plain values and have
        // nothing to release.
        using var response = await _client.GetAsync(new Uri(_services.BaseUri, pathAndQuery));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    });

    /// <summary>
    /// A miss is not an HTTP error: the two unknown pairs still answer 200, with success false and
    /// data 0.
    /// </summary>
    [Theory]
    [InlineData("/api/getIosVersion/48/com.example.game?uuid=Ab3dE6gH", true, 105)]
    [InlineData("/api/getIosVersion/48/com.other.game?uuid=Ab3dE6gH", false, 0)]
    [InlineData("/api/getIosVersion/49/com.example.game", false, 0)]
    public void Review_version_answers_success_and_data_from_the_table(string path, bool success, int data)
    {
        var (status, body) = Get(path);
        Assert.Equal(HttpStatusCode.OK, status);
        var json = JsonDocument.Parse(body).RootElement;
        Assert.Equal(success, json.GetProperty("success").GetBoolean());
        Assert.Equal(data, json.GetProperty("data").GetInt32());
    }

    [Fact]
    public void Settings_document_defaults_for_any_game_url_folder_and_a_file_in_the_root_wins()
    {
        // The option is set after the host has started, so this passes only if the route reads it
        // for each request.
        _services.Options.Api.DefaultResourceVersion = "12";
        var (status, body) = Get(KeloSettingsPath + "?uuid=x1y2z3w4");
        Assert.Equal(HttpStatusCode.OK, status);
        var json = JsonDocument.Parse(body).RootElement;
        Assert.Equal("12", json.GetProperty("resourceVer").GetString());
        Assert.Equal("", json.GetProperty("resourceUpdateUrl").GetString());

        // The folders under the settings root repeat the URL after /file/json/, here
        // pelvoran/test/gm-default/a.json.
        var folder = Path.Combine(_settingsRoot, "pelvoran", "test", "gm-default");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "a.json"), "{\"resourceVer\": 30, \"notice\": \"维护\"}");
        // The blank after the colon shows that the file's own text is served; the built-in
        // document below is written without one.
        Assert.Contains("\"notice\": \"维护\"", Get(KeloSettingsPath).Body);
        // Another edition's folder still gets the default.
        Assert.Contains("\"resourceVer\":\"12\"", Get("/file/json/other/edition/gm-default/a.json").Body);
    }

    [Fact]
    public void The_stand_alone_services_name_the_newest_version_of_the_content_they_serve()
    {
        var root = Path.Combine(_settingsRoot, "tree");
        // Comparing names as text would put "9" above "12", so the expected 12 needs a numeric
        // comparison. It must also skip the folder that is no number and beat 11 from the other
        // platform.
        foreach (var folder in new[] { "win/9", "win/12", "android/11", "win/not-a-version" })
            Directory.CreateDirectory(Path.Combine(root, folder));
        // Port 0 asks the system for a free port, so this second host cannot collide with the one
        // the constructor started.
        var options = ServicesCommandLine.Parse(["--content", root, "--port", "0"])!;
        var services = OffMainThread.Run(() => LocalServices.StartAsync(options));
        try
        {
            string ResourceVersion() => OffMainThread.Run(async () =>
                JsonDocument.Parse(await _client.GetStringAsync(new Uri(services.BaseUri, KeloSettingsPath))).RootElement.GetProperty("resourceVer").GetString()!);
            Assert.Equal("12", ResourceVersion());
            // Content built again while the services run is what the next document names.
            Directory.CreateDirectory(Path.Combine(root, "android", "13"));
            // 13 exists only under android while win stops at 12, so the newest number is taken
            // across the platform folders, and anew for each document.
            Assert.Equal("13", ResourceVersion());
        }
        finally
        {
            OffMainThread.Run(() => services.DisposeAsync().AsTask());
        }
        // The constructor's host was given no content folder, and its default version is not set
        // in this test, so it names version 1.
        Assert.Contains("\"resourceVer\":\"1\"", Get(KeloSettingsPath).Body);
    }

    [Fact]
    public void The_built_in_settings_document_names_the_server_list_which_lists_this_game_server()
    {
        using var settings = JsonDocument.Parse(Get(KeloSettingsPath).Body);
        var url = settings.RootElement.GetProperty("serverListUrl").GetString()!;
        Assert.Equal(new Uri(_services.BaseUri, "/api/serverList").ToString(), url);
        // The document holds an absolute URL; only its path and query go to Get, which joins them
        // to BaseUri again.
        using var list = JsonDocument.Parse(Get(new Uri(url).PathAndQuery).Body);
        var servers = list.RootElement.GetProperty("servers").EnumerateArray().ToList();
        Assert.Equal(["星河一区", "星河二区", "远征测试服"], servers.Select(s => s.GetProperty("name").GetString()));
        // Slashes at the end are trimmed on both sides because Uri.ToString writes one after a
        // bare host and port, which the listed address may lack.
        Assert.All(servers, s => Assert.Equal(_services.GameServerUri.ToString().TrimEnd('/'), s.GetProperty("address").GetString()!.TrimEnd('/')));
    }

    /// <summary>
    /// The second case goes down one folder and up two, ending above the root. The last stays
    /// inside but asks for a file name that is not served.
    /// </summary>
    [Theory]
    [InlineData("../outside/a.json")]
    [InlineData("pelvoran/../../a.json")]
    [InlineData("c:/a.json")]
    [InlineData("pelvoran/test/gm-default/other.json")]
    public void Settings_paths_that_leave_the_folder_or_name_no_document_are_not_found(string relative)
    {
        // Called directly because Uri resolves dot segments before sending:
        // /file/json/../outside/a.json would leave the client as /file/outside/a.json and miss the
        // route under test.
        var result = SettingsDocuments.Serve(new LocalServicesOptions { SettingsRoot = _settingsRoot }, relative);
        Assert.Equal(404, (result as Microsoft.AspNetCore.Http.IStatusCodeHttpResult)?.StatusCode);
    }

    /// <summary>
    /// The first two patterns reach the same route, once by a star at the end and once by a star at
    /// the start.
    /// </summary>
    public static TheoryData<string, string> FaultedRoutes => new()
    {
        { "/file/json/*", KeloSettingsPath },
        { "*/a.json", KeloSettingsPath },
        { "/api/getIosVersion/*", "/api/getIosVersion/48/com.example.game" },
    };

    [Theory]
    [MemberData(nameof(FaultedRoutes))]
    public void Status_switches_make_the_routes_answer_404_or_500_until_cleared(string pattern, string path)
    {
        _services.Faults.Set(pattern, new Fault.Status(404));
        Assert.Equal(HttpStatusCode.NotFound, Get(path).Status);
        // Setting the same pattern again replaces its fault, so the single Clear below is enough
        // to bring back 200.
        _services.Faults.Set(pattern, new Fault.Status(500));
        Assert.Equal(HttpStatusCode.InternalServerError, Get(path).Status);
        _services.Faults.Clear(pattern);
        Assert.Equal(HttpStatusCode.OK, Get(path).Status);
    }

    [Fact]
    public void A_slow_switch_answers_normally_after_the_delay()
    {
        _services.Faults.Set("/file/json/*", new Fault.Slow(TimeSpan.FromMilliseconds(300)));
        var started = DateTime.UtcNow;
        var (status, body) = Get(KeloSettingsPath);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("resourceVer", body);
        // The bound is 50 ms below the delay, so that coarse clock or timer steps do not fail the
        // test.
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromMilliseconds(250));
    }

    [Fact]
    public void A_hang_switch_never_answers()
    {
        _services.Faults.Set("/api/getIosVersion/*", new Fault.NoAnswer());
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(500) };
        // HttpClient reports its own timeout as TaskCanceledException, so the exception means that
        // 500 ms passed without an answer.
        Assert.Throws<TaskCanceledException>(() => OffMainThread.Run(() =>
            impatient.GetAsync(new Uri(_services.BaseUri, "/api/getIosVersion/48/com.example.game"))));
    }

    [Fact]
    public void The_control_route_switches_faults_on_the_settings_route_by_hand()
    {
        OffMainThread.Run(async () =>
        {
            using var set = await _client.PostAsync(new Uri(_services.BaseUri, "/_faults?path=/file/json/*&fault=404"), null);
            // A refused switch request fails here, rather than later as a puzzling status from the
            // settings route.
            set.EnsureSuccessStatusCode();
        });
        Assert.Equal(HttpStatusCode.NotFound, Get(KeloSettingsPath).Status);
        // The DELETE names no path, and the settings route answers 200 again after it.
        OffMainThread.Run(async () => (await _client.DeleteAsync(new Uri(_services.BaseUri, "/_faults"))).Dispose());
        Assert.Equal(HttpStatusCode.OK, Get(KeloSettingsPath).Status);
    }
}
