using System.Collections;

namespace Reelbridge.Player;

/// <summary>
/// Runs a routine (and the routines it nests) so that an error ends it quietly and is handed to the caller
/// instead of the engine log: the player turns a failed probe or set-up into a failed run that it stops,
/// rather than a start that waits for ever for a line that never comes. Main thread.
/// </summary>
internal static class RoutineGuard
{
    /// <summary>Where a guarded routine leaves its error.</summary>
    internal sealed class Failure
    {
        internal Exception? Error { get; set; }
    }

    internal static IEnumerator Run(IEnumerator body, Failure failure)
    {
        while (true)
        {
            object? current;
            try
            {
                if (!body.MoveNext()) yield break;
                current = body.Current;
            }
            catch (Exception e)
            {
                failure.Error = e;
                yield break;
            }
            if (current is IEnumerator nested)
            {
                yield return Run(nested, failure);
                if (failure.Error is not null) yield break;
            }
            else yield return current;
        }
    }
}
