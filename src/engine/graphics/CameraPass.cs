namespace Orvane;

/// <summary>
/// The cameras' pass of the render step: every enabled camera in depth order renders the renderers into its target
/// texture or onto the screen (recorded with the frame's picture), through its image hooks when it has any; when no
/// camera draws on the screen, the default camera does. Main thread only.
/// </summary>
internal static class CameraPass
{
    static readonly Color32 white_ = new(255, 255, 255, 255);
    static readonly List<Camera> cameras_ = new();
    static readonly List<ICameraImageHook> hooks_ = new();
    static readonly List<MeshDraw> draws_ = new();
    static readonly List<MeshDraw> withSky_ = new();

    internal static void Run()
    {
        DefaultView.Collect(draws_);
        cameras_.Clear();
        foreach (var c in Camera.AllCameras)
        {
            if (!c.SceneObject.Scene.IsLive) continue;
            // Insertion after every camera of the same or a lower depth keeps equal depths in enabling order.
            var at = cameras_.Count;
            while (at > 0 && cameras_[at - 1].Depth > c.Depth) at--;
            cameras_.Insert(at, c);
        }
        var onScreen = false;
        foreach (var camera in cameras_)
        {
            if (camera.TargetTexture is { IsDestroyed: true }) continue;
            onScreen |= camera.TargetTexture is null;
            try { Render(camera); }
            catch (Exception e) { Log.Exception(e, $"rendering camera '{camera.Name}'"); }
        }
        if (!onScreen && draws_.Count > 0)
            ScreenPresenter.Recording.AddMeshes(draws_, DefaultView.ScreenView());
        cameras_.Clear();
    }

    static void Render(Camera camera)
    {
        var rect = camera.PixelRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        hooks_.Clear();
        foreach (var component in camera.SceneObject.components_)
            if (component is ICameraImageHook hook && component is not Behaviour { IsActiveAndEnabled: false } && !component.IsDestroyed)
                hooks_.Add(hook);
        var target = camera.TargetTexture;
        var draws = DrawsSeenBy(camera);
        if (hooks_.Count == 0)
        {
            if (target is not null) Graphics.Device.DrawMeshes(draws, 0, draws.Count, target.Live, camera.View(rect));
            else ScreenPresenter.Recording.AddMeshes(draws, camera.View(rect));
            return;
        }

        var format = target?.Format ?? RenderTexture.DefaultFormat;
        var source = RenderTexture.GetTemporary(rect.Width, rect.Height, 24, format);
        Graphics.Device.DrawMeshes(draws, 0, draws.Count, source.Live, camera.View(new RectInt(0, 0, rect.Width, rect.Height)));
        foreach (var hook in hooks_)
        {
            var destination = RenderTexture.GetTemporary(rect.Width, rect.Height, 0, format);
            var from = source;
            World.Invoke(() => hook.OnRenderImage(from, destination), (Component)hook, nameof(ICameraImageHook.OnRenderImage));
            RenderTexture.ReleaseTemporary(source);
            source = destination;
        }
        if (target is not null)
        {
            Graphics.Device.Blit(source.Live, target.Live, flip: false, white_, rect);
            RenderTexture.ReleaseTemporary(source);
            return;
        }
        // The screen has a top-left origin; the image's bottom row goes to the viewport's bottom edge.
        float x0 = rect.X, x1 = rect.XMax, top = Screen.Height - rect.YMax, bottom = Screen.Height - rect.Y;
        var live = source.Live;
        ScreenPresenter.Recording.AddQuad(new ScreenQuad(live, live.Version,
            new(x0, top), new(x0, bottom), new(x1, bottom), new(x1, top), new(0, 1), new(0, 0), new(1, 0), new(1, 1), white_, null, -1));
        ScreenPresenter.HoldUntilPresent(source);
    }

    /// <summary>The renderers' draws, behind them the skybox faces when the camera clears to its skybox.</summary>
    static List<MeshDraw> DrawsSeenBy(Camera camera)
    {
        if (camera.ClearFlags != CameraClearFlags.Skybox
            || camera.GetComponent<Skybox>() is not { IsActiveAndEnabled: true, Material: { } material }) return draws_;
        withSky_.Clear();
        SkyboxFaces.Add(material, camera.Transform.Position, withSky_);
        withSky_.AddRange(draws_);
        return withSky_;
    }

    internal static void Reset()
    {
        withSky_.Clear();
        cameras_.Clear();
        hooks_.Clear();
        draws_.Clear();
        Camera.Reset();
    }
}
