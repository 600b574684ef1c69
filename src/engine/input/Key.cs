namespace Orvane;

/// <summary>Keyboard keys the engine reports (values are the window system's key codes).</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None = 0,
    /// <summary>Space bar.</summary>
    Space = 32,
    /// <summary>Return or Enter.</summary>
    Enter = 257,
    /// <summary>Escape, also the back key.</summary>
    Escape = 256,
    /// <summary>Tab.</summary>
    Tab = 258,
    /// <summary>Backspace.</summary>
    Backspace = 259,
    /// <summary>Right arrow.</summary>
    Right = 262,
    /// <summary>Left arrow.</summary>
    Left = 263,
    /// <summary>Down arrow.</summary>
    Down = 264,
    /// <summary>Up arrow.</summary>
    Up = 265,
#pragma warning disable CS1591 // the letter keys name themselves; their codes are their ASCII capitals
    A = 65, B = 66, C = 67, D = 68, E = 69, F = 70, G = 71, H = 72, I = 73, J = 74, K = 75, L = 76, M = 77,
    N = 78, O = 79, P = 80, Q = 81, R = 82, S = 83, T = 84, U = 85, V = 86, W = 87, X = 88, Y = 89, Z = 90,
#pragma warning restore CS1591
}
