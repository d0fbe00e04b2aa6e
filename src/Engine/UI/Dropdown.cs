using System.Numerics;

namespace Vantor.Engine.UI;

/// <summary>
/// A button showing the chosen option that, when clicked, opens its list as a pop-up: a copy of
/// <see cref="template"/> (kept inactive) with one copy of the template's item toggle per option, over a
/// screen-wide blocker that closes the list when pressed outside it. Choosing an item sets
/// <see cref="value"/>, shows it in <see cref="captionText"/> and raises <see cref="onValueChanged"/>.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public sealed class OptionData
    {
        public OptionData() { }
        public OptionData(string text) => this.text = text;
        public OptionData(string text, Sprite? image) { this.text = text; this.image = image; }
        public string text = "";
        public Sprite? image;
    }

    [SerializeField] int _value;
    public RectTransform? template;
    public Text? captionText;
    public Image? captionImage;
    /// <summary>The label inside the template's item (it and its toggle are copied per option).</summary>
    public Text? itemText;
    public Image? itemImage;
    public List<OptionData> options = [];

    public UIEvent<int> onValueChanged { get; set; } = new();

    SceneObject? _list, _blocker;
    readonly List<Toggle> _items = [];

    public int value
    {
        get => _value;
        set => Set(value, true);
    }

    public bool isShown => _list is not null;

    public void SetValueWithoutNotify(int v) => Set(v, false);

    void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : System.Math.Clamp(v, 0, options.Count - 1);
        if (v == _value && !notify) { RefreshShownValue(); return; }
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public void AddOptions(List<string> texts) { foreach (var t in texts) options.Add(new OptionData(t)); RefreshShownValue(); }
    public void AddOptions(List<OptionData> data) { options.AddRange(data); RefreshShownValue(); }
    public void AddOptions(List<Sprite> sprites) { foreach (var s in sprites) options.Add(new OptionData("", s)); RefreshShownValue(); }
    public void ClearOptions() { options.Clear(); _value = 0; RefreshShownValue(); }

    public void RefreshShownValue()
    {
        var data = options.Count > 0 && _value < options.Count ? options[_value] : null;
        if (captionText is not null) captionText.text = data?.text ?? "";
        if (captionImage is not null) { captionImage.sprite = data?.image; captionImage.enabled = data?.image is not null; }
    }

    protected internal override void Start()
    {
        base.Start();
        template?.sceneObject.SetActive(false);
        RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData) { if (eventData.button == PointerEventData.InputButton.Left) Show(); }
    public virtual void OnSubmit(BaseEventData eventData) => Show();
    public virtual void OnCancel(BaseEventData eventData) => Hide();

    public void Show()
    {
        if (!isActiveAndEnabled || !IsInteractable() || _list is not null || template is null) return;
        var root = GetComponentInParent<Canvas>()?.rootCanvas;
        if (root is null) return;
        var item = itemText?.GetComponentInParent<Toggle>(true) ?? template.GetComponentInChildren<Toggle>(true);
        if (item is null)
        {
            Log.Error($"Dropdown '{sceneObject.GetPath()}': the template has no item toggle");
            return;
        }

        _blocker = new SceneObject("Blocker");
        var brt = _blocker.AddComponent<RectTransform>();
        brt.SetParent(root.transform, false);
        brt.anchorMin = Vector2.Zero; brt.anchorMax = Vector2.One; brt.sizeDelta = Vector2.Zero;
        var shade = _blocker.AddComponent<Image>();
        shade.color = Color.clear;
        _blocker.AddComponent<Button>().onClick.AddListener(Hide);

        // The list copy stays where the template is (its anchors are relative to this control, so it keeps
        // the control's width and opens under it) and draws and takes the pointer above everything else
        // through a canvas of its own with override sorting.
        template.sceneObject.SetActive(true);
        var list = Instantiate(template.sceneObject, template.parent, false);
        template.sceneObject.SetActive(false);
        list.name = "Dropdown List";
        var lrt = (RectTransform)list.transform;
        var listCanvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        listCanvas.overrideSorting = true;
        listCanvas.sortingOrder = ListSortingOrder;
        _list = list;

        var itemPath = RelativePath(template.transform, item.transform);
        var itemTemplate = itemPath is null ? null : list.transform.Find(itemPath)?.sceneObject;
        if (itemTemplate is null) { Hide(); return; }
        var labelPath = itemText is null ? null : RelativePath(item.transform, itemText.transform);
        var imagePath = itemImage is null ? null : RelativePath(item.transform, itemImage.transform);
        var itemRt = (RectTransform)itemTemplate.transform;
        float step = itemRt.rect.height;
        var group = list.AddComponent<ToggleGroup>();
        group.allowSwitchOff = true;
        _items.Clear();
        for (int i = 0; i < options.Count; i++)
        {
            var copy = i == 0 ? itemTemplate : Instantiate(itemTemplate, itemTemplate.transform.parent, false);
            copy.name = $"Item {i}: {options[i].text}";
            var rt = (RectTransform)copy.transform;
            rt.anchoredPosition = itemRt.anchoredPosition - new Vector2(0, step * i);
            if (labelPath is not null && copy.transform.Find(labelPath)?.sceneObject.GetComponent<Text>() is { } label) label.text = options[i].text;
            if (imagePath is not null && copy.transform.Find(imagePath)?.sceneObject.GetComponent<Image>() is { } img) { img.sprite = options[i].image; img.enabled = options[i].image is not null; }
            var toggle = copy.GetComponent<Toggle>()!;
            toggle.SetIsOnWithoutNotify(i == _value);
            toggle.group = group;
            int index = i;
            toggle.onValueChanged.AddListener(on => { if (on) Choose(index); });
            _items.Add(toggle);
        }
        // a list content under the template grows to hold every item
        if (itemRt.parent is RectTransform content && content != lrt)
            content.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, step * options.Count);
    }

    /// <summary>The sorting order of an open list's canvas: above the rest of its canvas.</summary>
    public const int ListSortingOrder = 30000;

    void Choose(int index)
    {
        value = index;
        Hide();
    }

    public void Hide()
    {
        if (_list is not null) { Destroy(_list); _list = null; }
        if (_blocker is not null) { Destroy(_blocker); _blocker = null; }
        _items.Clear();
    }

    static string? RelativePath(Transform root, Transform t)
    {
        if (ReferenceEquals(root, t)) return null;
        var parts = new List<string>();
        for (Transform? x = t; x is not null; x = x.parent)
        {
            if (ReferenceEquals(x, root)) { parts.Reverse(); return string.Join('/', parts); }
            parts.Add(x.sceneObject.name);
        }
        return null;
    }
}
