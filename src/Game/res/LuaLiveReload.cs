using System.Collections.Concurrent;
using System.Diagnostics;
using Engine;
using Lua;

namespace Game;

/// <summary>
/// Live reload of loose script files. A watcher on the scripts folder notes every change; once
/// a file has been still for a moment (an editor may write it in several steps), the module it
/// holds is required again and the functions of its new module table replace those of the old
/// one in place, so every caller that holds the old table runs the new code. A module that
/// fails to load keeps the old one, and the failure is reported as a script error.
/// </summary>
internal sealed class LuaLiveReload : IDisposable
{
    /// <summary>How long a file must be unchanged before it is read again.</summary>
    public static readonly TimeSpan SettleTime = TimeSpan.FromMilliseconds(150);

    // Runs the new chunk and moves its functions into the module table that scripts hold.
    const string ReloadChunk = """
        local name, file, source = ...
        local chunk, problem = load(source, "@" .. file, "t")
        if not chunk then error(problem, 0) end
        local new = chunk(name, file)
        local old = package.loaded[name]
        if type(old) == "table" and type(new) == "table" then
            local replaced = 0
            for key, value in pairs(new) do
                if type(value) == "function" then
                    old[key] = value
                    replaced = replaced + 1
                end
            end
            return replaced
        end
        if new ~= nil then package.loaded[name] = new end
        return -1
        """;

    readonly string _root;
    readonly FileSystemWatcher? _watcher;
    readonly ConcurrentDictionary<string, long> _changed = new(StringComparer.Ordinal);
    readonly Dictionary<string, (string Module, string Relative)> _modules = new(StringComparer.Ordinal);

    public LuaLiveReload(string root)
    {
        _root = Path.GetFullPath(root);
        try
        {
            _watcher = new FileSystemWatcher(_root, "*.lua")
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
            };
            _watcher.Changed += (_, e) => Note(e.FullPath);
            _watcher.Created += (_, e) => Note(e.FullPath);
            _watcher.Renamed += (_, e) => Note(e.FullPath);
            _watcher.EnableRaisingEvents = true;
            Log.Info($"Live reload: watching {_root}");
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            _watcher?.Dispose();
            _watcher = null;
            Log.Warning($"Live reload is off: {_root} cannot be watched ({e.Message}). F5 still restarts the game.");
        }
    }

    void Note(string fullPath) => _changed[Path.GetFullPath(fullPath)] = Stopwatch.GetTimestamp();

    /// <summary>The loader read this module from this file.</summary>
    public void Track(string moduleName, string relativePath, string fullPath) =>
        _modules[Path.GetFullPath(fullPath)] = (moduleName, relativePath);

    /// <summary>The modules are gone with their environment; a restart loads and tracks them again.</summary>
    public void Forget() => _modules.Clear();

    /// <summary>Files that changed and have been still for <see cref="SettleTime"/>, once each.</summary>
    public List<string> TakeChanged()
    {
        var due = new List<string>();
        if (_changed.IsEmpty) return due;
        long now = Stopwatch.GetTimestamp();
        foreach (var (path, at) in _changed)
            if (Stopwatch.GetElapsedTime(at, now) >= SettleTime && _changed.TryRemove(new KeyValuePair<string, long>(path, at))) due.Add(path);
        return due;
    }

    /// <summary>Requires the module of the file again and replaces its functions in place; false when it is no loaded module or failed.</summary>
    public bool Reload(LuaEnvironment env, string fullPath)
    {
        if (!_modules.TryGetValue(Path.GetFullPath(fullPath), out var module)) return false;
        byte[] source;
        try
        {
            source = File.ReadAllBytes(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Live reload: {module.Relative} cannot be read ({e.Message}); the old module stays.");
            return false;
        }
        try
        {
            var replaced = env.Run(ReloadChunk, "=reload", module.Module, module.Relative, source);
            Log.Info(replaced is long n && n >= 0
                ? $"Reloaded {module.Relative}: {n} function{(n == 1 ? "" : "s")} of '{module.Module}' replaced in place"
                : $"Reloaded {module.Relative}: '{module.Module}' is not a table of functions, so only later requires see the new value");
            return true;
        }
        catch (LuaScriptException e)
        {
            ScriptErrors.Report(e, $"Reloading {module.Relative} failed, the old module stays: ");
            return false;
        }
    }

    public void Dispose() => _watcher?.Dispose();
}
