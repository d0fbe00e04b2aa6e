using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua.Binding;

/// <summary>Scrubs an animation with a slider: the slider's place is the state's normalised time.</summary>
[LuaType("SliderAnimator")]
public class SliderAnimator : Behaviour
{
    public Animator? planeAnimator;
    public Slider? slider;
    [NonSerialized] public AnimatorStateInfo stateInfo;

    protected override void Awake()
    {
        if (planeAnimator is null || slider is null) return;
        slider.onValueChanged.AddListener(OnValueChanged);
        planeAnimator.speed = 0;
        stateInfo = planeAnimator.GetCurrentAnimatorStateInfo(0);
    }

    // the slider's normalised value, so a slider over any range scrubs the whole state
    void OnValueChanged(float value)
    {
        if (planeAnimator is null || planeAnimator.destroyed || slider is null || stateInfo.name is null) return;
        planeAnimator.Play(stateInfo.name, 0, slider.normalizedValue);
    }
}

/// <summary>Puts the text of a cell on the system clipboard.</summary>
[LuaType("CopyCell")]
public class CopyCell : Behaviour
{
    public Text? cellText;

    public void Excute()
    {
        if (cellText is not null && !cellText.destroyed) GUIUtility.systemCopyBuffer = cellText.text ?? "";
    }
}
