namespace Game;

/// <summary>
/// What the update window's message box says for each failure message of the patch flow; the
/// flow's warning line for a failure carries the same text.
/// </summary>
public static class PatchFailureText
{
    public const string InitializeFailed = "初始化失败";

    public const string RequestPlatformSettingsFailed = "获取平台信息失败，请检查网络";

    public const string PackageVersionUpdateFailed = "获取远程版本失败，请检查网络";

    public const string ManifestUpdateFailed = "更新失败，请检查网络";

    /// <summary>Followed by the name of the file that failed.</summary>
    public const string WebFileDownloadFailed = "更新资源下载失败，请稍后重试 : ";

    public const string CheckReviewFailed = "检测游戏版本失败，请检查网络";
}
