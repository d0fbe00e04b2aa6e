using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor;

/// <summary>
/// The update path's modal box: a text, a tip and one OK button. Closed boxes are kept and reused. A routine
/// that yields a shown box resumes on the first frame after it closed.
/// </summary>
public sealed class MessageBox : CustomYieldInstruction
{
    public const string TemplatePath = "Assets/AssetBundle/Prefab/hotupdate/MessageBox";

    static readonly List<MessageBox> Shown = [];
    static readonly List<MessageBox> Hidden = [];

    readonly AssetHandle _handle;
    readonly SceneObject? _box;
    readonly Text? _content, _okLabel, _tip;
    Action<bool>? _completed;
    bool _ok;

    MessageBox(string content, string tip, Action<bool>? completed, string okLabel)
    {
        _completed = completed;
        _handle = HostAssets.Required.LoadAsset<SceneObject>(TemplatePath);
        if (_handle.GetAsset<SceneObject>() is not { } template)
        {
            // Without the template the box cannot be shown; it closes at once so no routine waits forever
            // on something the player cannot see.
            Log.Error("MessageBox: template missing: " + _handle.Error);
            return;
        }
        _box = EngineObject.Instantiate(template);
        _box.name = "MessageBox";
        var t = _box.transform;
        _content = t.Find("nineBg/descBg/descLb")?.GetComponent<Text>();
        _okLabel = t.Find("nineBg/sureBtn/sureLb")?.GetComponent<Text>();
        _tip = t.Find("nineBg/tipText")?.GetComponent<Text>();
        if (t.Find("nineBg/sureBtn")?.GetComponent<Button>() is { } button) button.onClick.AddListener(OnOk);
        else Log.Error("MessageBox: the template has no button nineBg/sureBtn");
        SetTexts(content, tip, okLabel);
    }

    public bool Visible { get; private set; }

    /// <summary>How the box was closed: true for its OK button.</summary>
    public bool Ok => _ok;

    /// <summary>The texts shown, for whoever needs to read the box back (tests, screenshots).</summary>
    public string Content => _content?.text ?? "";
    public string Tip => _tip?.text ?? "";
    public string OkLabel => _okLabel?.text ?? "";

    public SceneObject? SceneObject => _box;

    public override bool keepWaiting => Visible;

    public static IReadOnlyList<MessageBox> ShownBoxes => Shown;
    public static IReadOnlyList<MessageBox> HiddenBoxes => Hidden;

    public static MessageBox Show(string content, string tip, Action<bool>? completed, string okLabel)
    {
        MessageBox box;
        if (Hidden.Count > 0)
        {
            box = Hidden[0];
            Hidden.RemoveAt(0);
            box._completed += completed;
            box.SetTexts(content, tip, okLabel);
            box._box?.SetActive(true);
        }
        else box = new MessageBox(content, tip, completed, okLabel);
        box._ok = false;
        Shown.Add(box);
        box.Visible = true;
        Log.Info("MessageBox: " + content);
        if (box._box is null) box.OnOk();
        return box;
    }

    /// <summary>Presses the box's only button, as the player would.</summary>
    public void PressOk() => OnOk();

    public static void CloseAll()
    {
        foreach (var box in Shown)
        {
            box.Visible = false;
            box._box?.SetActive(false);
            Hidden.Add(box);
        }
        Shown.Clear();
    }

    public static void Dispose()
    {
        foreach (var box in Shown.Concat(Hidden))
        {
            if (box._box is not null) EngineObject.Destroy(box._box);
            box._handle.Release();
            box.Visible = false;
        }
        Shown.Clear();
        Hidden.Clear();
    }

    void SetTexts(string content, string tip, string okLabel)
    {
        if (_content is not null) _content.text = content;
        if (_tip is not null) _tip.text = tip;
        if (_okLabel is not null) _okLabel.text = okLabel;
    }

    void OnOk()
    {
        if (!Visible) return;
        _ok = true;
        Visible = false;
        _box?.SetActive(false);
        Shown.Remove(this);
        Hidden.Add(this);
        var callback = _completed;
        _completed = null;
        callback?.Invoke(true);
    }
}
