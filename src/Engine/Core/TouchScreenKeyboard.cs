namespace Vantor.Engine;

public enum TouchScreenKeyboardType { Default, ASCIICapable, NumbersAndPunctuation, URL, NumberPad, PhonePad, NamePhonePad, EmailAddress, Social, Search }

/// <summary>
/// An on-screen keyboard. Desktops have none: <see cref="isSupported"/> is false unless a backend provides one
/// through <see cref="opener"/>, and <see cref="Open"/> then returns null, so text comes from the hardware keys.
/// </summary>
public sealed class TouchScreenKeyboard
{
    public enum Status { Visible, Done, Canceled, LostFocus }

    /// <summary>Set by a backend that has an on-screen keyboard.</summary>
    public static Func<string, TouchScreenKeyboardType, bool, bool, bool, TouchScreenKeyboard?>? opener { get; set; }

    public static bool isSupported => opener is not null;

    /// <summary>Asks to hide the one-line text field above the keyboard, where the platform shows one.</summary>
    public static bool hideInput { get; set; }

    public static TouchScreenKeyboard? Open(string text, TouchScreenKeyboardType type = TouchScreenKeyboardType.Default,
        bool autocorrection = true, bool multiline = false, bool secure = false) =>
        opener?.Invoke(text, type, autocorrection, multiline, secure);

    public string text { get; set; } = "";
    public Status status { get; set; } = Status.Visible;
    public bool active { get; set; } = true;
}
