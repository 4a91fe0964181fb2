/*
 * Runs the content check from Lua and reads its outcome back through Lua globals that the script's
 * callback sets. One test damages a downloaded bundle and expects it to be fetched again; the
 * other calls the check with no package set up. Registering the assembly in the constructor is
 * what lets scripts reach Game.ContentCheck.
 */
using Lua;

namespace Game.Tests;

/// <summary>The scripts' full check of the content: hash everything, fetch again what is damaged, report once.</summary>
public sealed class ContentCheckFromLuaTests : PackageTest
{
    readonly LuaEnvironment _lua = new();

    public ContentCheckFromLuaTests()
    {
        _lua.RegisterAssembly(typeof(ContentCheck).Assembly);
        GameDriver.Initialize();
    }

    [Fact]
    public void A_script_checks_the_content_and_hears_once_what_was_found_and_fetched_again()
    {
        using var served = ServedPackage.Start();
        var package = NewHostPackage(served.BaseUrl());
        Assert.True(UpdateAndDownload(package).Succeeded);
        var images = Path.Combine(package.CacheFolder!, "bundles", served.BundleFile("images"));
        var bytes = File.ReadAllBytes(images);
        // Flips one bit near the end and keeps the file's length, so a size comparison alone would
        // miss the damage.
        bytes[^3] ^= 0x40;
        File.WriteAllBytes(images, bytes);

        _lua.DoString("__calls = 0; Game.ContentCheck.Verify(function(ok, report) __calls = __calls + 1; __ok = ok; __report = report end)");
        FramesUntil(() => _lua.GetGlobal("__report") is not null, 10, "the check's report");
        // Further frames give a wrongly repeated callback the chance to raise the count above 1.
        Frames(3);

        Assert.Equal(1L, _lua.GetGlobal("__calls"));
        Assert.Equal(true, _lua.GetGlobal("__ok"));
        var report = (string)_lua.GetGlobal("__report")!;
        Assert.Contains($"1 damaged and removed ({served.BundleFile("images")})", report);
        Assert.Contains("Downloaded 1 files again.", report);
        // Compares the file on disk with the manifest's hash, so the repair is proved apart from
        // what the report says.
        Assert.Equal(served.Manifest().FindBundle("images")!.FileHash, Assets.ContentHash.OfFile(images));
    }

    [Fact]
    public void Before_the_package_is_initialised_the_check_reports_that_there_is_nothing_to_check()
    {
        _lua.DoString("Game.ContentCheck.Verify(function(ok, report) __ok = ok; __report = report end)");
        // No frames are stepped here, so the callback must already have run inside DoString.
        Assert.Equal(false, _lua.GetGlobal("__ok"));
        Assert.Contains("not initialised", (string)_lua.GetGlobal("__report")!);
    }

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }
}
