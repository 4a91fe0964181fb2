using System.Diagnostics;
using System.Text;
using Engine;
using Services;

namespace Game.Tests;

/// <summary>
/// The QQ Game test key and salt are in the test settings file and nowhere else: not in the
/// repository's other files, not in any log the tests make the program write, not in the built
/// program's files.
/// </summary>
public sealed class SecretPlacesTests : HostTest
{
    static readonly string[] s_secrets = [QQGameTestSettings.AppKey, QQGameTestSettings.ReportSalt];

    /// <summary>The files among these that hold a secret, as ASCII/UTF-8 or as UTF-16 (a string in an assembly).</summary>
    static List<string> Holding(IEnumerable<string> files)
    {
        var patterns = s_secrets.SelectMany(s => new[] { Encoding.UTF8.GetBytes(s), Encoding.Unicode.GetBytes(s) }).ToArray();
        var found = new List<string>();
        foreach (var file in files)
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(file); }
            catch (IOException) { continue; }
            if (patterns.Any(p => bytes.AsSpan().IndexOf(p) >= 0)) found.Add(file);
        }
        return found;
    }

    static bool HoldsSecret(string text) => s_secrets.Any(s => text.Contains(s, StringComparison.Ordinal));

    [Fact]
    public void The_secrets_are_real_values_of_their_form()
    {
        Assert.Matches("^[A-Za-z0-9]{16}$", QQGameTestSettings.AppKey);
        Assert.Equal(20, QQGameTestSettings.ReportSalt.Length);
        Assert.Matches("^[0-9]{9}$", QQGameTestSettings.AppId);
    }

    [Fact]
    public void Of_the_repository_only_the_test_settings_file_holds_them()
    {
        var root = RepoPaths.Root;
        var files = TrackedFiles(root).Select(f => Path.Combine(root, f)).Where(File.Exists).ToList();
        Assert.Contains(files, f => f.EndsWith("QQGameSdk.cs", StringComparison.Ordinal));
        Assert.Equal([QQGameTestSettings.SourcePath], Holding(files));
    }

    /// <summary>The repository's tracked files; outside a git checkout every file but build output and logs.</summary>
    static IEnumerable<string> TrackedFiles(string root)
    {
        try
        {
            var git = Process.Start(new ProcessStartInfo("git", ["-C", root, "ls-files", "-z"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
            var output = git.StandardOutput.ReadToEnd();
            git.WaitForExit();
            if (git.ExitCode == 0) return output.Split('\0', StringSplitOptions.RemoveEmptyEntries);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No git: the walk below.
        }
        string[] skipped = ["bin", "obj", ".git", "test-logs"];
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f))
            .Where(f => !f.Split(Path.DirectorySeparatorChar).Any(skipped.Contains));
    }

    [Fact]
    public void No_log_of_the_channel_at_work_holds_them()
    {
        // The program on the channel, as a developer runs it, its log file on disk included.
        Assert.Equal(0, AppRuns.UntilPatched(DataFolder, "--settings", QQGameTestSettings.FilePath, "--channel", "qqgame",
            "--page-url", "https://qqgame.test.example/game.html?openid=A%20B&openkey=K&pf=qq"));
        Assert.Contains(Logs.Messages, m => m.StartsWith("Embedded local services on", StringComparison.Ordinal));

        // Every path of the adapter that handles a secret: signed requests and reports, accepted and refused.
        var services = OffMainThread.Run(() => LocalServices.StartAsync(new LocalServicesOptions { QQGame = QQGameTestSettings.StandIn(), LogRequests = true }));
        try
        {
            var host = services.BaseUri.ToString().TrimEnd('/');
            var settings = BuildSettings.Current;
            QQGameTestSettings.ApplyTo(settings);
            settings.Channel = "qqgame";
            settings.ApiHost = settings.QQGameOpenApiUrl = host;
            Application.PageAddress = "https://qqgame.test.example/game.html?openid=A%20B&openkey=K&pf=qq";
            new SceneObject("GameHttpManager").AddComponent<GameHttpManager>();
            var manager = CreateSdkManager();
            manager.m_LuaCallback = _ => { };
            var sdk = (QQGameSdk)manager.Adapter!;
            manager.GameCall("Login", "");
            manager.GameCall("Pay", """{"url":"https://pay.test.example","title":"t"}""");
            manager.GameCall("UpdateRole", """{"event": 0, "id": 5}""");
            sdk.GetDawanka();
            FramesUntil(() => services.RoleReports.All.Count == 2 && manager.GetAppData("dawanka").Length > 0, what: "the reports and the dawanka answer");
            settings.QQGameAppKey = "WrongKey00000000";
            settings.QQGameReportSalt = "wrong-salt";
            manager.GameCall("UpdateRole", """{"event": 1}""");
            sdk.GetDawanka();
            FramesUntil(() => services.RoleReports.All.Count == 3 && services.Requests.ForPath(QQGameSdk.DawankaPath).Count == 2, what: "the refused report and request");
            Frames(10);
            Assert.Contains(Logs.OfType(LogType.Message), m => m.StartsWith("{\"title\":", StringComparison.Ordinal));
        }
        finally
        {
            OffMainThread.Run(() => services.DisposeAsync().AsTask());
        }

        Assert.DoesNotContain(Logs.Entries, e => HoldsSecret(e.Message) || HoldsSecret(e.Stack));
        var logFiles = Directory.EnumerateFiles(Path.Combine(DataFolder, "logs")).ToList();
        Assert.NotEmpty(logFiles);
        // The whole record of this test run so far, and of the run before.
        TestRunLog.Flush();
        logFiles.AddRange(new[] { TestRunLog.FilePath, TestRunLog.PreviousFilePath }.Where(File.Exists));
        Assert.Empty(Holding(logFiles));
    }

    [Fact]
    public void Neither_the_built_program_nor_the_test_output_holds_them_but_the_copy_of_the_settings_file()
    {
        var appOutput = Path.Combine(RepoPaths.Root, "src", "App", "bin");
        Assert.True(Directory.Exists(appOutput), $"{appOutput} was not built.");
        var built = Directory.EnumerateFiles(appOutput, "*", SearchOption.AllDirectories).ToList();
        Assert.Contains(built, f => Path.GetFileName(f) == "App.dll");
        Assert.Contains(built, f => Path.GetFileName(f) == BuildSettings.FileName);
        Assert.Empty(Holding(built));

        var testOutput = Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories).ToList();
        Assert.Equal([QQGameTestSettings.FilePath], Holding(testOutput));
    }
}
