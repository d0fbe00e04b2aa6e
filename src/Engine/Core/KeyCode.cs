/*
 * Puts keyboard keys and mouse buttons in one number space, so a single value can name either:
 * character codes stay below 128 and the rest start at 256.
 */
namespace Vantor.Engine;

/// <summary>Keyboard keys and mouse buttons. Printable keys carry their lower-case character code.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Clear = 12, Return = 13, Pause = 19, Escape = 27, Space = 32,
    Exclaim = 33, DoubleQuote = 34, Hash = 35, Dollar = 36, Ampersand = 38, Quote = 39,
    LeftParen = 40, RightParen = 41, Asterisk = 42, Plus = 43, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Colon = 58, Semicolon = 59, Less = 60, Equals = 61, Greater = 62, Question = 63, At = 64,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Caret = 94, Underscore = 95, BackQuote = 96,
    /// <summary>
    /// The run has no gaps, so 'c' (99) casts straight to C, while upper-case 'C' (67) matches no
    /// member.
    /// </summary>
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    Keypad0 = 256, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    /// <summary>
    /// Counts up to KeypadEquals = 272, just below UpArrow; one more name here would share 273.
    /// </summary>
    KeypadPeriod = 266, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter, KeypadEquals,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow, Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Numlock = 300, CapsLock, ScrollLock, RightShift, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
    /// <summary>
    /// LeftAlt ends the run above at 308, so RightCommand takes the next number although it is
    /// listed second.
    /// </summary>
    LeftCommand = 310, RightCommand = 309,
    Mouse0 = 323, Mouse1, Mouse2, Mouse3, Mouse4,
}
