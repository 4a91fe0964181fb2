namespace Assets;

/// <summary>How a package finds its files.</summary>
public enum PlayMode
{
    /// <summary>Files straight from an editor's simulated build; only inside an editor.</summary>
    EditorSimulation = 0,

    /// <summary>Everything ships inside the application (the streaming-assets folder).</summary>
    Offline = 1,

    /// <summary>A remote server with a local cache.</summary>
    Host = 2,

    /// <summary>A browser build: files come from the server when they are loaded.</summary>
    Web = 3,
}
