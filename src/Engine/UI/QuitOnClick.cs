namespace Vantor.Engine.UI;

/// <summary>Quits the application when the button on the same object is clicked (demo and tool scenes use it).</summary>
public sealed class QuitOnClick : Behaviour
{
    Button? _button;

    protected internal override void Awake()
    {
        _button = GetComponent<Button>();
        if (_button is null) Log.Warning($"QuitOnClick on '{sceneObject.GetPath()}': the object has no Button");
        else _button.onClick.AddListener(Quit);
    }

    void Quit()
    {
        if (isActiveAndEnabled) Application.Quit();
    }
}
