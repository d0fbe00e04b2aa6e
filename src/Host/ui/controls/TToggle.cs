/*
 * Extends the engine's toggle with sounds and visuals that follow isOn. Awake subscribes
 * OnToggleClick to onValueChanged, so a change first plays a sound through ClickSound, then
 * repaints through SetLabelColor and SetSelectShow. The property setters call the same two
 * methods, so a colour, label or node assigned from code shows at once instead of at the next
 * change.
 */
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua.Binding;

/// <summary>
/// The game's toggle: on every change it plays the on or off sound (no off sound inside a toggle group),
/// recolours its label and shows the selected or the not-selected object.
/// </summary>
[LuaType("TToggle")]
public class TToggle : Toggle
{
    public string AudioIdOne = "1058";
    public string AudioCancle = "2167";
    /// <summary>
    /// Gates the sounds only: the label and the two nodes still follow the toggle when it is false.
    /// </summary>
    public bool musicPlayState = true;

    [SerializeField] Color _noSelectColor = Color.black;
    [SerializeField] Color _selectColor = Color.black;
    [SerializeField] Text? _toggleLabel;
    [SerializeField] SceneObject? _noSelectNode;
    [SerializeField] SceneObject? _selectNode;

    public Color NoSelectColor
    {
        get => _noSelectColor;
        set { _noSelectColor = value; SetLabelColor(isOn ? _selectColor : _noSelectColor); }
    }

    public Color SelectColor
    {
        get => _selectColor;
        set { _selectColor = value; SetLabelColor(isOn ? _selectColor : _noSelectColor); }
    }

    public Text? ToggleLabel
    {
        get => _toggleLabel;
        set { _toggleLabel = value; SetLabelColor(isOn ? _selectColor : _noSelectColor); }
    }

    public SceneObject? NoSelectNode
    {
        get => _noSelectNode;
        set { _noSelectNode = value; SetSelectShow(); }
    }

    public SceneObject? SelectNode
    {
        get => _selectNode;
        set { _selectNode = value; SetSelectShow(); }
    }

    protected override void Awake()
    {
        base.Awake();
        // The new value is dropped because OnToggleClick reads isOn itself, so it can also be
        // called directly.
        onValueChanged.AddListener(_ => OnToggleClick());
    }

    public void OnToggleClick()
    {
        if (musicPlayState)
        {
            // When a pick in a group turns one toggle off and another on, only the one turning on
            // is heard.
            if (isOn) ClickSound.Play(AudioIdOne);
            else if (group is null) ClickSound.Play(AudioCancle);
        }
        SetLabelColor(isOn ? _selectColor : _noSelectColor);
        SetSelectShow();
    }

    public void SetLabelColor(Color color)
    {
        if (_toggleLabel is not null && !_toggleLabel.destroyed) _toggleLabel.color = color;
    }

    public void SetSelectShow()
    {
        // Either node may be missing or already destroyed, so each is checked on its own.
        if (EngineObject.IsAlive(_selectNode)) _selectNode!.SetActive(isOn);
        if (EngineObject.IsAlive(_noSelectNode)) _noSelectNode!.SetActive(!isOn);
    }

    /// <summary>New on and off sound ids; an empty one leaves that id as it was.</summary>
    public void SetAudioId(string audioId, string cancelAudioId)
    {
        if (!string.IsNullOrEmpty(audioId)) AudioIdOne = audioId;
        if (!string.IsNullOrEmpty(cancelAudioId)) AudioCancle = cancelAudioId;
    }

    public void CloseMusic() => musicPlayState = false;

    public void OpenMusic() => musicPlayState = true;
}
