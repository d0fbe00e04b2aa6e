using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor;

/// <summary>The dialog that sends the player to the store when the installed package is too old.</summary>
public static class GameBigUpdateDlg
{
    public const string TemplatePath = "Assets/AssetBundle/Prefab/hotupdate/GameBigUpdateDlg";

    static AssetHandle? _handle;
    static SceneObject? _dialog;

    public static bool IsOpen => _dialog is not null;

    public static SceneObject? Dialog => _dialog;

    public static void OpenUI(Action? completed)
    {
        if (_dialog is null)
        {
            _handle = HostAssets.Required.LoadAsset<SceneObject>(TemplatePath);
            if (_handle.GetAsset<SceneObject>() is not { } template)
            {
                Log.Error("GameBigUpdateDlg: template missing: " + _handle.Error);
                _handle.Release();
                _handle = null;
                return;
            }
            _dialog = EngineObject.Instantiate(template);
            _dialog.name = "GameBigUpdateDlg";
        }
        // Each opening adds its own listener, so a dialog opened twice runs both actions on one press.
        if (_dialog.transform.Find("nineBg/updateBtn")?.GetComponent<Button>() is { } button)
            button.onClick.AddListener(() =>
            {
                // The dialog closes even when the action fails.
                try { completed?.Invoke(); }
                finally { Dispose(); }
            });
        else Log.Error("GameBigUpdateDlg: the template has no button nineBg/updateBtn");
    }

    /// <summary>The update button, as the player would press it.</summary>
    public static void PressUpdate() =>
        _dialog?.transform.Find("nineBg/updateBtn")?.GetComponent<Button>()?.onClick.Invoke();

    public static void Dispose()
    {
        if (_dialog is not null) EngineObject.Destroy(_dialog);
        _dialog = null;
        _handle?.Release();
        _handle = null;
    }
}
