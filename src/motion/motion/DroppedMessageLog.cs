namespace Motion;

/// <summary>
/// Counts the messages a receiver could not use and lets them be logged at most once per address per
/// second, so a sender that floods malformed packets cannot flood the log. The addresses are the
/// receiver's known ones, so the table stays small.
/// </summary>
public sealed class DroppedMessageLog
{
    /// <summary>Seconds between two lines for the same address.</summary>
    const double LOG_INTERVAL = 1.0;

    readonly Dictionary<string, (double LoggedAt, int Suppressed)> byAddress_ = new(StringComparer.Ordinal);

    /// <summary>Messages dropped so far.</summary>
    public long Count { get; private set; }

    /// <summary>
    /// Counts one dropped message; true when it is to be logged now (its address was not logged within
    /// the last second), with the number of drops of that address left unlogged since its last line.
    /// </summary>
    public bool Drop(string address, double now, out int suppressed)
    {
        Count++;
        if (byAddress_.TryGetValue(address, out var last) && now - last.LoggedAt < LOG_INTERVAL)
        {
            byAddress_[address] = (last.LoggedAt, last.Suppressed + 1);
            suppressed = 0;
            return false;
        }
        suppressed = last.Suppressed;
        byAddress_[address] = (now, 0);
        return true;
    }
}
