using Engine;
using Assets;
using Services;
using Tools;

namespace Game.Tests;

/// <summary>
/// The patch flow against replays, frozen releases, tampering and content that does not start:
/// each refusal has its own text and the retry of its step, and the flow carries on once the
/// server is put right; a version that fails to start twice is given up for the last one that started.
/// </summary>
public sealed class ContentTrustFlowTests : PatchFlowTest
{
    readonly List<string> _versionFailureTexts = new();


    string VersionFile(ServedPackage served) => Path.Combine(served.VersionFolder(), "Game.version");

    static void Resign(ServedPackage served) =>
        ContentPacker.Resign(served.OutputFolder, new ContentPackerOptions { SigningKeyPath = TestSigningKey.Path });

    (byte[] File, byte[] Signature) Pair(ServedPackage served) => (File.ReadAllBytes(VersionFile(served)), File.ReadAllBytes(VersionFile(served) + ".sig"));

    void Put(ServedPackage served, (byte[] File, byte[] Signature) pair)
    {
        File.WriteAllBytes(VersionFile(served), pair.File);
        File.WriteAllBytes(VersionFile(served) + ".sig", pair.Signature);
    }

    StateMachine BootListening(ServedPackage served)
    {
        var machine = Boot(served);
        GameEvent.AddListener<UpdateEventDefine.PackageVersionUpdateFailed>(m => _versionFailureTexts.Add(((UpdateEventDefine.PackageVersionUpdateFailed)m).Text));
        return machine;
    }

    public static TheoryData<string, FailureKind, string, string> Refusals => new()
    {
        // how the served version file is spoiled, its kind, the player's text, what the warning line says
        { "tampered", FailureKind.Signature, "获取远程版本失败，请检查网络（版本文件签名无效）", "signature does not verify" },
        { "older than the last accepted", FailureKind.Outdated, "获取远程版本失败，请检查网络（版本文件早于本机已接受的版本）", "An old release is being served again" },
        { "expired", FailureKind.Expired, "获取远程版本失败，请检查网络（版本文件已过期）", "it expired at" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_version_file_that_is_tampered_with_older_than_the_last_accepted_or_expired_is_refused_with_its_text_and_the_flow_goes_on_once_the_server_is_put_right(
        string spoiled, FailureKind kind, string text, string cause)
    {
        using var served = ServedPackage.Start(resourceVersion: ResourceVersion);
        var first = Pair(served);
        Resign(served);
        RunToTheGame(BootListening(served));
        var good = Pair(served);
        var accepted = Assets.VersionFile.Parse(good.File, "Game.version");

        switch (spoiled)
        {
            case "tampered":
                File.WriteAllText(VersionFile(served), File.ReadAllText(VersionFile(served)).Replace("\"manifestSize\": ", "\"manifestSize\": 1"));
                break;
            case "older than the last accepted":
                // Genuine, signed by the right key, and older than what this device runs now: a replay.
                Put(served, first);
                break;
            case "expired":
                var stale = accepted with { Sequence = accepted.Sequence + 1, Expires = DateTimeOffset.UtcNow.AddHours(-1) };
                File.WriteAllBytes(VersionFile(served), stale.ToJson());
                TestSigningKey.SignBeside(VersionFile(served));
                break;
        }
        Restart();
        var machine = BootListening(served);
        var status = RunToTheFailure(machine);

        Assert.Equal(("Game.FsmUpdateVersion", text, "Game.FsmUpdateVersion"), (status.State, status.Failure, status.RetryState));
        Assert.Contains(cause, status.Cause);
        Assert.Equal([text], _versionFailureTexts);
        Assert.Null(UpdateManager.Instance.Downloader);
        Assert.Equal(kind, KindOfLastVersionRequest());

        // The publisher puts the release back and signs it again; the player's retry goes on to the game.
        Put(served, good);
        Resign(served);
        UserEventDefine.UserTryUpdatePackageVersion.SendEventMessage();
        RunToTheGame(machine);
        Assert.True(UpdateManager.Instance.Status.IsDone);
    }

    FailureKind KindOfLastVersionRequest()
    {
        var operation = AssetPackages.GetPackage("Game").RequestPackageVersionAsync(true, 2);
        FramesUntil(() => operation.IsDone, 10);
        return operation.FailureKind;
    }

    [Fact]
    public void A_stalled_download_names_the_file_and_what_happened_in_the_players_text()
    {
        using var served = ServedPackage.Start(resourceVersion: ResourceVersion);
        var images = served.BundleFile("images");
        served.Faults.Set("*/" + images, new Fault.NoAnswer());
        var texts = new List<string>();
        var machine = Boot(served);
        GameEvent.AddListener<UpdateEventDefine.WebFileDownloadFailed>(m => texts.Add(((UpdateEventDefine.WebFileDownloadFailed)m).Text));
        var status = RunToTheFailure(machine);

        var text = "更新资源下载失败，请稍后重试 : " + images + "（下载停滞）";
        Assert.Equal(("Game.FsmDownloadFiles", text), (status.State, status.Failure));
        Assert.Contains("(stalled)", status.Cause);
        Assert.Equal([text], texts);
    }

    static string ActiveVersion => AssetPackages.GetPackage("Game").GetPackageVersion();

    [Fact]
    public void A_version_that_fails_to_start_the_game_twice_is_given_up_for_the_last_one_that_started_while_the_server_offers_it()
    {
        // The game node as the boot scene has it: the resource manager requires the main module on its first frame.
        GameNodeComponents.Add(typeof(ResMgr));
        using var served = ServedPackage.Start(resourceVersion: ResourceVersion);
        RunToTheGame(Boot(served));
        var good = ActiveVersion;
        Assert.Contains("The game started.", Logs.Messages);

        // A release whose main module raises.
        var main = Path.Combine(served.ContentFolder, "lua", "main.lua");
        var goodMain = File.ReadAllText(main);
        File.WriteAllText(main, "error('broken release')\n" + goodMain);
        served.Build();
        string broken = "";
        for (int start = 1; start <= 2; start++)
        {
            Restart();
            RunToTheGame(Boot(served));
            broken = ActiveVersion;
            Assert.NotEqual(good, broken);
            Assert.DoesNotContain("The game started.", Logs.Messages);
            Assert.Contains(Logs.OfType(LogType.Warning), m => m.Contains($"{start} failed start{(start == 1 ? "" : "s")} in a row"));
        }

        // The third start goes back to the release that started, from the cache alone, and says so.
        Restart();
        served.Services.Requests.Clear();
        RunToTheGame(Boot(served));
        Assert.Equal(good, ActiveVersion);
        Assert.Contains(Logs.OfType(LogType.Warning), m => m.Contains($"Version {broken} of the content failed to start the game twice in a row; going back to version {good}"));
        Assert.Contains("Not found any download files !", Logs.Messages);
        Assert.DoesNotContain(served.Services.Requests.Lines, l => l.EndsWith(".bundle", StringComparison.Ordinal));
        Assert.Contains("The game started.", Logs.Messages);
        Assert.DoesNotContain(Logs.Messages, m => m.Contains("broken release"));

        // While the server offers the broken release, every start stays on the good one.
        Restart();
        RunToTheGame(Boot(served));
        Assert.Equal(good, ActiveVersion);

        // A new release is tried again.
        File.WriteAllText(main, goodMain + "\n-- fixed release\n");
        served.Build();
        Restart();
        RunToTheGame(Boot(served));
        Assert.NotEqual(good, ActiveVersion);
        Assert.NotEqual(broken, ActiveVersion);
        Assert.Contains("The game started.", Logs.Messages);
    }
}
