namespace Vantor.Engine;

/// <summary>
/// The system clipboard as scripts see it. The program hands in the window's clipboard; until then
/// (and in headless runs) the text stays inside the process.
/// </summary>
public static class GUIUtility
{
    static string _localCopy = "";

    /// <summary>The platform clipboard; null keeps copies inside the process.</summary>
    public static IClipboard? clipboard { get; set; }

    public static string systemCopyBuffer
    {
        get
        {
            if (clipboard is null) return _localCopy;
            try { return clipboard.GetText(); }
            catch (Exception e) { Log.Exception(e, "reading the clipboard"); return ""; }
        }
        set
        {
            value ??= "";
            if (clipboard is null) { _localCopy = value; return; }
            try { clipboard.SetText(value); }
            catch (Exception e) { Log.Exception(e, "writing the clipboard"); }
        }
    }
}
