using RL = Raylib_cs.Raylib;

namespace Vantor.Engine.Raylib;

/// <summary>The clipboard through the window system; it needs the window to be open.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => RL.GetClipboardText_() ?? "";

    public void SetText(string text) => RL.SetClipboardText(text);
}
