using Vantor.Engine;

/// <summary>Keeps its (canvas) object across scene loads.</summary>
public class DontDestroyCanvas : Behaviour
{
    protected override void Awake() => DontDestroyOnLoad(sceneObject);
}
