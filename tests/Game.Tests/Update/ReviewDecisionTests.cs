/*
 * Checks how the fetch-config state decides on review mode and what it leaves behind in GameConst,
 * the preferences and the SDK adapter. A test adapter, chosen through SdkManager.AdapterSelector,
 * supplies the answers the decision depends on, while the local API service supplies the listed
 * version or a fault. The adapter is configured through static fields, so a test sets these before
 * it creates the SDK manager and calls Run. Without a check the decision falls inside Run; with
 * one, the state waits for the reply, and a failed request keeps it there until the user retries.
 */
using Engine;
using Assets;
using Services;

namespace Game.Tests;

/// <summary>An adapter that asks for the review check when told to, with a chosen check version.</summary>
public sealed class ReviewTestSdk : SdkBase
{
    /// <summary>
    /// Static because SdkManager is given only the adapter's type, so a test has no instance to
    /// configure. The values outlive a test, so each test sets both this and CheckVersion.
    /// </summary>
    public static bool AsksForCheck;
    public static int CheckVersion;
    public const string Bundle = "com.example.game";
    /// <summary>
    /// Records each status handed to the adapter in order, so a test can tell "told false" from
    /// "never told".
    /// </summary>
    public static readonly List<bool> StatusGiven = new();

    public override string GetSdkName() => "review_test";
    public override void GameCall(string gameMsg, string data) { }
    public override bool GameCallBool(string gameMsg, string data) => false;

    /// <summary>
    /// The app id 48 has to agree with ReviewPath and with the id under which the tests register a
    /// version; otherwise the service would find no entry for the request.
    /// </summary>
    public override int GameCallInt(string gameMsg, string data) => (gameMsg, data) switch
    {
        ("GetMeta", "checkVersion") => CheckVersion,
        ("GetMeta", "kl_app_id") => 48,
        ("GetMeta", "appVersion") => 11,
        _ => 0,
    };

    public override string GameCallData(string gameMsg, string data) => gameMsg == "GetMeta" ? KeloSdk.GetMeta(data) : "";
    public override bool IsCheckReview() => AsksForCheck;
    public override string GetBundleId() => Bundle;
    public override void SetCheckReviewStatus(bool status) => StatusGiven.Add(status);
}

public sealed class ReviewDecisionTests : ConfigStatesTest
{
    const string ReviewPath = "/api/getIosVersion/48/" + ReviewTestSdk.Bundle;

    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so the static record starts
    /// empty every time. The selector is set here because it must precede CreateSdkManager.
    /// </summary>
    public ReviewDecisionTests()
    {
        ReviewTestSdk.StatusGiven.Clear();
        SdkManager.AdapterSelector = () => typeof(ReviewTestSdk);
    }

    public enum Server { Listed105, Unlisted, Fails500, NotJson }

    /// <summary>
    /// A check version equal to the listed one keeps review mode on (105 against 105), a lower one
    /// turns it off (104 against 105). A null in the last column means that the preference must not
    /// exist afterwards, which differs from "0".
    /// </summary>
    public static TheoryData<string, bool, string?, Server, int, bool, bool, string?> Rows => new()
    {
        // case, SDK asks, stored "review", server, check version, request made, review mode after, "review" after
        { "no check asked", false, null, Server.Listed105, 105, false, false, null },
        { "preference 0", true, "0", Server.Listed105, 105, false, false, "0" },
        { "request fails", true, "1", Server.Fails500, 105, true, true, "1" }, // review mode stays as it was (true)
        { "check version = data", true, "1", Server.Listed105, 105, true, true, "1" },
        { "check version below data", true, "1", Server.Listed105, 104, true, false, "0" },
        { "success false", true, null, Server.Unlisted, 105, true, false, "0" },
        { "answer not an object", true, "1", Server.NotJson, 105, true, false, "0" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_row_of_the_review_decision(string @case, bool asks, string? stored, Server server, int checkVersion,
        bool requestMade, bool reviewAfter, string? storedAfter)
    {
        ReviewTestSdk.AsksForCheck = asks;
        ReviewTestSdk.CheckVersion = checkVersion;
        // A null leaves the key absent. The "success false" row shows that an absent preference
        // still leads to a request, whereas a stored "0" suppresses it.
        if (stored is not null) Preferences.SetString(FsmFetchConfig.ReviewPreference, stored);
        // The version is also registered for the two fault rows, so their outcome comes from the
        // fault and not from a missing entry.
        if (server != Server.Unlisted) Services.Options.Api.ReviewVersions.Set("48", ReviewTestSdk.Bundle, 105);
        if (server == Server.Fails500) Services.Faults.Set("/api/getIosVersion/*", new Fault.Status(500));
        if (server == Server.NotJson) Services.Faults.Set("/api/getIosVersion/*", new Fault.Corrupt(0));
        // Starting from true makes every expected false prove that the flow cleared the flag, and
        // lets the failed request prove that it left the flag alone.
        GameConst.ReviewMode = true;

        CreateSdkManager();
        UpdateManager.Instance.Run(PlayMode.Host);
        if (requestMade)
        {
            // The reply cannot be handled within Run, so the machine is still in the fetch state
            // when Run returns.
            Assert.Equal("Game.FsmFetchConfig", CurrentState);
            Assert.Equal("Game.FsmPatchPrepare", UpdateManager.Instance.Machine!.PreviousNode);
            FramesUntil(() => CurrentState == "Game.FsmPlatformSettings" || CountOf<UpdateEventDefine.CheckReviewFailed>() > 0, 5, @case);
            // A few more frames let a repeated request or a second failure event appear before the
            // exact counts below.
            Frames(2);
        }
        else
        {
            // Decided within Run: no request, straight on to the settings.
            Assert.Equal("Game.FsmPlatformSettings", CurrentState);
        }

        var requests = UuidsOf(ReviewPath);
        Assert.Equal(requestMade ? 1 : 0, requests.Count);
        if (requestMade) Assert.Matches("^[A-Za-z0-9]{8}$", requests[0]);
        Assert.Equal(reviewAfter, GameConst.ReviewMode);
        // HasKey is asked first so that a missing key is reported as null, not as whatever default
        // GetString returns.
        Assert.Equal(storedAfter, Preferences.HasKey(FsmFetchConfig.ReviewPreference) ? Preferences.GetString(FsmFetchConfig.ReviewPreference) : null);
        if (server == Server.Fails500)
        {
            Assert.Equal(1, CountOf<UpdateEventDefine.CheckReviewFailed>());
            Assert.Equal("Game.FsmFetchConfig", CurrentState);
            // A failed request decides nothing, so the adapter must not be told a status.
            Assert.Empty(ReviewTestSdk.StatusGiven);
        }
        else
        {
            // The adapter is told exactly once, with the same value as the final review mode, even
            // when no request was made.
            Assert.Equal([reviewAfter], ReviewTestSdk.StatusGiven);
            // On to the settings (which may already have handed on to the asset package).
            Assert.Contains("Game.FsmFetchConfig --> Game.FsmPlatformSettings", Logs.Messages);
        }
    }

    [Fact]
    public void A_failed_check_is_retried_by_the_user_and_then_moves_on()
    {
        ReviewTestSdk.AsksForCheck = true;
        ReviewTestSdk.CheckVersion = 104;
        Services.Options.Api.ReviewVersions.Set("48", ReviewTestSdk.Bundle, 105);
        Services.Faults.Set("/api/getIosVersion/*", new Fault.Status(500));
        CreateSdkManager();
        UpdateManager.Instance.Run(PlayMode.Host);
        FramesUntil(() => CountOf<UpdateEventDefine.CheckReviewFailed>() == 1, 5, "the failure");

        // The fault must be gone before the retry event is sent, or the second request would fail
        // too.
        Services.Faults.ClearAll();
        UserEventDefine.UserTryCheckReview.SendEventMessage();
        FramesUntil(() => CurrentState == "Game.FsmPlatformSettings", 5, "the retry");
        // The retry gets 105 from the service and compares it with 104, so review mode goes off
        // and "0" is stored.
        Assert.False(GameConst.ReviewMode);
        Assert.Equal("0", Preferences.GetString(FsmFetchConfig.ReviewPreference));
        Assert.Equal(2, UuidsOf(ReviewPath).Distinct().Count());
    }

    [Theory]
    [InlineData(EnvType.内网)]
    [InlineData(EnvType.外网)]
    public void The_review_request_goes_to_the_api_host_in_every_environment(EnvType env)
    {
        // The LAN test host answers nothing here; only the API host can answer the check.
        BuildSettings.Current.LanHost = "http://127.0.0.1:1";
        ReviewTestSdk.AsksForCheck = true;
        ReviewTestSdk.CheckVersion = 104;
        Services.Options.Api.ReviewVersions.Set("48", ReviewTestSdk.Bundle, 105);
        // The environment is set after the manager is created but before Run, which is when the
        // flow starts choosing hosts.
        CreateSdkManager().m_EnvType = env;
        UpdateManager.Instance.Run(PlayMode.Host);
        // Waits for either outcome, so a request sent to the wrong host ends as a failure event
        // and not only as a timeout.
        FramesUntil(() => CurrentState != "Game.FsmFetchConfig" || CountOf<UpdateEventDefine.CheckReviewFailed>() > 0, 5, "the check");
        Assert.Equal(0, CountOf<UpdateEventDefine.CheckReviewFailed>());
        Assert.Single(UuidsOf(ReviewPath));
    }
}
