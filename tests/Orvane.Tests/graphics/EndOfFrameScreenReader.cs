namespace Orvane.Tests.Graphics;

/// <summary>Reads the whole screen at the end of every frame and hands the pixels (rows bottom first) to Read.</summary>
sealed class EndOfFrameScreenReader : Behaviour
{
    public Action<Color32[]>? Read;

    protected override void OnStart() => StartRoutine(Reading());

    System.Collections.IEnumerator Reading()
    {
        while (true)
        {
            yield return new WaitEndOfFrame();
            var t = new Texture2D(Screen.Width, Screen.Height);
            t.ReadPixels(new RectInt(0, 0, Screen.Width, Screen.Height), 0, 0);
            Read?.Invoke(t.GetPixels32());
            t.Destroy();
        }
    }
}
