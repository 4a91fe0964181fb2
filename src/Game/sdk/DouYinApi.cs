namespace Game;

/// <summary>
/// The DouYin mini-game container's functions: start, launch source, location and the show
/// event. Off that container they do nothing and answer "". Not for scripts.
/// </summary>
public static class DouYinApi
{
    /// <summary>Receives the container's show event; nothing sets or calls it off the container.</summary>
    public static OnGameShowWithParam? m_OnGameShow;

    [Engine.ProcessReset]
    static void Reset() => m_OnGameShow = null;

    public static void InitGame() { }

    public static string GetLaunchFrom() => "";

    public static string GetLocation() => "";

    /// <summary>The container's show event with its parameters; it arrives only in the container.</summary>
    static void OnShowOneParam(Dictionary<string, object> param) { }
}
