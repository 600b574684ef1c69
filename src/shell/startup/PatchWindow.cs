/*
 * Turns patch-flow events into what the player sees: a progress fill, a status line and retry
 * boxes. Create instantiates the window; OnCreate looks up the child widgets and subscribes one
 * handler to the patch events, and OnDestroy drops those subscriptions. Failure events go through
 * ShowMessageBox, which takes a box from a reusable list and gives it a callback posting the
 * matching UserEventDefine event, so a click tells the patch flow which step to retry. Status and
 * progress events write to the same text, so the later one replaces the earlier.
 */
using System.Numerics;
using Orvane;
using Orvane.Platform.Events;

namespace AotDll;

/// <summary>The patch window: progress bar, status text and retry message boxes driven by the patch events.</summary>
public sealed class PatchWindow : Behaviour
{
    /// <summary>One message box: a clone of the template with its text and button.</summary>
    public sealed class MessageBox
    {
        /// <summary>
        /// These references stay null until Create has run, so Create must come before any other
        /// member is used.
        /// </summary>
        private SceneObject _cloneObject = null!;
        private Text _content = null!;
        private Button _btnOK = null!;
        private Action? _clickOK;

        /// <summary>True while shown.</summary>
        public bool ActiveSelf => _cloneObject.ActiveSelf;

        /// <summary>The box's object.</summary>
        public SceneObject Object => _cloneObject;

        /// <summary>The shown message.</summary>
        public string Content => _content.Content;

        /// <summary>The box's button.</summary>
        public Button Button => _btnOK;

        /// <summary>Wires a freshly cloned box.</summary>
        public void Create(SceneObject cloneObject)
        {
            _cloneObject = cloneObject;
            _content = Required<Text>(cloneObject.Transform, "txt_content");
            _btnOK = Required<Button>(cloneObject.Transform, "btn_ok");
            // Subscribed once per clone and kept while the box is hidden; reuse swaps only
            // _clickOK, so a click runs just the callback of the latest Show.
            _btnOK.Clicked += OnClickYes;
        }

        /// <summary>Shows the message and remembers the callback; the box comes to the front.</summary>
        public void Show(string content, Action? clickOK)
        {
            _content.Content = content;
            _clickOK = clickOK;
            _cloneObject.SetActive(true);
            BringToFront(_cloneObject.Transform);
        }

        /// <summary>Empties and hides the box.</summary>
        public void Hide()
        {
            _content.Content = string.Empty;
            _clickOK = null;
            _cloneObject.SetActive(false);
        }

        private void OnClickYes()
        {
            // The callback runs before Hide because Hide clears _clickOK. The box also still
            // counts as shown meanwhile, so a failure reported from inside the callback takes
            // another box, and the Hide below cannot wipe its message.
            _clickOK?.Invoke();
            Hide();
        }

        // The last child is drawn on top.
        private static void BringToFront(Transform box)
        {
            var parent = box.Parent;
            // A box without a parent, or already last among its siblings, needs no move.
            if (parent is null || parent.GetChild(parent.ChildCount - 1) == box)
            {
                return;
            }
            // Detaching first makes the second call a real re-attachment, which puts the box
            // behind its siblings in child order.
            box.SetParent(null);
            box.SetParent(parent);
        }
    }

    /// <summary>The window's canvas scaler (designer-set).</summary>
    public CanvasScaler? mCanvasScaler;

    /// <summary>The window's root rectangle (designer-set).</summary>
    public UIRect? mTrans;

    private readonly EventGroup _eventGroup = new();
    /// <summary>
    /// Grows only when every box in it is showing, and hidden boxes stay for reuse, so its length
    /// is the largest number open at once.
    /// </summary>
    private readonly List<MessageBox> _msgBoxList = [];
    /// <summary>
    /// Source for the clones; it is not in the list and stays hidden itself.
    /// </summary>
    private SceneObject _messageBoxObj = null!;
    private UIImage mImgFg = null!;
    private Text _tips = null!;

    /// <summary>The message boxes created so far.</summary>
    public IReadOnlyList<MessageBox> MessageBoxes => _msgBoxList;

    /// <summary>The status text.</summary>
    public string Tips => _tips.Content;

    /// <summary>The progress fill, 0 to 1.</summary>
    public float Fill => mImgFg.FillAmount;

    /// <summary>Instantiates the window from the built-in template into the active scene.</summary>
    public static PatchWindow Create(string templateName)
    {
        var template = Resources.Load<SceneObject>(templateName)
            ?? throw new InvalidOperationException($"the built-in window template {templateName} is missing");
        var window = SceneObject.Instantiate(template);
        return window.GetComponent<PatchWindow>()
            ?? throw new InvalidOperationException($"the template {templateName} holds no PatchWindow");
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        mImgFg = Required<UIImage>(Transform, "UIWindow/Slider/img_sliFg");
        _tips = Required<Text>(Transform, "UIWindow/Slider/txt_tips");
        _tips.Content = "Initializing the game world !";
        // The spelling "MessgeBox" has to match the child name that PatchWindowTemplate builds;
        // correcting it on one side only makes this lookup throw.
        _messageBoxObj = (Transform.Find("UIWindow/MessgeBox") ?? throw new InvalidOperationException("PatchWindow has no UIWindow/MessgeBox")).SceneObject;
        _messageBoxObj.SetActive(false);

        // Subscribing comes last because the handler uses the widgets and the box template found
        // above.
        _eventGroup.AddListener<PatchEventDefine.InitializeFailed>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.PatchStatesChange>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.DownloadProgressUpdate>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.PackageVersionUpdateFailed>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.PatchManifestUpdateFailed>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.WebFileDownloadFailed>(OnHandleEventMessage);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        // Chosen again on each update, so a rotation of the device swaps width and height without
        // an event.
        var size = Screen.IsPortrait(Screen.Orientation) ? new Vector2(1080, 1920) : new Vector2(1920, 1080);
        if (mCanvasScaler is not null)
        {
            mCanvasScaler.ReferenceResolution = size;
        }
        if (mTrans is not null)
        {
            mTrans.Size = size;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => _eventGroup.RemoveAllListener();

    /// <summary>Shows a message box (reusing a hidden one) whose button calls <paramref name="ok"/>.</summary>
    public void ShowMessageBox(string content, Action? ok)
    {
        // With two failures open there are two boxes; once the first is dismissed, a third failure
        // reuses it instead of cloning.
        var box = _msgBoxList.FirstOrDefault(b => !b.ActiveSelf);
        if (box is null)
        {
            box = new MessageBox();
            box.Create(SceneObject.Instantiate(_messageBoxObj, _messageBoxObj.Transform.Parent));
            _msgBoxList.Add(box);
        }
        box.Show(content, ok);
    }

    private void OnHandleEventMessage(IEventMessage message)
    {
        switch (message)
        {
            case PatchEventDefine.InitializeFailed initialize:
                // Line returns either an empty string or text starting with a line break, so it
                // can be appended without a separator.
                ShowMessageBox("Failed to initialize package !" + PatchFailureCause.Line(initialize.Error), UserEventDefine.UserTryInitialize.SendEventMessage);
                break;
            case PatchEventDefine.PatchStatesChange change:
                _tips.Content = change.Tips;
                break;
            case PatchEventDefine.DownloadProgressUpdate progress:
                // The fill follows file count, not bytes. A zero total gives 0 instead of NaN, and
                // the cast prevents integer division: 1 of 4 files gives 0.25, not 0.
                mImgFg.FillAmount = progress.TotalDownloadCount == 0 ? 0f : (float)progress.CurrentDownloadCount / progress.TotalDownloadCount;
                // 1048576 is 1024 × 1024, so 1572864 of 6291456 bytes with 1 of 4 files reads "1/4
                // 1.5MB/6.0MB".
                var currentMB = progress.CurrentDownloadSizeBytes / 1048576f;
                var totalMB = progress.TotalDownloadSizeBytes / 1048576f;
                _tips.Content = string.Format("{0}/{1} {2}MB/{3}MB", progress.CurrentDownloadCount, progress.TotalDownloadCount, currentMB.ToString("f1"), totalMB.ToString("f1"));
                break;
            case PatchEventDefine.PackageVersionUpdateFailed version:
                ShowMessageBox("Failed to update static version, please check the network status." + PatchFailureCause.Line(version.Error), UserEventDefine.UserTryUpdatePackageVersion.SendEventMessage);
                break;
            case PatchEventDefine.PatchManifestUpdateFailed manifest:
                ShowMessageBox("Failed to update patch manifest, please check the network status." + PatchFailureCause.Line(manifest.Error), UserEventDefine.UserTryUpdatePatchManifest.SendEventMessage);
                break;
            case PatchEventDefine.WebFileDownloadFailed failed:
                // FileName may hold the package name instead of a file, since the default
                // PatchState.SendFault passes that.
                ShowMessageBox("Failed to download file : " + failed.FileName + PatchFailureCause.Line(failed.Error), UserEventDefine.UserTryDownloadWebFiles.SendEventMessage);
                break;
        }
    }

    /// <summary>
    /// A missing child and a child lacking the component both yield null here and end in the same
    /// exception, so a broken layout fails at lookup rather than at first use.
    /// </summary>
    private static T Required<T>(Transform root, string path) where T : class =>
        root.Find(path)?.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException($"PatchWindow has no {typeof(T).Name} at {path}");
}
