namespace Orvane.Platform.Android;

/// <summary>
/// The host activity on desktop: the intent carries "playParams" from the command line, the log calls use
/// a <see cref="LoganStore"/> in the persistent-data folder (a store that cannot be written is logged, never
/// thrown, and makes the exit code 1), and `playerExit` prints
/// "playerExit &lt;json&gt;" on standard output, writes the JSON to the result file and ends the app
/// (unless told to stay).
/// </summary>
public sealed class DesktopHostActivity : JavaObject, IDisposable
{
    /// <summary>How long the exit waits for an upload still under way: the log sent just before the result is not to be cut off.</summary>
    public static readonly TimeSpan UploadWaitOnExit = TimeSpan.FromSeconds(10);

    private readonly HostAdapterOptions options_;
    private readonly Action<int> quit_;
    private readonly Action<string> log_;
    private readonly Action<string> error_;

    /// <summary>
    /// Creates the activity. <paramref name="quit"/> ends the app with an exit code; <paramref name="log"/>
    /// receives outcome lines and <paramref name="error"/> failures (both default to the same sink).
    /// </summary>
    public DesktopHostActivity(HostAdapterOptions options, string persistentDataPath, Action<int> quit, Action<string> log, Action<string>? error = null)
    {
        options_ = options;
        quit_ = quit;
        log_ = log;
        error_ = error ?? log;
        Logan = new LoganStore(Path.Combine(persistentDataPath, "logan", "logan.log"), error_);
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
            var sent = Logan.ReadAll();
            LastUpload = LoganUploader.Start(options_.LogUploadMethod, StringArg(args, 0, "loganUpload"), StringArg(args, 1, "loganUpload"),
                StringArg(args, 2, "loganUpload"), sent, log_, error_, () => Logan.DropSent(sent.Length));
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
        var written = options_.ResultFile is not { } resultFile || TryWriteResult(resultFile, json);
        if (!options_.StayAfterExit)
        {
            if (LastUpload is { IsAlive: true } upload && !upload.Join(UploadWaitOnExit))
            {
                log_($"playerExit: the log upload did not end within {UploadWaitOnExit.TotalSeconds:0} s; the app ends without waiting for it");
            }
            // The host heard of the result on standard output either way; a result file or a log store that
            // could not be written still ends the process, with an exit code that says so.
            quit_(written && Logan.Failure is null ? 0 : 1);
        }
    }

    private bool TryWriteResult(string resultFile, string json)
    {
        var full = Path.GetFullPath(resultFile);
        var folder = Path.GetDirectoryName(full)!;
        // Write beside and rename, so a reader never sees half a result.
        var temp = full + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(temp, json);
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            error_($"the play result could not be written to {full} (folder {folder}): {e.Message}");
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done on a disk that refuses even this.
        }
    }

    private static Dictionary<string, string> ReadExtras(HostAdapterOptions options, Action<string> log)
    {
        var extras = new Dictionary<string, string>(StringComparer.Ordinal);
        if (options.PlayParams is { } text)
        {
            extras[HostExtras.PLAY_PARAMS] = text;
        }
        else if (options.PlayParamsFile is { } file)
        {
            try
            {
                extras[HostExtras.PLAY_PARAMS] = File.ReadAllText(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log($"--play-params-file {file} could not be read ({e.Message}); the intent has no playParams");
            }
        }
        return extras;
    }
}
