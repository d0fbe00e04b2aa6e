namespace Vantor.Engine;

/// <summary>The lens a camera rig drives its camera with.</summary>
public struct LensSettings
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView;

    public LensSettings(float fieldOfView) => FieldOfView = fieldOfView;
}

/// <summary>
/// A camera rig's shot: the lens it wants the scene camera to use. Only the lens is kept for now: nothing
/// yet follows or frames targets, and no scene camera is driven from a rig's lens.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    public LensSettings m_Lens = new(60f);
}
