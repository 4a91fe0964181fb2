/*
 * Signals with no data, told apart only by their type: each nested class has a static sender that
 * passes a fresh instance of itself to GameEvent.SendMessage, so a receiver learns which answer
 * was given and nothing more.
 */
namespace Game;

/// <summary>The user's answers in the update window; the update manager turns each into a state change.</summary>
public static class UserEventDefine
{
    public sealed class UserTryInitialize : IEventMessage
    {
        public static void SendEventMessage() => GameEvent.SendMessage(new UserTryInitialize());
    }

    public sealed class UserTryRequestPlatformSettings : IEventMessage
    {
        public static void SendEventMessage() => GameEvent.SendMessage(new UserTryRequestPlatformSettings());
    }

    /// <summary>
    /// A separate type from UserTryDownloadWebFiles; with no fields in either, merging the two
    /// would leave a receiver unable to tell them apart.
    /// </summary>
    public sealed class UserBeginDownloadWebFiles : IEventMessage
    {
        public static void SendEventMessage() => GameEvent.SendMessage(new UserBeginDownloadWebFiles());
    }

    public sealed class UserTryUpdatePackageVersion : IEventMessage
    {
        public static void SendEventMessage() => GameEvent.SendMessage(new UserTryUpdatePackageVersion());
    }

    public sealed class UserTryUpdatePatchManifest : IEventMessage
    {
        public static void SendEventMessage() => GameEvent.SendMessage(new UserTryUpdatePatchManifest());
    }

    public sealed class UserTryDownloadWebFiles : IEventMessage
    {
        public static void SendEventMessage() => GameEvent.SendMessage(new UserTryDownloadWebFiles());
    }

    /// <summary>
    /// Carries no URL, so whoever handles it must already know which address to ask.
    /// </summary>
    public sealed class UserTryCheckReview : IEventMessage
    {
        public static void SendEventMessage() => GameEvent.SendMessage(new UserTryCheckReview());
    }
}
