using Orvane.Platform.Events;

namespace AotDll;

/// <summary>Events from the patch flow to the patch window; each send operation builds the event and posts it.</summary>
public static class PatchEventDefine
{
    /// <summary>The package could not be initialised.</summary>
    public sealed class InitializeFailed : IEventMessage
    {
        /// <summary>The error text of the failed step ("" when none is known); the box shows its cause.</summary>
        public string Error = string.Empty;

        /// <summary>Posts the event.</summary>
        public static void SendEventMessage(string error = "") => EventBus.SendMessage(new InitializeFailed { Error = error });
    }

    /// <summary>The flow entered a state with this status text.</summary>
    public sealed class PatchStatesChange : IEventMessage
    {
        /// <summary>Status text.</summary>
        public string Tips = string.Empty;

        /// <summary>Posts the event.</summary>
        public static void SendEventMessage(string tips) => EventBus.SendMessage(new PatchStatesChange { Tips = tips });
    }

    /// <summary>Download figures changed.</summary>
    public sealed class DownloadProgressUpdate : IEventMessage
    {
        /// <summary>Files to download.</summary>
        public int TotalDownloadCount;

        /// <summary>Files downloaded.</summary>
        public int CurrentDownloadCount;

        /// <summary>Bytes to download.</summary>
        public long TotalDownloadSizeBytes;

        /// <summary>Bytes downloaded.</summary>
        public long CurrentDownloadSizeBytes;

        /// <summary>Posts the event.</summary>
        public static void SendEventMessage(int totalDownloadCount, int currentDownloadCount, long totalDownloadSizeBytes, long currentDownloadSizeBytes) =>
            EventBus.SendMessage(new DownloadProgressUpdate
            {
                TotalDownloadCount = totalDownloadCount,
                CurrentDownloadCount = currentDownloadCount,
                TotalDownloadSizeBytes = totalDownloadSizeBytes,
                CurrentDownloadSizeBytes = currentDownloadSizeBytes,
            });
    }

    /// <summary>The newest version could not be fetched.</summary>
    public sealed class PackageVersionUpdateFailed : IEventMessage
    {
        /// <summary>The error text of the failed step ("" when none is known); the box shows its cause.</summary>
        public string Error = string.Empty;

        /// <summary>Posts the event.</summary>
        public static void SendEventMessage(string error = "") => EventBus.SendMessage(new PackageVersionUpdateFailed { Error = error });
    }

    /// <summary>The manifest could not be fetched (or was refused).</summary>
    public sealed class PatchManifestUpdateFailed : IEventMessage
    {
        /// <summary>The error text of the failed step ("" when none is known); the box shows its cause.</summary>
        public string Error = string.Empty;

        /// <summary>Posts the event.</summary>
        public static void SendEventMessage(string error = "") => EventBus.SendMessage(new PatchManifestUpdateFailed { Error = error });
    }

    /// <summary>A file failed to download after its retries.</summary>
    public sealed class WebFileDownloadFailed : IEventMessage
    {
        /// <summary>The file.</summary>
        public string FileName = string.Empty;

        /// <summary>The error text.</summary>
        public string Error = string.Empty;

        /// <summary>Posts the event.</summary>
        public static void SendEventMessage(string fileName, string error) =>
            EventBus.SendMessage(new WebFileDownloadFailed { FileName = fileName, Error = error });
    }
}
