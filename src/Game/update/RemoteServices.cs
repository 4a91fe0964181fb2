using Assets;

namespace Game;

/// <summary>Where the package's remote files live: base URL + "/" + file name, on the main and the fallback server.</summary>
public sealed class RemoteServices : IRemoteServices
{
    readonly string _defaultHostServer;
    readonly string _fallbackHostServer;

    public RemoteServices(string defaultHostServer, string fallbackHostServer)
    {
        _defaultHostServer = defaultHostServer;
        _fallbackHostServer = fallbackHostServer;
    }

    public string GetRemoteMainURL(string fileName) => $"{_defaultHostServer}/{fileName}";

    public string GetRemoteFallbackURL(string fileName) => $"{_fallbackHostServer}/{fileName}";
}
