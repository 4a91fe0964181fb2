namespace Assets;

/// <summary>Where a fetcher reports the bytes of its file that are in hand; a negative count takes bytes back.</summary>
internal interface IDownloadProgress
{
    void Add(long bytes);
}
