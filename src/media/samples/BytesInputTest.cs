using System.Collections;
using Orvane;
using Reelbridge.Capture;
using Reelbridge.Command;

namespace Reelbridge.Samples;

/// <summary>
/// Feeds an H.264 or H.265 byte stream (units that begin with the start code 0, 0, 1) from the streaming-assets
/// folder to a byte command, one unit at a time, each once the command's input is empty again. The last unit
/// goes too, and a command whose inputs can be ended is then told the stream is over. Main thread.
/// </summary>
public sealed class BytesInputTest : Behaviour
{
    /// <summary>The file, in the streaming-assets folder.</summary>
    public string FileName = "";
    /// <summary>A command accepting input bytes.</summary>
    public FfmpegCommand? ToCommand;

    /// <summary>Units handed over.</summary>
    public int UnitsSent { get; private set; }

    /// <summary>Bytes handed over.</summary>
    public long BytesSent { get; private set; }

    /// <summary>True once the whole file was handed over.</summary>
    public bool IsDone { get; private set; }

    protected override void OnStart() => StartRoutine(Run());

    IEnumerator Run()
    {
        var to = ToCommand as FfmpegBytesInputs.IInputControl
                 ?? throw new InvalidOperationException($"BytesInputTest \"{Name}\": ToCommand takes no input bytes");
        var path = Application.StreamingAssetsPath + "/" + FileName;
        byte[] data;
        if (path.Contains("://", StringComparison.Ordinal))
        {
            var request = WebRequest.Get(path);
            yield return request;
            if (request.Error is not null)
            {
                Log.Error("Load file error.");
                Log.Error($"BytesInputTest \"{Name}\": {path}: {request.Error}");
                yield break;
            }
            data = request.Bytes;
        }
        else
        {
            try
            {
                data = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Load file error.");
                Log.Error($"BytesInputTest \"{Name}\": {path}: {e.Message}");
                yield break;
            }
        }
        var cut = 0;
        for (var i = 1; i < data.Length - 2; i++)
        {
            if (data[i] != 0 || data[i + 1] != 0 || data[i + 2] != 1) continue;
            Send(to, data[cut..i]);
            cut = i;
            while (!to.InputBytesIsEmpty) yield return null;
        }
        // The bytes after the last start code are the last unit.
        if (cut < data.Length) Send(to, data[cut..]);
        if (ToCommand is FfmpegBytesInputs.IInputEnding ending) ending.EndInputBytes();
        IsDone = true;
        Log.Info($"BytesInputTest \"{Name}\": {UnitsSent} units, {BytesSent} bytes handed over");
    }

    void Send(FfmpegBytesInputs.IInputControl to, byte[] unit)
    {
        to.AddInputBytes(unit, 0);
        UnitsSent++;
        BytesSent += unit.Length;
    }
}
