using Engine;
using Lua;
namespace Game;

/// <summary>Progress and failures of the patch flow.</summary>
public static class UpdateEventDefine
{
    /// <summary>The asset package has initialised.</summary>
    public sealed class InitializeSuccess : IEventMessage
    {
        public static void SendEventMessage() => GameEvent.SendMessage(new InitializeSuccess());
    }

    /// <summary>Initialising the asset package failed.</summary>
    public sealed class InitializeFailed : IEventMessage
    {
        public static void SendEventMessage() => GameEvent.SendMessage(new InitializeFailed());
    }

    /// <summary>The platform settings could not be fetched or parsed; scripts may send it too.</summary>
    public sealed class RequestPlatformSettingsFailed : IEventMessage
    {
        [LuaExposed]
        public static void SendEventMessage() => GameEvent.SendMessage(new RequestPlatformSettingsFailed());
    }

    /// <summary>The platform settings were parsed; scripts may send it too.</summary>
    public sealed class RequestPlatformSettingsSuccess : IEventMessage
    {
        [LuaExposed]
        public static void SendEventMessage() => GameEvent.SendMessage(new RequestPlatformSettingsSuccess());
    }

    /// <summary>A stage of the flow began: its text and its place on the progress bar (0..1).</summary>
    public sealed class UpdateStatesChange : IEventMessage
    {
        public string Tips = "";
        public float Progress;

        public static void SendEventMessage(string tips, float progress) =>
            GameEvent.SendMessage(new UpdateStatesChange { Tips = tips, Progress = progress });
    }

    /// <summary>Files to download were found (no state sends it; the download starts at once).</summary>
    public sealed class FoundUpdateFiles : IEventMessage
    {
        public int TotalCount;
        public long TotalSizeBytes;

        public static void SendEventMessage(int totalCount, long totalSizeBytes) =>
            GameEvent.SendMessage(new FoundUpdateFiles { TotalCount = totalCount, TotalSizeBytes = totalSizeBytes });
    }

    /// <summary>The downloader's progress report.</summary>
    public sealed class DownloadProgressUpdate : IEventMessage
    {
        public int TotalDownloadCount;
        public int CurrentDownloadCount;
        public long TotalDownloadSizeBytes;
        public long CurrentDownloadSizeBytes;

        public static void SendEventMessage(int totalDownloadCount, int currentDownloadCount, long totalDownloadSizeBytes, long currentDownloadSizeBytes) =>
            GameEvent.SendMessage(new DownloadProgressUpdate
            {
                TotalDownloadCount = totalDownloadCount,
                CurrentDownloadCount = currentDownloadCount,
                TotalDownloadSizeBytes = totalDownloadSizeBytes,
                CurrentDownloadSizeBytes = currentDownloadSizeBytes,
            });
    }

    /// <summary>Fetching the remote package version failed.</summary>
    public sealed class PackageVersionUpdateFailed : IEventMessage
    {
        /// <summary>What the message box says when the patch flow sends it: the failure's text, naming why a version file was refused; empty otherwise.</summary>
        public string Text = "";

        public static void SendEventMessage() => GameEvent.SendMessage(new PackageVersionUpdateFailed());

        public static void SendEventMessage(string text) => GameEvent.SendMessage(new PackageVersionUpdateFailed { Text = text });
    }

    /// <summary>Updating the package manifest failed.</summary>
    public sealed class ManifestUpdateFailed : IEventMessage
    {
        public static void SendEventMessage() => GameEvent.SendMessage(new ManifestUpdateFailed());
    }

    /// <summary>A file failed to download after its retries.</summary>
    public sealed class WebFileDownloadFailed : IEventMessage
    {
        public string FileName = "";
        public string Error = "";

        /// <summary>What the message box says when the patch flow sends it: the failure's text, the file's name and what happened to it; empty otherwise.</summary>
        public string Text = "";

        public static void SendEventMessage(string fileName, string error) =>
            GameEvent.SendMessage(new WebFileDownloadFailed { FileName = fileName, Error = error });

        public static void SendEventMessage(string fileName, string error, string text) =>
            GameEvent.SendMessage(new WebFileDownloadFailed { FileName = fileName, Error = error, Text = text });
    }

    /// <summary>The review-version request failed. The URL argument is not kept in the message.</summary>
    public sealed class CheckReviewFailed : IEventMessage
    {
        public static void SendEventMessage(string url) => GameEvent.SendMessage(new CheckReviewFailed());
    }
}
