using Orvane.Platform.Events;

namespace AotDll;

/// <summary>Events from the patch window to the patch flow: the user asks to retry a step.</summary>
public static class UserEventDefine
{
    /// <summary>Retry the initialisation.</summary>
    public sealed class UserTryInitialize : IEventMessage
    {
        /// <summary>Posts the event.</summary>
        public static void SendEventMessage() => EventBus.SendMessage(new UserTryInitialize());
    }

    /// <summary>Retry the version request.</summary>
    public sealed class UserTryUpdatePackageVersion : IEventMessage
    {
        /// <summary>Posts the event.</summary>
        public static void SendEventMessage() => EventBus.SendMessage(new UserTryUpdatePackageVersion());
    }

    /// <summary>Retry the manifest request.</summary>
    public sealed class UserTryUpdatePatchManifest : IEventMessage
    {
        /// <summary>Posts the event.</summary>
        public static void SendEventMessage() => EventBus.SendMessage(new UserTryUpdatePatchManifest());
    }

    /// <summary>Retry the download (a new downloader is created).</summary>
    public sealed class UserTryDownloadWebFiles : IEventMessage
    {
        /// <summary>Posts the event.</summary>
        public static void SendEventMessage() => EventBus.SendMessage(new UserTryDownloadWebFiles());
    }
}
