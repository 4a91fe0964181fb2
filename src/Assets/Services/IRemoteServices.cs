namespace Assets;

/// <summary>Where the remote copy of a package file lives.</summary>
public interface IRemoteServices
{
    /// <summary>The URL tried first.</summary>
    string GetRemoteMainURL(string fileName);

    /// <summary>The URL tried when the main one fails.</summary>
    string GetRemoteFallbackURL(string fileName);
}
