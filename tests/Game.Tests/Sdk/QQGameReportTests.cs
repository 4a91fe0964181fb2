/*
 * Drives role events through the manager's GameCall and checks the reports that reach the local
 * report service. The base class starts that service and builds the manager. A test then sends an
 * "UpdateRole" record, ReportsAfter pumps frames until reports and logged answers are in, and Read
 * takes a report's body apart. Sequence numbers carry the order, since arrival order is not fixed.
 * The failure cases check where an error ends up: thrown to the caller for a bad record, only
 * logged for a refused or unsendable report.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using Services;

namespace Game.Tests;

/// <summary>Role reports: which ones a role event sends, what they hold, and their signature as the report service checks it.</summary>
public sealed class QQGameReportTests : QQGameServicesTest
{
    const string Role = """{"event": 0, "ip": "10.0.0.7", "serverId": 3, "id": 1001, "level": 25}""";

    /// <summary>
    /// Waits for the service's record and the logged answer both, because a report is recorded
    /// before the game has handled the reply. The counts are totals, not increments since the call,
    /// so a second use in one test would have to pass the sum. The three extra frames let a surplus
    /// report show up, which lets a caller's exact count fail.
    /// </summary>
    IReadOnlyList<RoleReport> ReportsAfter(Action send, int expected)
    {
        send();
        FramesUntil(() => Services.RoleReports.All.Count >= expected && Logs.Count("onUpdateRoleBack : ") >= expected, what: "the role reports");
        Frames(3);
        // Reports sent in one frame may arrive in either order; their sequence numbers order them.
        return Services.RoleReports.All.OrderBy(SeqId).ToList();
    }

    /// <summary>
    /// The number travels as JSON text. It is parsed so that sorting is numeric: as text, "10"
    /// would come before "9".
    /// </summary>
    static int SeqId(RoleReport report) => int.Parse(
        JsonDocument.Parse(report.Body).RootElement.GetProperty("title").GetProperty("seq_id").GetString()!, CultureInfo.InvariantCulture);

    /// <summary>
    /// Checks the fixed shape on the way, member order included, so a test that only wants one
    /// field still fails on a changed layout. The fields are one string such as
    /// "level=25&amp;touid=0"; splitting at the first "=" keeps a later one inside the value.
    /// Nothing is unescaped, so values are compared as they were written.
    /// </summary>
    static (JsonElement Title, Dictionary<string, string> Fields) Read(RoleReport report)
    {
        var root = JsonDocument.Parse(report.Body).RootElement;
        Assert.Equal(["title", "data"], root.EnumerateObject().Select(p => p.Name));
        var entry = root.GetProperty("data").EnumerateArray().Single();
        Assert.Equal("log_common", entry.GetProperty("log_name").GetString());
        var fields = entry.GetProperty("log_fields").GetString()!.Split('&').Select(f => f.Split('=', 2)).ToList();
        Assert.Equal(["dtEventTime", "iversion", "appid", "svrip", "action_time", "domain", "optype", "actionid", "iworldid", "opuid", "opopenid", "level", "touid", "toopenid", "source"],
            fields.Select(f => f[0]));
        return (root.GetProperty("title"), fields.ToDictionary(f => f[0], f => f[1]));
    }

    [Fact]
    public void Event_0_sends_two_signed_reports_with_consecutive_seq_ids_and_action_ids_12_then_2()
    {
        var reports = ReportsAfter(() => Manager.GameCall("UpdateRole", Role), 2);
        Assert.Equal(2, reports.Count);
        Assert.All(reports, r => Assert.True(r.SignatureValid));
        Assert.All(reports, r => Assert.Equal("application/json;charset=UTF-8", r.ContentType));
        Assert.All(reports, r => Assert.Equal("1.0", r.Version));

        var (title1, fields1) = Read(reports[0]);
        var (title2, fields2) = Read(reports[1]);
        Assert.Equal(["app_id", "app_name", "timestamp", "seq_id", "retry_times"], title1.EnumerateObject().Select(p => p.Name));
        Assert.Equal(QQGameTestSettings.AppId, title1.GetProperty("app_id").GetString());
        Assert.Equal("brovantelliquesmar", title1.GetProperty("app_name").GetString());
        Assert.Equal("0", title1.GetProperty("retry_times").GetString());
        // The count starts at 1 for this test's adapter, and the report with action 12 takes its
        // number before the one with action 2.
        Assert.Equal(("1", "2"), (title1.GetProperty("seq_id").GetString(), title2.GetProperty("seq_id").GetString()));
        Assert.Equal(("12", "2"), (fields1["actionid"], fields2["actionid"]));

        Assert.Equal(title1.GetProperty("timestamp").GetString(), fields1["action_time"]);
        // Read after sending, so a correct action time cannot lie above it; the 60 seconds below
        // leave room for a slow run.
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.InRange(long.Parse(fields1["action_time"], CultureInfo.InvariantCulture), now - 60, now);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$", fields1["dtEventTime"]);
        // Compares the remaining fields as a whole, so an unexpected value cannot slip by. The
        // address, server, id and level come from the role record, while opopenid and source come
        // from the page's openid and pf: "A%20B" in the address arrives here as "A B".
        Assert.Equal(new Dictionary<string, string>
        {
            ["iversion"] = "", ["appid"] = QQGameTestSettings.AppId, ["svrip"] = "10.0.0.7", ["domain"] = "10", ["optype"] = "3",
            ["iworldid"] = "3", ["opuid"] = "1001", ["opopenid"] = "A B", ["level"] = "25", ["touid"] = "0", ["toopenid"] = "0", ["source"] = "qq",
        }, fields1.Where(f => f.Key is not ("dtEventTime" or "action_time" or "actionid")).ToDictionary());

        // The body is logged as sent; the answer is logged; the signature is not.
        Assert.Contains(reports[0].Body, Logs.OfType(LogType.Message));
        // The answer is logged as a warning holding the request's URL, the separator and the
        // reply's body. The base address loses its trailing slash first, or the expected URL would
        // hold two.
        Assert.Contains(Logs.OfType(LogType.Warning), m => m.StartsWith("onUpdateRoleBack : " + Services.BaseUri.ToString().TrimEnd('/') + "/assist/webgame/report ***  {\"code\":0", StringComparison.Ordinal));
        var signature = QQGameSigning.ReportSignature(reports[0].Body, QQGameTestSettings.ReportSalt);
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains(signature, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{"event": 1, "id": 7}""", new[] { "1" })]
    [InlineData("""{"event": 2, "id": 7}""", new string[0])]
    [InlineData("""{"event": -1}""", new string[0])]
    // A missing or non-integer "event" reads as 0.
    [InlineData("""{"id": 7}""", new[] { "12", "2" })]
    [InlineData("""{"event": 1.5}""", new[] { "12", "2" })]
    public void The_event_chooses_the_reports(string role, string[] actionIds)
    {
        // Sent here rather than inside ReportsAfter, because the cases without reports have no
        // count to wait for.
        Manager.GameCall("UpdateRole", role);
        if (actionIds.Length == 0)
        {
            // Give a report that was wrongly sent the time to arrive.
            Manager.GameCall("UpdateRole", """{"event": 1}""");
            FramesUntil(() => Services.RoleReports.All.Count >= 1, what: "the marker report");
            Frames(3);
            // The marker, event 1, sends one report with action 1. Finding exactly that one shows
            // that the role under test sent none; an absence alone could just mean that too little
            // time had passed.
            Assert.Equal(["1"], Services.RoleReports.All.Select(r => Read(r).Fields["actionid"]));
            return;
        }
        // The role event has already been sent, so the empty action only waits and sorts.
        var reports = ReportsAfter(() => { }, actionIds.Length);
        Assert.Equal(actionIds, reports.Select(r => Read(r).Fields["actionid"]));
    }

    [Fact]
    public void Missing_and_mistyped_role_members_read_as_their_defaults()
    {
        // The number 5 is turned into text for "ip", but the text "3" is not turned into a number
        // for "serverId". The id is 2 to the power 32, too large for a 32-bit integer, and reads
        // as 0, as does the null level.
        var reports = ReportsAfter(() => Manager.GameCall("UpdateRole", """{"event": 1, "ip": 5, "serverId": "3", "id": 4294967296, "level": null}"""), 1);
        var fields = Read(reports.Single()).Fields;
        Assert.Equal(("5", "0", "0", "0"), (fields["svrip"], fields["iworldid"], fields["opuid"], fields["level"]));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    public void A_role_record_that_is_no_JSON_object_raises_to_the_caller_and_sends_nothing(string role)
    {
        // ThrowsAny also accepts subclasses, which is needed because the JSON parser throws one of
        // its own. "[1, 2]" parses well, so there the exception comes from the array standing
        // where an object is required.
        Assert.ThrowsAny<JsonException>(() => Manager.GameCall("UpdateRole", role));
        Frames(5);
        Assert.Empty(Services.RoleReports.All);
    }

    [Fact]
    public void A_report_signed_with_another_salt_is_refused_and_the_refusal_only_logged()
    {
        // Changed after the adapter was built, so the test also relies on the salt being read when
        // a report is signed. The service keeps the salt it was started with.
        BuildSettings.Current.QQGameReportSalt = "another-salt-entirely";
        // The service records refused reports too, which is why the wait for one still ends.
        var reports = ReportsAfter(() => Manager.GameCall("UpdateRole", """{"event": 1}"""), 1);
        Assert.False(reports.Single().SignatureValid);
        // On a refusal the HTTP status line stands where the reply's body would be.
        Assert.Contains(Logs.OfType(LogType.Warning), m => m.StartsWith("onUpdateRoleBack : ", StringComparison.Ordinal) && m.EndsWith(" ***  HTTP/1.1 401 Unauthorized", StringComparison.Ordinal));
    }

    [Fact]
    public void A_report_that_cannot_be_sent_is_logged_and_the_next_one_still_goes()
    {
        var http = GameHttpManager.Instance!;
        // Destroying the scene object takes the component with it, so the adapter finds no HTTP
        // manager when it sends.
        EngineObject.DestroyNow(http.SceneObject);
        Manager.GameCall("UpdateRole", Role);
        var errors = Logs.OfType(LogType.Error).Where(m => m.StartsWith("UpdateRole 发生错误: There is no GameHttpManager", StringComparison.Ordinal)).ToList();
        // Event 0 makes two reports, and the failure of the first does not stop the second.
        // GameCall itself returns normally.
        Assert.Equal(2, errors.Count);
        Assert.Contains(", 堆栈: ", errors[0]);
        // The sequence went on: each report took its number.
        new SceneObject("GameHttpManager").AddComponent<GameHttpManager>();
        var reports = ReportsAfter(() => Manager.GameCall("UpdateRole", """{"event": 1}"""), 1);
        Assert.Equal("3", JsonDocument.Parse(reports.Single().Body).RootElement.GetProperty("title").GetProperty("seq_id").GetString());
    }
}
