namespace Orvane.Tools.ResServer;

/// <summary>One GET of a file as the server answered it (tests read the ranges asked for and the pacing of retries).</summary>
/// <param name="Path">the request path</param>
/// <param name="RangeFrom">first byte asked for by a range request, or null</param>
/// <param name="Status">the status code sent</param>
/// <param name="At">when the request arrived (UTC)</param>
public sealed record ServedRequest(string Path, long? RangeFrom, int Status, DateTime At);
