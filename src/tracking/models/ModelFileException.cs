namespace Orvane.Tracking.Models;

/// <summary>A model file that is missing, unreadable or not the model expected; the message names the file and what was expected.</summary>
public sealed class ModelFileException(string path, string message, Exception? inner = null)
    : Exception($"model file {path}: {message}", inner)
{
    /// <summary>The file concerned.</summary>
    public string FilePath { get; } = path;
}
