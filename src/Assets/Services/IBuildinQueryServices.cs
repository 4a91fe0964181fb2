namespace Engine.Assets;

/// <summary>Which package files ship inside the application.</summary>
public interface IBuildinQueryServices
{
    /// <summary>True when the file is in the application's streaming-assets copy of the package.</summary>
    bool QueryStreamingAssets(string fileName);
}
