using System.Reflection;
using Engine;
using Lua;
using UI;

namespace Game;

/// <summary>
/// Runs the Lua game. It lives on the game node, which the last patch state activates: on
/// creation it registers itself and hooks the log; on its first frame it creates the one Lua
/// environment, installs the module loader and requires the main module; then every frame it
/// runs key dispatch, the scripts' per-frame callback, the Lua tick, the UI package tick and
/// the memory clean-up, and it forwards focus, pause and error-log entries to the scripts.
/// </summary>
public sealed partial class ResMgr : Component
{
    [LuaExposed]
    public static ResMgr? Instance { get; set; }

    /// <summary>A scene object the scripts use as the fight background; the host only holds it.</summary>
    [LuaExposed]
    public SceneObject? m_FightBG;

    /// <summary>Key presses, on the desktop only.</summary>
    [LuaExposed]
    public onKeyDown? m_onKeyDownFunc;

    /// <summary>Error-level log entries (errors and exceptions, never warnings).</summary>
    [LuaExposed]
    public onErrorLog? m_onErrorLog;

    /// <summary>A UI object the scripts use; the host only holds it.</summary>
    [LuaExposed]
    public object? m_Image;

    /// <summary>The main module, required on the first frame.</summary>
    [LuaExposed]
    public string luaFileName = DefaultMainModule;

    [LuaExposed]
    public LuaUpdateFunc? m_LuaUpdate;

    [LuaExposed]
    public ActionBool? m_LuaApplicationFocus;

    [LuaExposed]
    public ActionBool? m_LuaApplicationPause;

    /// <summary>Game time in seconds of the last Lua tick.</summary>
    public float m_LastLuaGCTime;

    /// <summary>Game time in seconds of the last memory clean-up.</summary>
    public float m_LastGCTime;

    /// <summary>Period of the Lua tick in milliseconds; compared in whole seconds, so below 1000 it runs every frame.</summary>
    [LuaExposed]
    public int m_GCIntervals = 1000;

    /// <summary>Period of the memory clean-up in milliseconds, compared in whole seconds.</summary>
    [LuaExposed]
    public int m_ResGCInterval = 30000;

    [LuaExposed]
    public LuaEnvironment? m_LuaEnv;

    /// <summary>Folders the module loader searches, in the order added.</summary>
    public readonly List<string> m_searchDir = new();

    public const string DefaultMainModule = "main";

    /// <summary>
    /// The folder of loose script files to run instead of the script pack (the script writer's
    /// mode, with live reload and F5); null runs the pack whenever the asset system is in use.
    /// </summary>
    public string? ScriptsFolder { get; set; }

    /// <summary>Scripts come from loose files: a scripts folder was given, or there is no asset system to take the pack from.</summary>
    public bool LooseFiles => ScriptsFolder is not null || !UpdateManager.Instance.UseAssetSystem;

    // The key codes in declaration order with their names, so that dispatch allocates nothing.
    [NotProcessState("a cache of values derived from code: the key codes and their names")]
    static readonly (KeyCode Key, string Name)[] s_keys = typeof(KeyCode)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => ((KeyCode)f.GetValue(null)!, f.Name))
        .ToArray();

    LogHandler? _logHandler;
    LuaGame? _game;

    protected override void OnCreate()
    {
        Instance = this;
        // Every loader the toolkit makes from now on loads outside images through this manager.
        ElementFactory.LoaderCreator = static () => new CustomUiLoader();
        _logHandler = HandleLog;
        Log.MessageReceived += _logHandler;
        UiPackageTools.Init();
    }

    protected override void OnFirstFrame()
    {
        _game = new LuaGame(this);
        _game.Start();
    }

    protected override void OnUpdate()
    {
        if (_game is not null && _game.BeforeFrame()) return;
        try
        {
            DispatchKeys();
            m_LuaUpdate?.Invoke();
        }
        catch (LuaScriptException e)
        {
            // The rest of the frame's step waits for the next frame.
            ScriptErrors.Report(e);
            return;
        }
        float time = Time.GameTime;
        if (time - m_LastLuaGCTime > m_GCIntervals / 1000)
        {
            m_LuaEnv?.Tick();
            m_LastLuaGCTime = time;
        }
        UiPackage.Tick();
        if (time - m_LastGCTime > m_ResGCInterval / 1000)
        {
            Util.ClearMemory();
            m_LastGCTime = time;
        }
    }

    /// <summary>Key presses reach the scripts in the editor and the desktop player, never on a phone.</summary>
    static bool DispatchesKeys => Application.IsEditor || Application.Platform == RuntimePlatform.Desktop;

    void DispatchKeys()
    {
        var callback = m_onKeyDownFunc;
        if (callback is null || !Input.AnyKeyDown || !DispatchesKeys) return;
        foreach (var (key, name) in s_keys)
            if (Input.GetKeyDown(key)) callback(name);
    }

    protected override void OnFocusChanged(bool focused) => m_LuaApplicationFocus?.Invoke(focused);

    protected override void OnPauseChanged(bool paused) => m_LuaApplicationPause?.Invoke(paused);

    /// <summary>Errors and exceptions go to the scripts' handler while the HTTP manager exists.</summary>
    void HandleLog(string message, string stackTrace, LogType type)
    {
        if (GameHttpManager.Instance.IsNull()) return;
        if (type is not (LogType.Error or LogType.Exception)) return;
        m_onErrorLog?.Invoke(message, stackTrace);
    }

    protected override void OnDestroy()
    {
        _game?.Dispose();
        _game = null;
        if (_logHandler is not null) Log.MessageReceived -= _logHandler;
        if (Instance == this)
        {
            Instance = null;
            ElementFactory.LoaderCreator = null;
        }
    }

    [ProcessReset]
    static void Reset() => Instance = null;
}
