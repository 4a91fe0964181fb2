using Assets;
using Engine;

namespace Game;

/// <summary>
/// What the update window's message box says for each failure message of the patch flow; the
/// flow's warning line for a failure carries the same text. A failure whose kind the player can
/// act on (a stalled download, a full disk, a refused version file) names it after the message.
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

    /// <summary>A download failure: the message, the file's name and, in brackets, what happened to the file.</summary>
    public static string DownloadFailed(string fileName, DownloadFailure? failure) =>
        WebFileDownloadFailed + fileName + (failure is null ? "" : "（" + DownloadProblem(failure) + "）");

    /// <summary>What happened to a file, as the player reads it.</summary>
    public static string DownloadProblem(DownloadFailure failure) => failure.Problem switch
    {
        Assets.DownloadProblem.Stalled => "下载停滞",
        Assets.DownloadProblem.TimedOut => "下载超时",
        Assets.DownloadProblem.CutShort => "下载中断",
        Assets.DownloadProblem.HashMismatch => "文件校验失败",
        Assets.DownloadProblem.WrongSize => "文件大小不符",
        Assets.DownloadProblem.HttpStatus => $"服务器返回 HTTP {failure.HttpStatus}",
        Assets.DownloadProblem.NoAnswer => "无法连接服务器",
        Assets.DownloadProblem.DiskFull => "存储空间已满",
        Assets.DownloadProblem.DiskUnwritable => "存储无法写入",
        _ => "下载失败",
    };

    /// <summary>A failed version request: the message, and for a version file that arrived but was refused, why.</summary>
    public static string VersionFailed(FailureKind kind) => PackageVersionUpdateFailed + kind switch
    {
        FailureKind.Signature => "（版本文件签名无效）",
        FailureKind.Outdated => "（版本文件早于本机已接受的版本）",
        FailureKind.Expired => "（版本文件已过期）",
        _ => "",
    };
}
