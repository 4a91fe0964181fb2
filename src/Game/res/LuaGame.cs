using Engine;
using Lua;

namespace Game;

/// <summary>
/// One run of the Lua game for the resource manager: the environment with the host library,
/// the module loader, <c>print</c> to the log and the one report of script errors; then the
/// main module. With loose script files it also reloads changed modules in place, shows script
/// errors over the game and restarts the game from its main module on F5, tearing down what
/// the scripts made.
/// </summary>
internal sealed class LuaGame : IDisposable
{
    public const KeyCode RestartKey = KeyCode.F5;

    // print(...) as Lua has it, to the log at message level.
    const string PrintToLog = """
        local info, tostring, select, concat = Engine.Log.Info, tostring, select, table.concat
        print = function(...)
            local n = select('#', ...)
            if n == 1 then return info(tostring((...))) end
            local parts = {}
            for i = 1, n do parts[i] = tostring((select(i, ...))) end
            info(concat(parts, '\t'))
        end
        """;

    readonly ResMgr _owner;
    readonly bool _loose;
    ScriptTeardown? _teardown;
    LuaLiveReload? _reload;
    ScriptErrorOverlay? _overlay;

    public LuaGame(ResMgr owner)
    {
        _owner = owner;
        _loose = owner.LooseFiles;
    }

    /// <summary>The folder loose scripts are read from.</summary>
    string LooseRoot => _owner.ScriptsFolder ?? Application.DataPath;

    public void Start()
    {
        ScriptErrors.ScriptVersion = _loose
            ? $"loose files in {LooseRoot}"
            : $"script pack {UpdateManager.Instance.PackageVersion ?? "(no version)"}";
        if (_loose)
        {
            _overlay ??= ScriptErrorOverlay.Create();
            if (_owner.ScriptsFolder is not null) _reload ??= new LuaLiveReload(LooseRoot);
            // What exists now stays; what the scripts make goes with a restart.
            _teardown = ScriptTeardown.Capture(_owner);
        }
        var env = new LuaEnvironment();
        env.ScriptErrorHandler = static e => ScriptErrors.Report(e);
        HostLibrary.RegisterInto(env);
        env.AddLoader(_owner.LuaKeloLoader);
        env.DoString(PrintToLog, "=print");
        _owner.m_LuaEnv = env;
        Log.Info($"Starting the Lua game: require '{_owner.luaFileName}' ({ScriptErrors.ScriptVersion})");
        try
        {
            env.DoString("require '" + _owner.luaFileName + "'", "chunk");
        }
        catch (LuaScriptException e)
        {
            // The game does not start; with loose files a fix is picked up by a reload or F5.
            ScriptErrors.Report(e, "The main module failed: ");
            // Content that cannot start counts against its version: twice in a row, and the next
            // start goes back to the last version that started. Loose files are the writer's own.
            UpdateManager.Instance.GameStartFailed(e.Message, countsAgainstContent: !_loose);
        }
    }

    /// <summary>
    /// The loose-file work at the start of a frame: changed modules are reloaded, and F5
    /// restarts the game. True when the restart took this frame's step.
    /// </summary>
    public bool BeforeFrame()
    {
        if (!_loose) return false;
        if (Input.GetKeyDown(RestartKey))
        {
            Restart();
            return true;
        }
        if (_reload is not null && _owner.m_LuaEnv is { IsDisposed: false } env)
            foreach (var file in _reload.TakeChanged()) _reload.Reload(env, file);
        return false;
    }

    /// <summary>The loader found a loose file for a module: live reload watches it from now on.</summary>
    public void ModuleLoaded(string moduleName, string relativePath, string fullPath) => _reload?.Track(moduleName, relativePath, fullPath);

    /// <summary>Tears down what the scripts made and runs the main module again on a fresh environment.</summary>
    public void Restart()
    {
        Log.Info($"Restarting the Lua game from '{_owner.luaFileName}'");
        StopScripts();
        _overlay?.Dismiss();
        Start();
    }

    void StopScripts()
    {
        var env = _owner.m_LuaEnv;
        _teardown?.Run(_owner);
        _reload?.Forget();
        _owner.m_LuaEnv = null;
        env?.Dispose();
    }

    /// <summary>The resource manager goes (the process ends, or its state is reset): the environment goes with it.</summary>
    public void Dispose()
    {
        _reload?.Dispose();
        _reload = null;
        var env = _owner.m_LuaEnv;
        _owner.m_LuaEnv = null;
        env?.Dispose();
        if (_overlay is not null && !_overlay.IsDestroyed) EngineObject.Destroy(_overlay.SceneObject);
        _overlay = null;
    }
}
