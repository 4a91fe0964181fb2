namespace Engine.Desktop;

/// <summary>What the simulated HarmonyOS side sends.</summary>
public sealed class HarmonySimulatorOptions
{
    /// <summary>The channel's user agreement page, sent with the init callback.</summary>
    public string Agreement { get; set; } = "https://harmony.sim.example/agreement.html";

    /// <summary>The channel's privacy policy page, sent with the init callback.</summary>
    public string Privacy { get; set; } = "https://harmony.sim.example/privacy.html";

    public string UserId { get; set; } = "harmony-user-1";

    public string Sign { get; set; } = "harmony-sign";

    public string PlatformId { get; set; } = "harmony";

    /// <summary>
    /// Callbacks whose SDK reports a failure of its own: the side sends a text that is no JSON
    /// record, for trying how the game takes it.
    /// </summary>
    public HashSet<string> FailingCallbacks { get; } = new(StringComparer.Ordinal);
}
