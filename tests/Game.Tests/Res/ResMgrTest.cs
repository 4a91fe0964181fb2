using System.Text;
using Engine;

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

    protected static object? Global(ResMgr res, string name) => res.m_LuaEnv!.GetGlobal(name);

    protected static void Lua(ResMgr res, string code) => res.m_LuaEnv!.DoString(code, "test");

    protected static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(Scripts, recursive: true); } catch (IOException) { }
    }
}
