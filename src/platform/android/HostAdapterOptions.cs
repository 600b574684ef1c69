namespace Orvane.Platform.Android;

/// <summary>Command-line settings of the desktop host activity.</summary>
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

    /// <summary>
    /// Picks the host options out of a command line; other arguments are left for the caller. An option
    /// that needs a value and has none is an error.
    /// </summary>
    public static HostAdapterOptions FromArgs(IReadOnlyList<string> args)
    {
        var options = new HostAdapterOptions();
        for (var i = 0; i < args.Count; i++)
        {
            options = args[i] switch
            {
                "--play-params" => options with { PlayParams = ValueAfter(args, ref i) },
                "--play-params-file" => options with { PlayParamsFile = ValueAfter(args, ref i) },
                "--result-file" => options with { ResultFile = ValueAfter(args, ref i) },
                "--stay-after-exit" => options with { StayAfterExit = true },
                _ => options,
            };
        }
        return options;
    }

    private static string ValueAfter(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
        {
            throw new ArgumentException($"{args[i]} needs a value.");
        }
        return args[++i];
    }
}
