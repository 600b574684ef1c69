namespace Orvane.Platform.Android;

/// <summary>Settings of the desktop host activity (the app fills them from its command line).</summary>
public sealed record HostAdapterOptions
{
    /// <summary>`--play-params JSON`: the "playParams" extra as text.</summary>
    public string? PlayParams { get; init; }

    /// <summary>`--play-params-file F`: a file whose text is the "playParams" extra (used when PlayParams is absent).</summary>
    public string? PlayParamsFile { get; init; }

    /// <summary>`--result-file F`: where `playerExit` writes the play result.</summary>
    public string? ResultFile { get; init; }

    /// <summary>
    /// `--stay-after-exit`: keep the app running after `playerExit`. By default the app ends then, as the
    /// host finishes its activity once it has the result.
    /// </summary>
    public bool StayAfterExit { get; init; }

    /// <summary>`--log-upload post|put`: how `loganUpload` sends the log store (POST by default).</summary>
    public LogUploadMethod LogUploadMethod { get; init; }
}
