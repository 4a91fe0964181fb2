using Assets;

namespace Game;

/// <summary>Answers which package files ship inside the application.</summary>
public sealed class GameQueryServices : IBuildinQueryServices
{
    public bool QueryStreamingAssets(string fileName) => StreamingAssetsHelper.FileExists(fileName);
}
