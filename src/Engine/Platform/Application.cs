
namespace Engine;

/// <summary>
/// Application-wide settings and notifications: frame rate, background running, platform,
/// folders, focus and pause. Backends report focus and pause changes through
/// <see cref="SetFocused"/> and <see cref="SetPaused"/>.
/// </summary>
public static partial class Application
{
    static int s_targetFrameRate = -1;

    /// <summary>Frames per second the backend aims for; -1 leaves it to the backend.</summary>
    [LuaExposed] public static int TargetFrameRate
    {
        get => s_targetFrameRate;
        set
        {
            s_targetFrameRate = value <= 0 ? -1 : value;
            TargetFrameRateChanged?.Invoke(s_targetFrameRate);
        }
    }

    public static event Action<int>? TargetFrameRateChanged;

    /// <summary>Keep running frames while the window is in the background.</summary>
    [LuaExposed] public static bool RunInBackground { get; set; }

    [LuaExposed] public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    [LuaExposed] public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhone;

    /// <summary>This host is never the engine's editor.</summary>
    [LuaExposed] public static bool IsEditor => false;

    /// <summary>True once frames run (tests and the program); false during teardown.</summary>
    public static bool IsPlaying { get; set; }

    [LuaExposed] public static string ProductName { get; set; } = "GameHost";

    [LuaExposed] public static string Version { get; set; } = "1.0.0";

    /// <summary>The user's data folder: cache, preferences, logs.</summary>
    [LuaExposed] public static string PersistentDataPath { get; set; } = DefaultDataPath();

    /// <summary>The read-only folder of files shipped beside the program.</summary>
    [LuaExposed] public static string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>The folder of resources built into the program ("Update/SplashWnd" and the like).</summary>
    public static string BuiltinResourcesPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "BuiltinResources");

    /// <summary>The program's own data folder (where it is installed).</summary>
    [LuaExposed] public static string DataPath { get; set; } = AppContext.BaseDirectory.TrimEnd('/', '\\');

    [LuaExposed] public static bool IsFocused { get; private set; } = true;

    [LuaExposed] public static bool IsPaused { get; private set; }

    /// <summary>Raised when the focus changes (true: gained).</summary>
    public static event Action<bool>? FocusChanged;

    /// <summary>Raised when the application pauses (true) or resumes (false).</summary>
    public static event Action<bool>? PauseChanged;

    /// <summary>Raised once when the program is about to end; preferences are saved then.</summary>
    public static event Action? Quitting;

    public static bool QuitRequested { get; private set; }

    [LuaExposed] public static void Quit() => QuitRequested = true;

    public static void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        FrameLoop.NotifyFocus(focused);
        FocusChanged?.Invoke(focused);
    }

    public static void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        FrameLoop.NotifyPause(paused);
        PauseChanged?.Invoke(paused);
    }

    /// <summary>Called by the backend when the loop ends.</summary>
    public static void NotifyQuitting()
    {
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
        try { Preferences.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Preferences could not be saved: {e.Message}"); }
        IsPlaying = false;
    }

    static string DefaultDataPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "user-data");
        return Path.Combine(root, "GameHost");
    }

    [ProcessReset]
    internal static void Reset()
    {
        s_targetFrameRate = -1;
        TargetFrameRateChanged = null;
        RunInBackground = false;
        Platform = RuntimePlatform.Desktop;
        IsPlaying = false;
        IsFocused = true;
        IsPaused = false;
        FocusChanged = null;
        PauseChanged = null;
        Quitting = null;
        QuitRequested = false;
        ProductName = "GameHost";
        Version = "1.0.0";
        // Tests and the command line point these elsewhere; a fresh engine finds the program's
        // own folders and the user's data folder again.
        PersistentDataPath = DefaultDataPath();
        StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        BuiltinResourcesPath = Path.Combine(AppContext.BaseDirectory, "BuiltinResources");
        DataPath = AppContext.BaseDirectory.TrimEnd('/', '\\');
    }
}
