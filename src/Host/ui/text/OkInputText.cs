using System.Text.RegularExpressions;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua.Binding;

/// <summary>
/// The name-input rule for an engine input field (<see cref="input"/>) and/or a <see cref="TInputField"/>
/// (<see cref="tinput"/>): "_" is refused; "," "." " " "，" "。" are accepted; otherwise only CJK ideographs
/// (U+4E00–U+9FA5), ASCII letters and digits.
/// </summary>
[LuaType("OkInputText")]
public class OkInputText : Behaviour
{
    static readonly Regex Allowed = new("^[\u4e00-\u9fa5_a-zA-Z0-9]+$", RegexOptions.CultureInvariant);

    public InputField? input;
    public TInputField? tinput;
    bool _installed;

    protected override void Awake() => Install();

    /// <summary>Puts the rule on the fields (done when the component is created; call again after setting them later).</summary>
    public void Install()
    {
        if (input is { } i)
        {
            i.onValidateInput = (text, index, ch) => Validate(text, index, ch);
            if (!_installed) i.onEndEdit.AddListener(t => Log.Info("onEndEdit=" + t));
        }
        if (tinput is { } ti) ti.onValidateInput = Validate;
        _installed = input is not null;
    }

    public char Validate(string text, int charIndex, char addedChar)
    {
        Log.Info(string.Format("{0}", addedChar));
        if (addedChar == '_') return '\0';
        if (addedChar is ',' or '.' or ' ' or '，' or '。') return addedChar;
        return Allowed.IsMatch(addedChar.ToString()) ? addedChar : '\0';
    }
}
