using Reelbridge.Command;

namespace Reelbridge.Samples;

/// <summary>The read-outs' error test: an exit value other than 0 and 255 (stopped) is an error.</summary>
public static class CommandErrorTest
{
    public static bool IsError(FfmpegCommand command)
    {
        int code;
        try
        {
            code = command.ReturnCode;
        }
        catch (NotImplementedException)
        {
            // A back-end without return codes cannot tell; that is no error.
            return false;
        }
        return code != 0 && code != 255;
    }
}
