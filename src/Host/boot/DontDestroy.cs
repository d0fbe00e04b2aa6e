using Vantor.Engine;

/// <summary>Keeps its object across scene loads; <see cref="bInitActive"/> false then deactivates it.</summary>
public class DontDestroy : Behaviour
{
    public bool bInitActive = true;

    protected override void Awake()
    {
        DontDestroyOnLoad(sceneObject);
        if (!bInitActive) sceneObject.SetActive(false);
    }
}
