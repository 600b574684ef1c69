namespace Orvane;

/// <summary>Keyboard keys the engine reports (values are the window system's key codes).</summary>
public enum Key
{
    None = 0,
    Space = 32,
    Enter = 257,
    Escape = 256,
    Tab = 258,
    Backspace = 259,
    Right = 262,
    Left = 263,
    Down = 264,
    Up = 265,
    A = 65, B = 66, C = 67, D = 68, E = 69, F = 70, G = 71, H = 72, I = 73, J = 74, K = 75, L = 76, M = 77,
    N = 78, O = 79, P = 80, Q = 81, R = 82, S = 83, T = 84, U = 85, V = 86, W = 87, X = 88, Y = 89, Z = 90,
}
