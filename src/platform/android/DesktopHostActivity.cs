namespace Orvane.Platform.Android;

/// <summary>
/// The host activity on desktop: the intent carries "playParams" from the command line, the log calls use
/// a <see cref="LoganStore"/> in the persistent-data folder, and `playerExit` prints
/// "playerExit &lt;json&gt;" on standard output, writes the JSON to the result file and ends the app
/// (unless told to stay).
/// </summary>
public sealed class DesktopHostActivity : JavaObject, IDisposable
{
    /// <summary>Key of the intent extra with the play parameters.</summary>
    public const string PlayParamsExtra = "playParams";

    /// <summary>How long the exit waits for an upload still under way: the log sent just before the result is not to be cut off.</summary>
    public static readonly TimeSpan UploadWaitOnExit = TimeSpan.FromSeconds(10);

    private readonly HostAdapterOptions _options;
    private readonly Action _quit;
    private readonly Action<string> _log;

    /// <summary>Creates the activity. <paramref name="quit"/> ends the app; <paramref name="log"/> receives outcome lines.</summary>
    public DesktopHostActivity(HostAdapterOptions options, string persistentDataPath, Action quit, Action<string> log)
    {
        _options = options;
        _quit = quit;
        _log = log;
        Logan = new LoganStore(Path.Combine(persistentDataPath, "logan", "logan.log"));
        var intent = new JavaIntent(ReadExtras(options, log));

        Define("getIntent", args =>
        {
            ExpectArgs(args, 0, "getIntent");
            return intent;
        });
        Define("loganWrite", args =>
        {
            ExpectArgs(args, 2, "loganWrite");
            Logan.Write(StringArg(args, 0, "loganWrite"), IntArg(args, 1, "loganWrite"));
            return null;
        });
        Define("loganFlush", args =>
        {
            ExpectArgs(args, 0, "loganFlush");
            Logan.Flush();
            return null;
        });
        Define("loganUpload", args =>
        {
            ExpectArgs(args, 3, "loganUpload");
            LastUpload = LoganUploader.Start(StringArg(args, 0, "loganUpload"), StringArg(args, 1, "loganUpload"),
                StringArg(args, 2, "loganUpload"), Logan.ReadAll(), _log);
            return null;
        });
        Define("playerExit", args =>
        {
            ExpectArgs(args, 1, "playerExit");
            PlayerExit(StringArg(args, 0, "playerExit") ?? string.Empty);
            return null;
        });
    }

    /// <inheritdoc />
    public override string ClassName => "com.orvane.host.HostActivity";

    /// <summary>The log store behind loganWrite and loganFlush.</summary>
    public LoganStore Logan { get; }

    /// <summary>The thread of the latest upload, if any.</summary>
    public Thread? LastUpload { get; private set; }

    /// <summary>The JSON of the latest `playerExit`, if any.</summary>
    public string? LastResult { get; private set; }

    /// <inheritdoc />
    public void Dispose() => Logan.Dispose();

    private void PlayerExit(string json)
    {
        LastResult = json;
        Console.Out.WriteLine("playerExit " + json);
        Console.Out.Flush();
        if (_options.ResultFile is { } resultFile)
        {
            var full = Path.GetFullPath(resultFile);
            var folder = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(folder);
            // Write beside and rename, so a reader never sees half a result.
            var temp = full + ".tmp";
            File.WriteAllText(temp, json);
            File.Move(temp, full, overwrite: true);
        }
        if (!_options.StayAfterExit)
        {
            if (LastUpload is { IsAlive: true } upload && !upload.Join(UploadWaitOnExit))
            {
                _log($"playerExit: the log upload did not end within {UploadWaitOnExit.TotalSeconds:0} s; the app ends without waiting for it");
            }
            _quit();
        }
    }

    private static Dictionary<string, string> ReadExtras(HostAdapterOptions options, Action<string> log)
    {
        var extras = new Dictionary<string, string>(StringComparer.Ordinal);
        if (options.PlayParams is { } text)
        {
            extras[PlayParamsExtra] = text;
        }
        else if (options.PlayParamsFile is { } file)
        {
            try
            {
                extras[PlayParamsExtra] = File.ReadAllText(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log($"--play-params-file {file} could not be read ({e.Message}); the intent has no playParams");
            }
        }
        return extras;
    }
}
