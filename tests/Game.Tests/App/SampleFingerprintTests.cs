/*
 * Builds a small source tree in a temporary folder, takes its fingerprint, changes one thing and
 * takes it again. Changes of content, names or the set of files must alter the result, while a new
 * file time alone must not. The constructor writes a fresh tree for each test, so no change
 * carries over into the next.
 */
using App;

namespace Game.Tests;

/// <summary>The sample content is built again whenever its sources differ from the last build's, whatever the file times say.</summary>
public sealed class SampleFingerprintTests : IDisposable
{
    readonly string _source = Directory.CreateTempSubdirectory("sample-source-").FullName;

    public SampleFingerprintTests()
    {
        Directory.CreateDirectory(Path.Combine(_source, "lua", "game"));
        File.WriteAllText(Path.Combine(_source, "lua", "main.lua"), "print('hi')");
        File.WriteAllText(Path.Combine(_source, "lua", "game", "title.lua"), "return {}");
        // A fixed time in the past makes sure that the later touch with the current time really
        // changes it.
        File.SetLastWriteTimeUtc(Path.Combine(_source, "lua", "main.lua"), new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
    }

    public void Dispose()
    {
        try { Directory.Delete(_source, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The texts double as the labels of the switch below; one without a matching case would change
    /// nothing and fail the test.
    /// </summary>
    public static TheoryData<string> Changes => new() { "edited, same size and time", "deleted", "renamed", "added" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_of_the_sources_changes_the_fingerprint(string change)
    {
        var before = SampleContent.SourceFingerprint(_source);
        var main = Path.Combine(_source, "lua", "main.lua");
        var title = Path.Combine(_source, "lua", "game", "title.lua");
        switch (change)
        {
            case "edited, same size and time":
                // "hi" becomes "ho", so the size stays at 11 characters, and the time is put back
                // after the write. That leaves the content as the one sign of the edit.
                var time = File.GetLastWriteTimeUtc(main);
                File.WriteAllText(main, "print('ho')");
                File.SetLastWriteTimeUtc(main, time);
                break;
            case "deleted": File.Delete(title); break;
            // The content stays the same, so the path has to count towards the fingerprint.
            case "renamed": File.Move(title, title + ".txt"); break;
            // An empty file adds a name but no bytes, so hashing joined contents alone would miss
            // it.
            case "added": File.WriteAllText(Path.Combine(_source, "lua", "more.lua"), ""); break;
        }
        Assert.NotEqual(before, SampleContent.SourceFingerprint(_source));
    }

    [Fact]
    public void Sources_touched_but_unchanged_keep_their_fingerprint()
    {
        var before = SampleContent.SourceFingerprint(_source);
        File.SetLastWriteTimeUtc(Path.Combine(_source, "lua", "main.lua"), DateTime.UtcNow);
        Assert.Equal(before, SampleContent.SourceFingerprint(_source));
    }
}
