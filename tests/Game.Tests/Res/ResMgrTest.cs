using System.Text;
using Assets;
using Engine;
using Tools;

namespace Game.Tests;

/// <summary>A host test with a resource manager on a game node that the test activates, as the last patch state does.</summary>
public abstract class ResMgrTest : HostTest
{
    protected ResMgrTest()
    {
        Scripts = Directory.CreateTempSubdirectory("scripts-").FullName;
        new SceneObject("GameHttpManager").AddComponent<GameHttpManager>();
        CreateSdkManager();
    }

    /// <summary>A folder for loose script files.</summary>
    protected string Scripts { get; }

    protected void WriteScript(string relativePath, string source)
    {
        var path = Path.Combine(Scripts, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
    }

    /// <summary>Activates a game node with a resource manager and runs its first frame.</summary>
    protected ResMgr StartGame(string? scriptsFolder = null, string main = "main", Action<ResMgr>? before = null)
    {
        var node = new SceneObject("GameNode");
        node.SetActive(false);
        var res = node.AddComponent<ResMgr>();
        res.luaFileName = main;
        res.ScriptsFolder = scriptsFolder;
        before?.Invoke(res);
        node.SetActive(true);
        Frame();
        return res;
    }

    readonly string _work = Directory.CreateTempSubdirectory("resmgr-loads-").FullName;
    readonly SavedApplicationPaths _paths = new();

    /// <summary>The sample content packed and read offline as the package "Game": no server needed.</summary>
    protected void OfflinePackage()
    {
        ContentPacker.Build(RepoPaths.SampleContent, Path.Combine(_work, "tree"), new ContentPackerOptions { AppCopyFolder = Path.Combine(_work, "app"), SigningKeyPath = TestSigningKey.Path });
        var content = Path.Combine(_work, "app", "StreamingAssets", "packages", "Game");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(_work, "tree", "win", "12"), "*.bundle")) File.Copy(file, Path.Combine(content, Path.GetFileName(file)));
        Application.StreamingAssetsPath = Path.Combine(_work, "app", "StreamingAssets");
        AssetPackages.Initialize();
        var package = AssetPackages.CreatePackage(GameConst.GamePackage);
        AssetPackages.SetDefaultPackage(package);
        var init = package.InitializeAsync(new OfflinePlayModeParameters { DecryptionServices = new GameDecryptionServices(), ContentPublicKey = TestSigningKey.PublicKey });
        FramesUntil(() => init.IsDone);
        Assert.True(init.Succeeded, init.Error);
        UpdateManager.Instance.UseAssetSystem = true;
    }

    /// <summary>A game on the packed sample content whose main module sets "calls" and nothing else.</summary>
    protected ResMgr StartPacked()
    {
        Engine.Desktop.DesktopHost.InstallImageCodec();
        OfflinePackage();
        LuaCacheTools.SetLuaBytes("main", Utf8("calls = {}"));
        return StartGame();
    }

    protected static object? Global(ResMgr res, string name) => res.m_LuaEnv!.GetGlobal(name);

    protected static void Lua(ResMgr res, string code) => res.m_LuaEnv!.DoString(code, "test");

    protected static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    public override void Dispose()
    {
        base.Dispose();
        _paths.Dispose();
        try { Directory.Delete(Scripts, recursive: true); } catch (IOException) { }
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }
}
