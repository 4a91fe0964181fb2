using Engine;
using Game.Tests.Support;

namespace Game.Tests.Engine;

public sealed class PreferencesTests : EngineTest
{
    [Fact]
    public void Values_survive_a_save_and_a_reload()
    {
        Preferences.SetString("review", "0");
        Preferences.SetInt("n", 42);
        Preferences.SetFloat("f", 1.5f);
        Preferences.Save();
        Preferences.Reset();
        Assert.Equal("0", Preferences.GetString("review", "1"));
        Assert.Equal(42, Preferences.GetInt("n"));
        Assert.Equal(1.5f, Preferences.GetFloat("f"));
        Assert.Equal("dflt", Preferences.GetString("absent", "dflt"));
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
        Assert.Equal("1", Preferences.GetString("review", "1"));
        Assert.Contains(Logs.OfType(LogType.Warning), w => w.Contains("could not be read"));
        Assert.Equal(content, File.ReadAllText(Preferences.FilePath + ".unreadable"));
        Preferences.SetString("review", "0");
        Preferences.Save();
        Preferences.Reset();
        Assert.Equal("0", Preferences.GetString("review", "1"));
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
        Assert.Equal(0f, Preferences.GetFloat("big"));
        Preferences.SetString("review", "0");
        Preferences.Save();
        Preferences.Reset();
        Assert.Equal("0", Preferences.GetString("review", "1"));
        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Preferences.FilePath));
        Assert.Equal(1e40, saved.RootElement.GetProperty("big").GetDouble());
        Assert.True(saved.RootElement.GetProperty("flag").GetBoolean());
        Assert.Equal(System.Text.Json.JsonValueKind.Null, saved.RootElement.GetProperty("none").ValueKind);
        Assert.Equal("[1,\"a\"]", saved.RootElement.GetProperty("list").GetRawText().Replace(" ", ""));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_number_json_cannot_hold_is_refused_where_it_is_set_and_quitting_still_saves(float value)
    {
        Preferences.SetString("k", "v");
        Assert.Throws<ArgumentOutOfRangeException>(() => Preferences.SetFloat("f", value));
        Application.NotifyQuitting();
        Assert.Contains("\"k\": \"v\"", File.ReadAllText(Preferences.FilePath));
        Assert.False(Preferences.HasKey("f"));
    }
}
