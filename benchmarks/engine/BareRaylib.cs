/*
 * Times a texture upload plus a full-window draw per frame with raylib calls alone, as the divisor
 * for the engine's upload figure. One loop runs the untimed warmup frames and then the timed ones.
 * The window is opened and closed within the call, so each round starts from a new one.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Orvane.Benchmarks;

/// <summary>The baseline: the same upload and draw in a loop of raylib calls alone.</summary>
static unsafe class BareRaylib
{
    internal static double UploadMilliseconds(UploadFrame frame, int warmup, int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "raylib baseline");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the baseline window did not open (is DISPLAY set?)");
        Raylib.SetTargetFPS(0);
        var id = Rlgl.LoadTexture(null, frame.Width, frame.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        var texture = new RlTexture { Id = id, Width = frame.Width, Height = frame.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var sw = new Stopwatch();
        for (var i = 0; i < warmup + frames; i++)
        {
            // With warmup 30 and frames 200, the clock covers i = 30 to 229, which is why the
            // total is divided by frames alone.
            if (i == warmup) sw.Start();
            frame.Touch(i);
            Raylib.UpdateTexture(texture, (void*)frame.Pointer);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RlColor.Black);
            // The negative source height flips the picture vertically.
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, frame.Width, -frame.Height), new Rectangle(0, 0, 1280, 720), Vector2.Zero, 0, RlColor.White);
            Raylib.EndDrawing();
        }
        var ms = sw.Elapsed.TotalMilliseconds / frames;
        Rlgl.UnloadTexture(id);
        Raylib.CloseWindow();
        return ms;
    }
}
