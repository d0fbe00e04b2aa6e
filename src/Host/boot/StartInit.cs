using Vantor.Engine;

/// <summary>Activates <see cref="loadNode"/> when created.</summary>
public class StartInit : Behaviour
{
    public SceneObject? loadNode;

    protected override void Awake()
    {
        if (loadNode is not null) loadNode.SetActive(true);
    }
}
