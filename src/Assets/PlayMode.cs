namespace Engine.Assets;

/// <summary>How an asset package finds its files.</summary>
public enum PlayMode
{
    /// <summary>The editor's simulated build; needs an editor.</summary>
    EditorSimulation = 0,

    /// <summary>Everything inside the application.</summary>
    Offline = 1,

    /// <summary>A remote server with a local cache.</summary>
    Host = 2,

    /// <summary>A browser build.</summary>
    Web = 3,
}
