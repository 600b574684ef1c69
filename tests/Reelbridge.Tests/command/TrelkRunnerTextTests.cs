/*
 * Checks the texts used to launch a program through NamedPipeConnecter.exe: its command line, the
 * script that runs that line, and the names of files and pipes. No process is started; static
 * builders get fixed folders, ids and pipe options, and nearly all results are compared as whole
 * strings, so a changed blank or quote fails. Only the last test creates a runner, and it asks for
 * streams without launching anything.
 */
using System.Text.RegularExpressions;
using Reelbridge.Command;
using PipeOption = Reelbridge.Command.FfmpegExecuteTrelkWin.PipeOption;

namespace Reelbridge.Tests.Command;

public class TrelkRunnerTextTests
{
    const string SA = "C:/app/StreamingAssets";
    const string READY = "C:/tmp/Reelbridge_1111.ready";

    /// <summary>
    /// Shared by the tests and only read, so a change to a value here also changes the expected
    /// lines below.
    /// </summary>
    static readonly PipeOption video_ = new() { BlockSize = 4096, BufferSize = 65536, PipeName = "Reelbridge_v", StdMode = 0 };
    static readonly PipeOption stdErr_ = new() { BlockSize = -1, BufferSize = 1024, PipeName = "Reelbridge_e", StdMode = 2 };

    /// <summary>
    /// After the pipe count and the ready file comes a group for each pipe: block size, buffer
    /// size, quoted name, mode. Each group has a blank on both sides, which makes two blanks
    /// between neighbours. The program is inserted as given, so the caller supplies its quotes.
    /// </summary>
    [Fact]
    public void CommandLineListsEveryPipeThenTheProgramAndItsOptions()
    {
        var line = FfmpegExecuteTrelkWin.CommandLine(SA, READY, "\"C:/app/StreamingAssets/_Reelbridge_temp/ffmpeg.exe\"",
            "-i a.mp4 out.mp4", [video_, stdErr_], single: false);
        Assert.Equal(
            "\"C:/app/StreamingAssets/_Reelbridge_temp/NamedPipeConnecter.exe\" 2 C:/tmp/Reelbridge_1111.ready " +
            " 4096 65536 \"Reelbridge_v\" 0 " +
            " -1 1024 \"Reelbridge_e\" 2 " +
            " \"C:/app/StreamingAssets/_Reelbridge_temp/ffmpeg.exe\" -i a.mp4 out.mp4",
            line);
    }

    [Fact]
    public void SingleFormCountsOnePipeAndQuotesTheReadyFile()
    {
        // With single set to true the ready file path gains quotes, which the other form leaves
        // out.
        var line = FfmpegExecuteTrelkWin.CommandLine(SA, READY, "ffprobe", "-show_streams a.mp4", [stdErr_], single: true);
        Assert.Equal(
            "\"C:/app/StreamingAssets/_Reelbridge_temp/NamedPipeConnecter.exe\" 1 \"C:/tmp/Reelbridge_1111.ready\" " +
            " -1 1024 \"Reelbridge_e\" 2 " +
            " ffprobe -show_streams a.mp4",
            line);
    }

    /// <summary>
    /// Inside a VBScript string a quote is written twice, so a line that starts with a quote opens
    /// with three: one for the string and two for the quote. The arguments 0 and False hide the
    /// window and return without waiting.
    /// </summary>
    [Fact]
    public void ScriptRunsTheLineHiddenWithItsQuotesDoubled()
    {
        Assert.Equal(
            "Set objWShell = CreateObject(\"WScript.Shell\")\r\nobjWShell.Run \"\"\"a b.exe\"\" -i \"\"x y\"\"\", 0, False",
            FfmpegExecuteTrelkWin.ScriptText("\"a b.exe\" -i \"x y\""));
    }

    [Fact]
    public void FilesAndPipesAreNamedAfterTheLaunchId()
    {
        Assert.Equal("/t/Reelbridge_id1.ready", FfmpegExecuteTrelkWin.ReadyFilePath("/t", "id1"));
        // The exit file name is the ready file name with ".exit" added, so both follow from one
        // launch id.
        Assert.Equal("/t/Reelbridge_id1.ready.exit", FfmpegExecuteTrelkWin.ExitFilePath("/t", "id1"));
        Assert.Equal("/t/Reelbridge_id1.vbs", FfmpegExecuteTrelkWin.ScriptFilePath("/t", "id1"));
        Assert.Equal("\"SA/_Reelbridge_temp/ffmpeg.exe\"", FfmpegExecuteTrelkWin.BuiltInProgram("SA", "ffmpeg"));
        Assert.Equal("Reelbridge_e_output", FfmpegExecuteTrelkWin.ConnectPipeName(stdErr_));
        Assert.Equal("Reelbridge_v_output", FfmpegExecuteTrelkWin.ConnectPipeName(video_));
        // Modes 0 and 2 above give the ending "_output", while mode 3 gives "_input".
        Assert.Equal("Reelbridge_i_input", FfmpegExecuteTrelkWin.ConnectPipeName(new PipeOption { PipeName = "Reelbridge_i", StdMode = 3 }));

        var stdErr = FfmpegCommandImpWinTrelkBin.StdErrPipeOption();
        Assert.Matches(new Regex("^Reelbridge_[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), stdErr.PipeName);
        Assert.Equal((-1, 1024, 2), (stdErr.BlockSize, stdErr.BufferSize, stdErr.StdMode));
        // A fresh GUID in each call keeps two launches from sharing a pipe name.
        Assert.NotEqual(stdErr.PipeName, FfmpegCommandImpWinTrelkBin.StdErrPipeOption().PipeName);
    }

    [Fact]
    public void RunnerReportsNoStreamBeforeALaunch()
    {
        using var runner = new FfmpegExecuteTrelkWin();
        Assert.Null(runner.GetStream(0));
        // A negative index returns null like any stream not yet there, instead of throwing.
        Assert.Null(runner.GetStream(-1));
    }
}
