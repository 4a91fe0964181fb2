namespace Assets;

/// <summary>
/// Which package files ship inside the application. Asked on the main thread, once per bundle
/// whenever a manifest becomes active; loads read the answers from their background threads.
/// </summary>
public interface IBuildinQueryServices
{
    /// <summary>True when the file is in the application's streaming-assets copy of the package.</summary>
    bool QueryStreamingAssets(string fileName);
}
