using System.Collections.Concurrent;

namespace Orvane.Platform.Ffmpegkit;

/// <summary>
/// The sessions the library still knows. Ended sessions beyond <see cref="HISTORY_SIZE"/> are
/// forgotten oldest first; a session that has not ended is never forgotten, so it can always be
/// found and cancelled.
/// </summary>
static class SessionHistory
{
    // Enough for a player's probe and decode sessions plus a few recent ones, as the library keeps.
    internal const int HISTORY_SIZE = 10;

    static readonly object lock_ = new();
    static readonly List<Session> sessions_ = [];
    static readonly ConcurrentDictionary<long, Session> byId_ = new();

    internal static void Add(Session session)
    {
        lock (lock_)
        {
            sessions_.Add(session);
            byId_[session.getSessionId()] = session;
            Trim();
        }
    }

    internal static Session? Find(long sessionId) => byId_.GetValueOrDefault(sessionId);

    internal static List<Session> All()
    {
        lock (lock_) return [.. sessions_];
    }

    /// <summary>Forgets every ended session; running ones stay, so they can still be found and cancelled.</summary>
    internal static void ForgetEnded()
    {
        lock (lock_)
        {
            foreach (var ended in sessions_.Where(s => !s.isRunning()).ToList())
            {
                byId_.TryRemove(ended.getSessionId(), out _);
                sessions_.Remove(ended);
            }
        }
    }

    internal static void Trim()
    {
        lock (lock_)
        {
            var excess = sessions_.Count - HISTORY_SIZE;
            for (var i = 0; i < sessions_.Count && excess > 0;)
            {
                if (!sessions_[i].isRunning())
                {
                    byId_.TryRemove(sessions_[i].getSessionId(), out _);
                    sessions_.RemoveAt(i);
                    excess--;
                }
                else i++;
            }
        }
    }
}
