namespace AotDll;

/// <summary>The game sub-record of the play parameters.</summary>
public sealed class GameCanShu
{
    /// <summary>Game name (kept for the content code).</summary>
    public string? name;

    /// <summary>1: the game is played in portrait.</summary>
    public int verScreen;
}
