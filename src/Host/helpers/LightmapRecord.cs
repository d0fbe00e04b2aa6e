using Vantor.Engine;

/// <summary>
/// A component that keeps lightmap information for its object and can apply it to the scene and take
/// it back. The visual-effects code provides the kinds; <see cref="GameUtility.ChangeLightMap"/> drives them.
/// </summary>
public abstract class LightmapRecord : Behaviour
{
    /// <summary>Records the scene's current lightmap information.</summary>
    public abstract void RecordSceneLightmaps();

    /// <summary>Applies the recorded lightmaps.</summary>
    public abstract void ApplyLightmaps();

    /// <summary>Takes the applied lightmaps away again.</summary>
    public abstract void ClearLightmaps();
}
