using Vantor.Engine;

/// <summary>
/// Clones <see cref="RootNode"/> once per process as "ChildRootNode", kept across scene loads; loading
/// the scene again makes no second clone.
/// </summary>
public class DontDesChildRootNode : Behaviour
{
    public const string CloneName = "ChildRootNode";

    public SceneObject? RootNode;
    public static bool IsHaveRootNode;

    /// <summary>The clone this component made, if it made one.</summary>
    public SceneObject? clone { get; private set; }

    protected override void Start()
    {
        if (IsHaveRootNode) return;
        if (RootNode is null)
        {
            Log.Warning($"DontDesChildRootNode on '{sceneObject.GetPath()}' has no RootNode to clone");
            return;
        }
        clone = Instantiate(RootNode);
        clone.name = CloneName;
        IsHaveRootNode = true;
        DontDestroyOnLoad(clone);
    }
}
