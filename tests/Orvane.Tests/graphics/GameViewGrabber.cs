using System.Collections;

namespace Orvane.Tests.Graphics;

/// <summary>Copies the game view at the end of every frame (as a recorder does) and keeps the last copy's pixels.</summary>
sealed class GameViewGrabber : Behaviour
{
    public int Width = 64, Height = 36;
    public Color32[]? Pixels;
    public int Grabs;

    /// <summary>While set, frames are not copied (each copy draws the headless screen in software).</summary>
    public bool Paused;

    protected override void OnStart() => StartRoutine(Grab());

    IEnumerator Grab()
    {
        while (true)
        {
            yield return new WaitEndOfFrame();
            if (Paused) continue;
            var rt = RenderTexture.GetTemporary(Width, Height);
            Orvane.Graphics.CopyGameView(rt);
            Pixels = Read(rt);
            RenderTexture.ReleaseTemporary(rt);
            Grabs++;
        }
    }

    /// <summary>The pixel at (x, y) counted from the top-left of the picture (rows are kept bottom first).</summary>
    public Color32 At(int x, int y) => Pixels![(Height - 1 - y) * Width + x];

    /// <summary>All pixels of a render texture, rows bottom first.</summary>
    public static Color32[] Read(RenderTexture rt)
    {
        var previous = RenderTexture.Active;
        RenderTexture.Active = rt;
        var t = new Texture2D(rt.Width, rt.Height);
        t.ReadPixels(new RectInt(0, 0, rt.Width, rt.Height), 0, 0);
        RenderTexture.Active = previous;
        var pixels = t.GetPixels32();
        t.Destroy();
        return pixels;
    }
}
