using Orvane;

namespace AotDll;

/// <summary>
/// The built-in template "PatchWindow", built in code: root (canvas scaler, rectangle, window) with
/// "UIWindow/Slider/img_sliFg", "UIWindow/Slider/txt_tips" and the hidden message-box template
/// "UIWindow/MessgeBox" holding "txt_content" and "btn_ok". Kept in this one file so it can become a
/// template file when the engine's templates arrive.
/// </summary>
public static class PatchWindowTemplate
{
    /// <summary>Builds the template (outside every scene).</summary>
    public static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate(InitManagerNew.PatchWindowTemplate);
        var scaler = root.AddComponent<PatchCanvasScaler>();
        var rect = root.AddComponent<PatchRect>();
        var window = root.AddComponent<PatchWindow>();
        window.mCanvasScaler = scaler;
        window.mTrans = rect;

        var uiWindow = Child(root, "UIWindow");
        var slider = Child(uiWindow, "Slider");
        Child(slider, "img_sliFg").AddComponent<PatchImage>().fillAmount = 0f;
        Child(slider, "txt_tips").AddComponent<PatchText>();
        var messageBox = Child(uiWindow, "MessgeBox");
        Child(messageBox, "txt_content").AddComponent<PatchText>();
        Child(messageBox, "btn_ok").AddComponent<PatchButton>();
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = SceneObject.CreateTemplate(name);
        child.Transform.SetParent(parent.Transform);
        return child;
    }
}
