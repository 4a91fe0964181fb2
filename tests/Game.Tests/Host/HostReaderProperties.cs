using System.Text;
using System.Text.Json.Nodes;
using CsCheck;
using Engine;
using Assets;

namespace Game.Tests;

/// <summary>
/// The host's readers of outside bytes over damaged copies of real input and random text: the
/// script pack, the platform settings document and the answer of the review-version request.
/// None of them throws: each keeps what it could read and says so, or reports a failure to its
/// state.
/// </summary>
public sealed class HostReaderProperties : HostTest
{
    /// <summary>The script pack of the packed sample, as the package hands it over (scrambled).</summary>
    static readonly Lazy<byte[]> s_scriptPack = new(() =>
    {
        var tree = PackedSample.Tree;
        var info = tree.Manifest.FindBundle("scripts")!;
        using var bundle = OpenBundle.Open(info, Path.Combine(tree.Folder, info.FileName), new GameDecryptionServices());
        return bundle.Read(GameConst.LuaBytesPath);
    });

    [Fact]
    public void A_damaged_script_pack_keeps_the_scripts_it_could_read_and_warns_about_the_rest()
    {
        var valid = s_scriptPack.Value;
        var table = ContentKeys.Current.CopyScriptPackTable();
        var plain = (byte[])valid.Clone();
        ScriptPack.Substitute(plain, table);
        var scripts = new Dictionary<string, byte[]>();
        Assert.True(ScriptPack.Read(plain, (n, c) => scripts[n] = c).IsComplete);
        Assert.Contains("main", scripts.Keys);

        // Damage to the pack as stored, and to its layout (counts and lengths) before it was scrambled.
        var inverse = ContentKeys.Current.CopyInverseTable();
        var damaged = Gen.Frequency((1, Damage.OfOrRandom(valid)), (2, Damage.Of(plain).Select(p => { ScriptPack.Substitute(p, inverse); return p; })));
        damaged.Sample(file =>
        {
            LuaCacheTools.Reset();
            Logs.Clear();
            LuaCacheTools.ReadAllLuaFiles((byte[])file.Clone());
            var unscrambled = (byte[])file.Clone();
            ScriptPack.Substitute(unscrambled, table);
            var expected = new Dictionary<string, byte[]>();
            var result = ScriptPack.Read(unscrambled, (n, c) => expected[n] = c);
            Assert.Equal(result.IsComplete, !Logs.Contains("The script pack is damaged"));
            Assert.Equal(expected.Count, LuaCacheTools.CachedCount);
            // Scripts are asked for with "/" ("\\" reads as "/"), so a name with a backslash is never found.
            foreach (var (name, content) in expected.Where(e => !e.Key.Contains('\\')))
                Assert.Equal(content, LuaCacheTools.GetLuaBytes(name));
            Assert.Equal(expected.Keys.Count(k => k.Contains('\\')), LuaCacheTools.CachedCount);
        }, iter: Damage.Cases(300), threads: 1);
        LuaCacheTools.Reset();
    }

    const string Settings = """{"resourceVer": "12", "resourceUpdateUrl": "http://mirror.test/game/", "name": "服务器", "nested": {"a": [1, 2]}, "flag": true, "nothing": null}""";

    static Gen<string> SettingsTexts =>
        Gen.Frequency(
            (6, Damage.OfJson(Settings)),
            (3, Damage.Of(Encoding.UTF8.GetBytes(Settings)).Select(Encoding.UTF8.GetString)),
            (1, Gen.String[0, 80]));

    [Fact]
    public void A_settings_document_is_taken_whole_or_refused_leaving_the_last_one_and_never_throws()
    {
        CreateSdkManager();
        SettingsTexts.Sample(text =>
        {
            GameConst.CdnUrl = "http://cdn.test/base/";
            Assert.True(PlatformSettings.ParseData("{\"resourceVer\": 3}"));
            var kept = PlatformSettings.jsonData;
            if (!PlatformSettings.ParseData(text))
            {
                Assert.Same(kept, PlatformSettings.jsonData);
                Assert.Equal("http://cdn.test/base/", GameConst.CdnUrl);
                return;
            }
            var document = PlatformSettings.jsonData;
            Assert.NotNull(document);
            if (document is JsonObject members)
                foreach (var (key, _) in members) PlatformSettings.Get(key);
            var url = PlatformSettings.Get("resourceUpdateUrl");
            bool moves = url != "" && !(document is JsonObject o && o.TryGetPropertyValue("resourceUpdateUrl", out var m) && m is null);
            Assert.Equal(moves ? url : "http://cdn.test/base/", GameConst.CdnUrl);
            var server = GameConst.GetHostServerURL();
            Assert.True(int.Parse(server[(server.LastIndexOf('/') + 1)..], System.Globalization.CultureInfo.InvariantCulture) >= SdkManager.Instance!.GetAppVersion(), server);
        }, iter: Damage.Cases(500), threads: 1);
    }

    [Fact]
    public void The_review_answer_is_read_as_success_and_version_or_as_no_answer_and_never_throws()
    {
        const string answer = """{"success": true, "data": 105, "msg": "ok"}""";
        Assert.Equal((true, 105), FsmFetchConfig.ReadAnswer(answer));
        Gen.Frequency(
            (6, Damage.OfJson(answer)),
            (3, Damage.Of(Encoding.UTF8.GetBytes(answer)).Select(Encoding.UTF8.GetString)),
            (1, Gen.String[0, 60])).Sample(text =>
        {
            var (success, data) = FsmFetchConfig.ReadAnswer(text);
            // What a reader of the JSON takes: a boolean true, and a 32-bit integer.
            JsonObject? o;
            try { o = JsonNode.Parse(text) as JsonObject; }
            catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException)
            {
                Assert.Equal((false, 0), (success, data));
                return;
            }
            if (o is null)
            {
                Assert.Equal((false, 0), (success, data));
                return;
            }
            // Reading the members throws on a repeated one: which of them counts is the reader's choice.
            try { _ = o.Count; }
            catch (ArgumentException) { return; }
            Assert.Equal(o["success"]?.GetValueKind() == System.Text.Json.JsonValueKind.True, success);
            if (data != 0) Assert.Equal(data.ToString(System.Globalization.CultureInfo.InvariantCulture), o["data"]!.ToJsonString());
        }, iter: Damage.Cases(500));
    }
}
