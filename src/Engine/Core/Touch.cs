using System.Numerics;

namespace Vantor.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame (positions in screen pixels, origin bottom-left).</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}

/// <summary>Rotation rate of a gyroscope, for devices that have one (filled by the backend).</summary>
public sealed class Gyroscope
{
    public bool enabled { get; set; }
    public Vector3 rotationRateUnbiased { get; set; }
    public Vector3 rotationRate { get; set; }
}
