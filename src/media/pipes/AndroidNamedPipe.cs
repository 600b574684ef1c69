using Orvane.Platform.Android;

namespace Reelbridge.Pipes;

/// <summary>
/// The Android way of making a pipe: a FIFO named "Reelbridge_" plus a new GUID in the app's private data
/// folder, mode 0777, made through the system's mkfifo before anyone gets the path. The rest of its life
/// follows <see cref="Fifo"/>.
/// </summary>
public static class AndroidNamedPipe
{
    /// <summary>rwx for owner, group and others (octal 777), before the file-creation mask.</summary>
    public static readonly int MODE = Convert.ToInt32("777", 8);

    /// <summary>The app's private data folder (looked up on every call).</summary>
    public static string DataDir => AndroidApp.DataDir;

    /// <summary>Makes a FIFO in the data folder and returns its path; errors of the folder look-up or of mkfifo pass on.</summary>
    public static string Create() => Create(DataDir);

    /// <summary>Makes a FIFO in the given folder (a data folder looked up once per run) and returns its path.</summary>
    public static string Create(string folder)
    {
        var path = PipeNames.NewPathIn(folder);
        AndroidOs.Mkfifo(path, MODE);
        return path;
    }
}
