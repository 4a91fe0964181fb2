namespace Engine;

/// <summary>Whole-engine state: reset to a fresh engine between test runs or program restarts.</summary>
public static class EngineRuntime
{
    /// <summary>Destroys every object and clears every engine-wide table, time and queue.</summary>
    public static void Reset()
    {
        Application.IsPlaying = false;
        SceneManager.Reset();
        FrameLoop.Reset();
        Routines.Reset();
        ScreenDrawable.Reset();
        Camera.Reset();
        Time.Reset();
        Input.Reset();
        MainThread.Reset();
        Log.Reset();
        Preferences.Reset();
        BuiltinResources.Reset();
        AssetReferences.Reset();
        Application.Reset();
        Application.ResetBrowserOpener();
        Clipboard.Reset();
        Network.Reset();
        AndroidBridge.Reset();
        Screen.Reset();
        Lifecycle.ResetCounters();
        Tweens.Reset();
        QualitySettings.Reset();
        AudioSource.Reset();
        AudioListener.Reset();
        Profiler.Reset();
        ResetHooks?.Invoke();
    }

    /// <summary>Layers above the engine add their own static state here.</summary>
    public static event Action? ResetHooks;
}
