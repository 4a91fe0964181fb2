using Engine;

namespace Game;

// The custom module loader: scripts from the script cache, or from loose files.
public sealed partial class ResMgr
{
    /// <summary>
    /// The bytes of the module <paramref name="filePath"/>, or null to let the Lua environment
    /// try its other loaders. From the script cache when the asset system is in use (each script
    /// can be taken once), else from loose files.
    /// </summary>
    [LuaExposed]
    public byte[]? LuaKeloLoader(ref string filePath)
    {
        if (!LooseFiles)
        {
            foreach (var dir in m_searchDir)
                if (LuaCacheTools.GetLuaBytes(JoinModulePath(dir, filePath)) is { } bytes) return bytes;
            return LuaCacheTools.GetLuaBytes(filePath);
        }
        return LoadLooseFile(ref filePath);
    }

    /// <summary>
    /// A loose script: the module name with "." read as "/" and ".lua" added, under each search
    /// folder of the scripts folder in turn, then under the scripts folder itself. The chunk is
    /// named after the file found, relative to the scripts folder ("game/title.lua"), so errors
    /// and tracebacks name the file to open.
    /// </summary>
    byte[]? LoadLooseFile(ref string filePath)
    {
        var root = ScriptsFolder ?? Application.DataPath;
        var relative = filePath.Replace('.', '/') + ".lua";
        foreach (var dir in m_searchDir)
        {
            var inFolder = JoinModulePath(dir, relative);
            if (ReadLoose(root, inFolder, filePath) is { } bytes)
            {
                filePath = inFolder;
                return bytes;
            }
        }
        if (ReadLoose(root, relative, filePath) is { } found)
        {
            filePath = relative;
            return found;
        }
        return null;
    }

    byte[]? ReadLoose(string root, string relative, string moduleName)
    {
        var path = Path.Combine(root, relative);
        if (!File.Exists(path)) return null;
        var bytes = File.ReadAllBytes(path);
        _game?.ModuleLoaded(moduleName, relative, path);
        return bytes;
    }

    /// <summary>The platform's path rule: "/" between the two unless the folder ends with one; a rooted name stands alone.</summary>
    internal static string JoinModulePath(string dir, string filePath)
    {
        if (filePath.StartsWith('/') || filePath.StartsWith('\\') || Path.IsPathRooted(filePath)) return filePath;
        if (dir.Length == 0) return filePath;
        return dir.EndsWith('/') || dir.EndsWith('\\') ? dir + filePath : dir + "/" + filePath;
    }
}
