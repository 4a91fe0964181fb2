/*
 * Checks that the preference store keeps its values through save and load, and copes with damaged
 * files and values it has no getter for. The store is static and loads its file on first use;
 * Reset drops what is in memory, so the next access reads the file again. Tests therefore go
 * through set, Save, Reset and get to prove that a value came from disk. The last test repeats
 * that round trip over many generated kinds of damage.
 */
using System.Text.Json;
using CsCheck;
using Engine;

namespace Game.Tests;

public sealed class PreferencesTests : EngineTest
{
    [Fact]
    public void Values_survive_a_save_and_a_reload()
    {
        Preferences.SetString("review", "0");
        Preferences.SetInt("n", 42);
        Preferences.SetFloat("f", 1.5f);
        Preferences.Save();
        // Without this the getters below would answer from memory and prove nothing about the
        // file.
        Preferences.Reset();
        Assert.Equal("0", Preferences.GetString("review", "1"));
        Assert.Equal(42, Preferences.GetInt("n"));
        Assert.Equal(1.5f, Preferences.GetFloat("f"));
        Assert.Equal("dflt", Preferences.GetString("absent", "dflt"));
        // A leftover temporary file would mean that the save had not been completed by moving it
        // into place.
        Assert.False(File.Exists(Preferences.FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("\u00ff\u00fe\u0000garbage")]
    [InlineData("")]
    public void An_unreadable_file_starts_an_empty_store_with_a_warning_and_is_kept(string content)
    {
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(Preferences.FilePath, content);
        // The first access loads the file, so the warning and the kept copy appear here, and the
        // getter gives its default.
        Assert.Equal("1", Preferences.GetString("review", "1"));
        Assert.Contains(Logs.OfType(LogType.Warning), w => w.Contains("could not be read"));
        Assert.Equal(content, File.ReadAllText(Preferences.FilePath + ".unreadable"));
        Preferences.SetString("review", "0");
        Preferences.Save();
        Preferences.Reset();
        Assert.Equal("0", Preferences.GetString("review", "1"));
    }

    [Fact]
    public void A_damaged_file_is_moved_aside_on_load_and_an_earlier_kept_one_is_not_replaced()
    {
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(Preferences.FilePath, "first damage");
        Preferences.Load();
        // The file is moved rather than copied, so a later save cannot overwrite the damaged
        // content.
        Assert.False(File.Exists(Preferences.FilePath));
        Assert.Contains($"The damaged file is kept as {Preferences.FilePath}.unreadable.", Assert.Single(Logs.OfType(LogType.Warning)));

        // Makes the next getter load again, this time from the second damaged file.
        Preferences.Reset();
        File.WriteAllText(Preferences.FilePath, "second damage");
        Assert.Equal("1", Preferences.GetString("review", "1"));
        Assert.Equal("first damage", File.ReadAllText(Preferences.FilePath + ".unreadable"));
        // The name ".unreadable" is taken, so a number is added and both damaged files remain.
        Assert.Equal("second damage", File.ReadAllText(Preferences.FilePath + ".unreadable.2"));
    }

    [Fact]
    public void Quitting_saves_the_store()
    {
        Preferences.SetString("k", "v");
        Application.NotifyQuitting();
        Assert.Contains("\"k\": \"v\"", File.ReadAllText(Preferences.FilePath));
    }

    [Fact]
    public void Values_without_a_getter_are_saved_back_as_they_were_and_the_others_still_save()
    {
        File.WriteAllText(Preferences.FilePath, """{ "big": 1e40, "flag": true, "none": null, "list": [1, "a"], "k": "v" }""");
        Assert.Equal("v", Preferences.GetString("k"));
        Assert.True(Preferences.HasKey("flag"));
        // 1e40 is above the largest float, about 3.4e38, so the getter falls back to its default
        // of 0 while the stored number stays as it was.
        Assert.Equal(0f, Preferences.GetFloat("big"));
        Preferences.SetString("review", "0");
        Preferences.Save();
        Preferences.Reset();
        Assert.Equal("0", Preferences.GetString("review", "1"));
        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Preferences.FilePath));
        Assert.Equal(1e40, saved.RootElement.GetProperty("big").GetDouble());
        Assert.True(saved.RootElement.GetProperty("flag").GetBoolean());
        Assert.Equal(System.Text.Json.JsonValueKind.Null, saved.RootElement.GetProperty("none").ValueKind);
        // Spaces are removed because the saved layout may differ from the text that was loaded.
        Assert.Equal("[1,\"a\"]", saved.RootElement.GetProperty("list").GetRawText().Replace(" ", ""));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_number_json_cannot_hold_is_refused_where_it_is_set_and_quitting_still_saves(float value)
    {
        Preferences.SetString("k", "v");
        // Refused here and not in Save, where one such value would keep the whole store from being
        // written.
        Assert.Throws<ArgumentOutOfRangeException>(() => Preferences.SetFloat("f", value));
        Application.NotifyQuitting();
        Assert.Contains("\"k\": \"v\"", File.ReadAllText(Preferences.FilePath));
        Assert.False(Preferences.HasKey("f"));
    }

    /// <summary>
    /// Mixes the cases damage can hit: strings, text beyond ASCII, a fraction, a negative number
    /// and one above the int maximum of 2147483647.
    /// </summary>
    const string SavedFile = """{ "review": "0", "n": 42, "f": 1.5, "name": "服务器", "neg": -7, "big": 3000000000 }""";

    /// <summary>The member names of a file that parses as an object, and a few that may not be there.</summary>
    static List<string> KeysOf(byte[] file)
    {
        // These names are looked up even when the file does not parse, as the store may still have
        // read part of it; "missing" covers a key that was not there.
        var keys = new List<string> { "review", "n", "f", "missing" };
        try
        {
            using var doc = JsonDocument.Parse(file);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
                foreach (var p in doc.RootElement.EnumerateObject()) keys.Add(p.Name);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        return keys;
    }

    [Fact]
    public void A_damaged_preferences_file_is_read_as_far_as_it_holds_and_what_was_read_survives_the_next_save()
    {
        Directory.CreateDirectory(DataFolder);
        // One thread only, because the cases share the static store and a single file.
        Damage.OfJsonFile(System.Text.Encoding.UTF8.GetBytes(SavedFile)).Sample(file =>
        {
            // Forgets the previous case, so that the first Read below loads the file just written.
            Preferences.Reset();
            File.WriteAllBytes(Preferences.FilePath, file);
            var keys = KeysOf(file);
            // A whole float is written as an integer and reads back as one: compare what every getter but GetInt gives.
            static (bool, string, float, int?) Read(string k) =>
                (Preferences.HasKey(k), Preferences.GetString(k, "?"), Preferences.GetFloat(k, -1f), Preferences.GetInt(k, -1) is var i and not -1 ? i : null);
            // ToList makes the reads happen now; left lazy, they would run after the save and
            // compare the reloaded store with itself.
            var read = keys.Select(Read).ToList();

            Preferences.SetString("written", "1");
            Preferences.Save();
            Preferences.Reset();
            Assert.Equal("1", Preferences.GetString("written"));
            var again = keys.Select(Read).ToList();
            Assert.Equal(read.Select(r => (r.Item1, r.Item2, r.Item3)), again.Select(r => (r.Item1, r.Item2, r.Item3)));
            // An integer that was read before must come back unchanged. Null, which also stands
            // for -1, accepts any later value: a stored 2.0 may give no integer at first and 2
            // after the save.
            Assert.All(read.Zip(again), p => Assert.True(p.First.Item4 is null || p.First.Item4 == p.Second.Item4));
        }, iter: Damage.Cases(400), threads: 1);
    }
}
