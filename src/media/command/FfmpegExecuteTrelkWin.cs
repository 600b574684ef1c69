using System.Diagnostics;
using System.IO.Pipes;
using System.Text;
using Orvane;
using Reelbridge.Pipes;

namespace Reelbridge.Command;

/// <summary>
/// Windows runner: starts a program through a hidden script and the pipe connector program, which joins
/// the program's files and standard streams to named pipes. A ready file says the pipes exist; an exit
/// file tells the connector to end. The texts it writes are built by the static members below.
/// </summary>
public sealed class FfmpegExecuteTrelkWin : IDisposable
{
    public sealed class PipeOption
    {
        public int BlockSize;
        public int BufferSize;
        public string PipeName = "";
        /// <summary>0 a file ffmpeg writes, 1 standard output, 2 standard error, 3 a file ffmpeg reads.</summary>
        public int StdMode;
    }

    public const int STD_MODE_OUTPUT_FILE = 0;
    public const int STD_MODE_STDOUT = 1;
    public const int STD_MODE_STDERR = 2;
    public const int STD_MODE_INPUT_FILE = 3;
    const int READY_POLL_MS = 1;
    const int CONNECT_SLICE_MS = 100;

    string? id_;
    Stream?[]? streams_;
    readonly List<Thread> connectThreads_ = [];
    volatile bool closing_;

    public void Execute(bool useBuiltIn, string command, string options, IReadOnlyList<PipeOption> pipeOptions) =>
        Launch(useBuiltIn, command, options, pipeOptions, single: false);

    /// <summary>As <see cref="Execute"/> for exactly one pipe (ffprobe).</summary>
    public void ExecuteSingle(bool useBuiltIn, string command, string options, PipeOption pipeOption) =>
        Launch(useBuiltIn, command, options, [pipeOption], single: true);

    /// <summary>The connected stream of a pipe option, or null when the index is out of range or not connected yet.</summary>
    public Stream? GetStream(int index)
    {
        var streams = streams_;
        if (streams is null || index < 0 || index >= streams.Length) return null;
        return Volatile.Read(ref streams[index]);
    }

    void Launch(bool useBuiltIn, string command, string options, IReadOnlyList<PipeOption> pipeOptions, bool single)
    {
        if (!OperatingSystem.IsWindows())
            throw new PlatformNotSupportedException("FfmpegExecuteTrelkWin runs on Windows only");
        CleanUp();
        closing_ = false;
        id_ = Guid.NewGuid().ToString("D");
        var temp = Application.TemporaryCachePath;
        var streamingAssets = Application.StreamingAssetsPath;
        if (useBuiltIn) command = BuiltInProgram(streamingAssets, command);
        var readyFile = ReadyFilePath(temp, id_);
        var commandLine = CommandLine(streamingAssets, readyFile, command, options, pipeOptions, single);
        var script = ScriptFilePath(temp, id_);
        File.WriteAllText(script, ScriptText(commandLine));
        using (Process.Start(new ProcessStartInfo(script) { UseShellExecute = true })) { }

        var streams = new Stream?[pipeOptions.Count];
        streams_ = streams;
        for (int i = 0; i < pipeOptions.Count; i++)
        {
            int slot = i;
            var option = pipeOptions[i];
            var thread = new Thread(() => Connect(streams, slot, option, readyFile))
            {
                Name = $"{MediaThreads.COMMAND_PREFIX} connect {option.PipeName}",
                IsBackground = true,
            };
            connectThreads_.Add(thread);
            thread.Start();
        }
    }

    void Connect(Stream?[] streams, int slot, PipeOption option, string readyFile)
    {
        while (!File.Exists(readyFile))
        {
            if (closing_) return;
            Thread.Sleep(READY_POLL_MS);
        }
        var direction = option.StdMode == STD_MODE_INPUT_FILE ? PipeDirection.Out : PipeDirection.In;
        var client = new NamedPipeClientStream(".", ConnectPipeName(option), direction);
        while (!closing_)
        {
            try
            {
                client.Connect(CONNECT_SLICE_MS);
                Volatile.Write(ref streams[slot], client);
                return;
            }
            catch (TimeoutException)
            {
                // Not there yet; try again unless the runner is closing.
            }
        }
        client.Dispose();
    }

    public void Dispose() => CleanUp();

    void CleanUp()
    {
        closing_ = true;
        foreach (var thread in connectThreads_) thread.Join();
        connectThreads_.Clear();
        if (id_ is not null)
        {
            var temp = Application.TemporaryCachePath;
            File.WriteAllBytes(ExitFilePath(temp, id_), []);
            File.Delete(ScriptFilePath(temp, id_));
            id_ = null;
        }
        if (streams_ is { } streams)
        {
            foreach (var stream in streams) stream?.Dispose();
            streams_ = null;
        }
    }

    /// <summary>The shipped program: quoted path in the copy of the streaming-assets tools.</summary>
    public static string BuiltInProgram(string streamingAssetsPath, string command) =>
        "\"" + streamingAssetsPath + FfmpegPath.WINDOWS_TOOLS_FOLDER + command + ".exe" + "\"";

    public static string ReadyFilePath(string temporaryFolder, string id) => PipeNames.LaunchFilePath(temporaryFolder, id, ".ready");

    public static string ExitFilePath(string temporaryFolder, string id) => ReadyFilePath(temporaryFolder, id) + ".exit";

    public static string ScriptFilePath(string temporaryFolder, string id) => PipeNames.LaunchFilePath(temporaryFolder, id, ".vbs");

    /// <summary>The name the client connects to: the connector serves "_input" for files ffmpeg reads, "_output" otherwise.</summary>
    public static string ConnectPipeName(PipeOption option) =>
        option.PipeName + (option.StdMode == STD_MODE_INPUT_FILE ? "_input" : "_output");

    /// <summary>A fresh pipe name, "Reelbridge_" and a GUID.</summary>
    public static string NewPipeName() => PipeNames.NewName();

    /// <summary>The connector's command line; the single form always counts one pipe and quotes the ready file.</summary>
    public static string CommandLine(string streamingAssetsPath, string readyFile, string command, string options,
        IReadOnlyList<PipeOption> pipeOptions, bool single)
    {
        var line = new StringBuilder();
        line.Append('"').Append(streamingAssetsPath).Append(FfmpegPath.WINDOWS_TOOLS_FOLDER).Append("NamedPipeConnecter.exe").Append('"');
        line.Append(' ').Append(single ? 1 : pipeOptions.Count).Append(' ');
        line.Append(single ? "\"" + readyFile + "\"" : readyFile).Append(' ');
        foreach (var option in pipeOptions)
        {
            line.Append(' ').Append(option.BlockSize)
                .Append(' ').Append(option.BufferSize)
                .Append(' ').Append('"').Append(option.PipeName).Append('"')
                .Append(' ').Append(option.StdMode)
                .Append(' ');
        }
        line.Append(' ').Append(command).Append(' ').Append(options);
        return line.ToString();
    }

    /// <summary>The script that runs the command line with a hidden window and does not wait.</summary>
    public static string ScriptText(string commandLine) =>
        "Set objWShell = CreateObject(\"WScript.Shell\")\r\n" +
        "objWShell.Run \"" + commandLine.Replace("\"", "\"\"") + "\", 0, False";
}
