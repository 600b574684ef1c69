namespace Orvane.Platform.Android;

/// <summary>How the host sends its log store to the upload URL.</summary>
public enum LogUploadMethod
{
    /// <summary>A multipart form POSTed to the URL itself (the log gateway's way).</summary>
    Post,

    /// <summary>
    /// The same multipart body PUT as a new file under the URL (a WebDAV folder, as a static server offers):
    /// each upload gets a name of its own, so none replaces another.
    /// </summary>
    Put,
}
