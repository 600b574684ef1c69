/*
 * Runs the camera source's start-up as a coroutine: it waits for the permission request, then
 * stores the device list and selects the first front-facing camera in it.
 */
using System.Collections;
using Orvane;
using Orvane.Platform.Tracking;

namespace AotDll;

/// <summary>The camera source that asks for the camera permission itself and prefers the front camera.</summary>
public class WebCameraSourceNew : WebCamSource
{
    protected override IEnumerator Initialize()
    {
        Log.Info("开始申请相机权限");
        yield return GetPermission();
        if (isPermitted)
        {
            availableSources = WebCamTexture.Devices;
            if (availableSources.Length > 0)
            {
                foreach (var device in availableSources)
                {
                    if (!device.IsFrontFacing) continue;
                    webCamDevice = device;
                    break;
                }
            }
            // Both branches set this, so it only says that the routine has finished; isPermitted
            // tells whether the camera was allowed.
            isInitialized = true;
        }
        else
        {
            isInitialized = true;
            Log.Info("没有相机的许可");
        }
    }
}
