namespace Orvane;

/// <summary>
/// The temporary render textures: released ones wait to be lent again and are destroyed once unused for
/// <see cref="IdleFrames"/> frames, so a size asked for every frame is made once.
/// </summary>
internal sealed class RenderTexturePool
{
    /// <summary>Frames a free texture waits before it is destroyed: long enough to cover frame-to-frame reuse.</summary>
    internal const int IdleFrames = 30;

    readonly List<RenderTexture> free_ = new();

    internal int FreeCount => free_.Count;

    internal RenderTexture Get(int width, int height, int depth, RenderTextureFormat format)
    {
        for (var i = free_.Count - 1; i >= 0; i--)
        {
            var t = free_[i];
            if (t.Width != width || t.Height != height || t.Depth != depth || t.Format != format) continue;
            free_.RemoveAt(i);
            t.IsTemporary = true;
            return t;
        }
        return new RenderTexture(width, height, depth, format) { IsTemporary = true, Name = "temporary" };
    }

    internal void Put(RenderTexture texture)
    {
        if (!texture.IsTemporary || texture.IsDestroyed)
        {
            Log.Warning($"ReleaseTemporary: {texture} was not lent by GetTemporary (or was given back already)");
            return;
        }
        texture.IsTemporary = false;
        texture.ReleasedAtFrame = Time.FrameCount;
        free_.Add(texture);
    }

    /// <summary>Start of each frame: destroys textures idle for too long.</summary>
    internal void Trim()
    {
        for (var i = free_.Count - 1; i >= 0; i--)
        {
            if (Time.FrameCount - free_[i].ReleasedAtFrame <= IdleFrames) continue;
            free_[i].Destroy();
            free_.RemoveAt(i);
        }
    }

    internal void Clear() => free_.Clear();
}
