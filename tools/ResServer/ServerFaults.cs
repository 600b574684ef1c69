using System.Collections.Concurrent;

namespace Orvane.Tools.ResServer;

/// <summary>
/// Fault switches of the resource server, keyed by file name (the last path segment): a file that fails
/// its next N requests, a file served slowly, a file served with one byte flipped. Thread-safe.
/// </summary>
public sealed class ServerFaults
{
    private readonly ConcurrentDictionary<string, int> _failuresLeft = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _slowDelayMs = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> _corrupt = new(StringComparer.Ordinal);

    /// <summary>The next <paramref name="times"/> requests of the file get HTTP 500.</summary>
    public void FailTimes(string fileName, int times) => _failuresLeft[fileName] = times;

    /// <summary>The file is sent in 4 KiB chunks with a pause of <paramref name="delayMs"/> after each.</summary>
    public void Slow(string fileName, int delayMs) => _slowDelayMs[fileName] = delayMs;

    /// <summary>The file is sent with one byte flipped, the length unchanged (until <see cref="Clear"/>).</summary>
    public void Corrupt(string fileName) => _corrupt[fileName] = true;

    /// <summary>Removes every switch.</summary>
    public void Clear()
    {
        _failuresLeft.Clear();
        _slowDelayMs.Clear();
        _corrupt.Clear();
    }

    /// <summary>True when this request of the file must fail (counts the failure down).</summary>
    public bool ShouldFail(string fileName)
    {
        while (_failuresLeft.TryGetValue(fileName, out var left) && left > 0)
        {
            if (_failuresLeft.TryUpdate(fileName, left - 1, left))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Pause per chunk for the file, or 0.</summary>
    public int SlowDelayMs(string fileName) => _slowDelayMs.TryGetValue(fileName, out var delay) ? delay : 0;

    /// <summary>True when the file is to be corrupted.</summary>
    public bool IsCorrupt(string fileName) => _corrupt.ContainsKey(fileName);

    /// <summary>Reads switches from command-line arguments: --fail NAME:N, --slow NAME:MS, --corrupt NAME.</summary>
    public void ApplyArgs(IReadOnlyList<string> args)
    {
        for (var i = 0; i + 1 < args.Count; i++)
        {
            switch (args[i])
            {
                case "--fail":
                    var (failName, times) = NameAndNumber(args[++i]);
                    FailTimes(failName, times);
                    break;
                case "--slow":
                    var (slowName, delay) = NameAndNumber(args[++i]);
                    Slow(slowName, delay);
                    break;
                case "--corrupt":
                    Corrupt(args[++i]);
                    break;
            }
        }
    }

    private static (string Name, int Number) NameAndNumber(string text)
    {
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text[(colon + 1)..], out var number) || number < 0)
        {
            throw new ArgumentException($"Expected NAME:NUMBER, got \"{text}\".");
        }
        return (text[..colon], number);
    }
}
