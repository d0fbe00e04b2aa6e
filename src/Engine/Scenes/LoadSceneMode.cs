namespace Vantor.Engine;

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (objects marked to survive loads stay) and makes the new scene active.</summary>
    Single,
    /// <summary>Adds the scene to those loaded; the active scene stays.</summary>
    Additive,
}
