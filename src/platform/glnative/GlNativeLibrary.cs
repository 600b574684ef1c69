using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvane.Platform.GlNative;

/// <summary>
/// Stand-in for the native "glNative" library: frame buffers copied in on the main thread are written into
/// their textures by a render-event callback that the engine runs in its render step. Each set-up returns a
/// new id naming one texture; an id lives until it is finished. Besides the RGBA frames of the four functions, an
/// id may be set up for limited-range YUV 4:2:0 frames (planes bottom row first, the texture converts them).
/// </summary>
public static class GlNativeLibrary
{
    sealed class Target
    {
        public required Texture Texture;
        public required int Width;
        public required int Height;
        public required byte[] Buffer;
        // Null for RGBA frames.
        public YuvMatrix? Yuv;
        public bool HasFrame;
        // Frames for a render texture pass through this, made on the first such frame and kept: frames come every video frame.
        public Texture2D? Staging;
    }

    static readonly object gate_ = new();
    static readonly Dictionary<int, Target> targets_ = new();
    static int nextId_ = 1;

    /// <summary>Main thread: names a texture (by its native handle) for uploads of width x height RGBA frames; returns its id.</summary>
    public static int openGLSetupNativeTextureRender(IntPtr texture, int width, int height)
    {
        var target = Texture.FromNativeTexturePtr(texture) ?? throw new ArgumentException($"no texture has the native handle {texture}", nameof(texture));
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is not a frame size");
        lock (gate_)
        {
            var id = nextId_++;
            targets_[id] = new Target { Texture = target, Width = width, Height = height, Buffer = new byte[width * height * 4] };
            return id;
        }
    }

    /// <summary>
    /// Main thread: names a texture for uploads of width x height YUV 4:2:0 frames (Y, U, V planes, bottom rows
    /// first) of a colour matrix, 601 or 709; returns its id. Its frames are <see cref="Yuv420.FrameBytes"/> long.
    /// </summary>
    public static int openGLSetupNativeYuvTextureRender(IntPtr texture, int width, int height, int colorMatrix)
    {
        var matrix = colorMatrix switch
        {
            601 => YuvMatrix.Bt601,
            709 => YuvMatrix.Bt709,
            _ => throw new ArgumentOutOfRangeException(nameof(colorMatrix), colorMatrix, "the colour matrix is 601 or 709"),
        };
        var target = Texture.FromNativeTexturePtr(texture) ?? throw new ArgumentException($"no texture has the native handle {texture}", nameof(texture));
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is not a frame size");
        lock (gate_)
        {
            var id = nextId_++;
            targets_[id] = new Target { Texture = target, Width = width, Height = height, Buffer = new byte[Yuv420.FrameBytes(width, height)], Yuv = matrix };
            return id;
        }
    }

    /// <summary>Main thread: copies one frame of the id's kind (RGBA: width x height x 4 bytes, bottom row first) before returning.</summary>
    public static unsafe void openGLCopyBuffer(int id, IntPtr data)
    {
        lock (gate_)
        {
            if (!targets_.TryGetValue(id, out var target)) throw new ArgumentException($"unknown upload id {id}", nameof(id));
            new ReadOnlySpan<byte>((void*)data, target.Buffer.Length).CopyTo(target.Buffer);
            target.HasFrame = true;
        }
    }

    /// <summary>The render-event callback: run with an id as event number, it writes that id's last frame into its texture.</summary>
    public static unsafe IntPtr openGLGetRenderEventFunc() => (IntPtr)(delegate* unmanaged[Cdecl]<int, void>)&OnRenderEvent;

    /// <summary>Main thread: releases an id.</summary>
    public static void openGLFinishNativeTextureRender(int id)
    {
        lock (gate_)
        {
            if (targets_.Remove(id, out var target)) target.Staging?.Destroy();
        }
    }

    // Every engine start: the textures of the last run are gone, and so are the ids naming them.
    internal static void Reset()
    {
        lock (gate_) targets_.Clear();
    }

    /// <summary>Ids set up and not finished (for leak checks).</summary>
    public static int LiveIds
    {
        get { lock (gate_) return targets_.Count; }
    }

    /// <summary>Render-event uploads done since start-up.</summary>
    public static int Uploads => Volatile.Read(ref uploads_);

    static int uploads_;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnRenderEvent(int id)
    {
        // Nothing may escape a native callback: it would take the process down.
        try
        {
            Upload(id);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"glNative render event {id}");
        }
    }

    // Under the lock: the buffer must not change while it is written into the texture.
    static void Upload(int id)
    {
        lock (gate_)
        {
            // A finished id may still have an event queued; it has nothing left to write.
            if (!targets_.TryGetValue(id, out var target) || !target.HasFrame || target.Texture.IsDestroyed) return;
            target.HasFrame = false;
            switch (target.Texture)
            {
                case Texture2D plain when plain.Width == target.Width && plain.Height == target.Height:
                    Load(plain, target);
                    break;
                case RenderTexture render:
                    if (target.Staging is not { IsDestroyed: false } staging)
                        target.Staging = staging = new Texture2D(target.Width, target.Height, TextureFormat.RGBA32, false);
                    Load(staging, target);
                    Graphics.Blit(staging, render);
                    break;
                default:
                    Log.Warning($"glNative: id {id} names {target.Texture}, which cannot take a {target.Width}x{target.Height} frame");
                    return;
            }
            Interlocked.Increment(ref uploads_);
        }
    }

    static void Load(Texture2D texture, Target target)
    {
        if (target.Yuv is { } matrix)
        {
            texture.LoadYuv420(target.Buffer, matrix);
            return;
        }
        texture.LoadRawTextureData(target.Buffer);
        texture.Apply();
    }
}
