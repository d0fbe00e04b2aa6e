namespace Vantor.Engine;

/// <summary>The lens a camera rig drives its camera with.</summary>
public struct LensSettings
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView;

    public LensSettings(float fieldOfView) => FieldOfView = fieldOfView;
}

/// <summary>
/// A camera rig's shot: the lens it wants the scene camera to use. Only the lens is kept until rigs that
/// follow or frame targets are needed; the camera that draws reads the lens of its live rig.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    public LensSettings m_Lens = new(60f);
}
