/*
 * Moves 3D and 2D bodies without any collision response. Bodies sit on a static list while
 * enabled, and PhysicsStep walks it once per fixed step, calling Step on them before it looks for
 * trigger overlaps. Between steps, forces add up in _acceleration, and MovePosition or
 * MoveRotation store a target; Step uses these up, then turns acceleration into velocity and
 * velocity into a new transform. The 2D body follows the same path in x and y, with one angle in
 * degrees where the 3D one uses radians.
 */
using System.Numerics;

namespace Vantor.Engine;

/// <summary>
/// Force and Acceleration build up until the next step and are scaled by its length; Impulse and
/// VelocityChange alter the velocity at once. Force and Impulse are divided by mass, the other two
/// are not.
/// </summary>
public enum ForceMode { Force = 0, Acceleration = 5, Impulse = 1, VelocityChange = 2 }

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = 14, FreezeRotation = 112, FreezeAll = 126,
}

/// <summary>
/// A body the fixed step moves. Kinematic bodies move only where scripts put them (the transform, or
/// <see cref="MovePosition"/>/<see cref="MoveRotation"/> at the next step). Dynamic ones fall with
/// <see cref="Physics.gravity"/> when <see cref="useGravity"/>, keep their velocity, take forces and slow by
/// their drag. There is no contact solver: bodies pass through each other, and their colliders report
/// trigger overlaps.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    static readonly List<Rigidbody> Live = [];

    static Rigidbody() => EngineLoop.Created += _ => Live.Clear();

    /// <summary>
    /// Hands out the list itself, not a copy, so enabling or disabling a body changes it under a
    /// caller that is walking it.
    /// </summary>
    internal static List<Rigidbody> Enabled => Live;

    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    /// <summary>
    /// When false, PhysicsStep leaves this body's colliders out of the trigger search, which also
    /// ends pairs already begun; Step still moves the body.
    /// </summary>
    public bool detectCollisions = true;
    public RigidbodyConstraints constraints;

    [SerializeField] Vector3 _velocity;
    [SerializeField] Vector3 _angularVelocity;
    Vector3 _acceleration;
    Vector3? _movePosition;
    Quaternion? _moveRotation;
    bool _sleeping;

    protected internal override void OnEnable() => Live.Add(this);
    protected internal override void OnDisable() => Live.Remove(this);

    /// <summary>World units per second.</summary>
    public Vector3 velocity
    {
        get => _velocity;
        set { _velocity = Finite(value); _sleeping = false; }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 angularVelocity
    {
        get => _angularVelocity;
        set { _angularVelocity = Finite(value); _sleeping = false; }
    }

    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>Moves the body at the next fixed step (kinematic bodies are moved this way).</summary>
    public void MovePosition(Vector3 position) => _movePosition = position;
    public void MoveRotation(Quaternion rotation) => _moveRotation = rotation;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !Finite(force, out force)) return;
        // A mass of zero, below zero or NaN counts as 1. With mass 2, a force of 10 and a 0.02 s
        // step, Force adds 0.1 to the speed at the next step and Acceleration 0.2, while Impulse
        // adds 5 and VelocityChange 10 at once.
        float m = mass > 0f ? mass : 1f;
        switch (mode)
        {
            case ForceMode.Force: _acceleration += force / m; break;
            case ForceMode.Acceleration: _acceleration += force; break;
            case ForceMode.Impulse: _velocity += force / m; break;
            case ForceMode.VelocityChange: _velocity += force; break;
        }
        _sleeping = false;
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>
    /// Step returns before gravity while this is set, so the body hangs where it is until a
    /// velocity, a force or WakeUp rouses it; a waiting MovePosition is still carried out.
    /// </summary>
    public void Sleep() { _sleeping = true; _velocity = Vector3.Zero; _angularVelocity = Vector3.Zero; }
    public void WakeUp() => _sleeping = false;
    public bool IsSleeping() => _sleeping;

    static bool Finite(Vector3 v, out Vector3 result)
    {
        result = v;
        return float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    }

    // a non-finite velocity would carry the object to NaN and every test against it would fail silently
    static Vector3 Finite(Vector3 v) => Finite(v, out _) ? v : Vector3.Zero;

    internal void Step(float dt)
    {
        // Moves come before the kinematic and sleeping check so that those bodies get them too.
        // They ignore the constraints.
        if (_movePosition is { } p) { transform.position = p; _movePosition = null; }
        if (_moveRotation is { } r) { transform.rotation = r; _moveRotation = null; }
        if (isKinematic || _sleeping) { _acceleration = Vector3.Zero; return; }

        // Velocity is updated before position, so the new speed already counts in this step: from
        // rest with gravity -9.81 and dt 0.02, v.Y becomes -0.1962 and the body drops 0.003924.
        var v = _velocity + _acceleration * dt;
        if (useGravity) v += Physics.gravity * dt;
        _acceleration = Vector3.Zero;
        // Drag 5 at dt 0.02 keeps 0.9 of the velocity. The clamp stops a large drag * dt from
        // reversing the motion.
        v *= Math.Clamp(1f - drag * dt, 0f, 1f);
        // Done after forces, gravity and drag, so nothing added this step leaks onto a frozen
        // axis, and the stored velocity loses that part too.
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        _velocity = Finite(v);
        if (_velocity != Vector3.Zero) transform.position += _velocity * dt;

        var w = _angularVelocity * Math.Clamp(1f - angularDrag * dt, 0f, 1f);
        if ((constraints & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((constraints & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((constraints & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        _angularVelocity = Finite(w);
        var speed = _angularVelocity.Length();
        // The vector's direction is the axis and its length the rate, so zero must be kept out of
        // the division. The new turn stands on the left to act about world axes, and normalising
        // stops rounding from piling up.
        if (speed > 0f)
            transform.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(_angularVelocity / speed, speed * dt) * transform.rotation);
    }
}

public enum RigidbodyType2D { Dynamic = 0, Kinematic = 1, Static = 2 }

public enum ForceMode2D { Force = 0, Impulse = 1 }

[Flags]
public enum RigidbodyConstraints2D { None = 0, FreezePositionX = 1, FreezePositionY = 2, FreezeRotation = 4, FreezePosition = 3, FreezeAll = 7 }

/// <summary>
/// A body in the x–y plane. Dynamic bodies fall with <see cref="Physics2D.gravity"/> × <see cref="gravityScale"/>
/// and take forces; kinematic ones move only by their <see cref="velocity"/> and <see cref="MovePosition"/>;
/// static ones stay. z is left as it is. There is no contact solver.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    static readonly List<Rigidbody2D> Live = [];

    static Rigidbody2D() => EngineLoop.Created += _ => Live.Clear();

    internal static List<Rigidbody2D> Enabled => Live;

    public RigidbodyType2D bodyType;
    public float mass = 1f;
    public float gravityScale = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public bool simulated = true;
    public RigidbodyConstraints2D constraints;

    [SerializeField] Vector2 _velocity;
    [SerializeField] float _angularVelocity;
    Vector2 _acceleration;
    Vector2? _movePosition;
    float? _moveRotation;

    protected internal override void OnEnable() => Live.Add(this);
    protected internal override void OnDisable() => Live.Remove(this);

    public bool isKinematic
    {
        get => bodyType == RigidbodyType2D.Kinematic;
        // Assigning false makes a static body dynamic as well.
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    public bool freezeRotation
    {
        get => (constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        set => constraints = value ? constraints | RigidbodyConstraints2D.FreezeRotation : constraints & ~RigidbodyConstraints2D.FreezeRotation;
    }

    /// <summary>World units per second; a static body keeps none.</summary>
    public Vector2 velocity
    {
        // The stored value is hidden, not erased, and shows again once the type changes.
        get => bodyType == RigidbodyType2D.Static ? Vector2.Zero : _velocity;
        set => _velocity = float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : Vector2.Zero;
    }

    /// <summary>Degrees per second about z.</summary>
    public float angularVelocity
    {
        get => bodyType == RigidbodyType2D.Static ? 0f : _angularVelocity;
        set => _angularVelocity = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>The transform's x and y.</summary>
    public Vector2 position
    {
        get { var p = transform.position; return new Vector2(p.X, p.Y); }
        set { var p = transform.position; transform.position = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>The turn about z in degrees.</summary>
    public float rotation
    {
        get => transform.eulerAngles.Z;
        set { var e = transform.eulerAngles; transform.eulerAngles = new Vector3(e.X, e.Y, value); }
    }

    public void MovePosition(Vector2 position) => _movePosition = position;
    public void MoveRotation(float angle) => _moveRotation = angle;

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (bodyType != RigidbodyType2D.Dynamic || !float.IsFinite(force.X) || !float.IsFinite(force.Y)) return;
        float m = mass > 0f ? mass : 1f;
        if (mode == ForceMode2D.Impulse) _velocity += force / m;
        else _acceleration += force / m;
    }

    internal void Step(float dt)
    {
        // Waiting moves and forces are thrown away, so they do not take effect late when the body
        // is simulated again.
        if (!simulated || bodyType == RigidbodyType2D.Static) { _movePosition = null; _moveRotation = null; _acceleration = Vector2.Zero; return; }
        if (_movePosition is { } p) { position = p; _movePosition = null; }
        if (_moveRotation is { } r) { rotation = r; _moveRotation = null; }
        var v = _velocity;
        // A kinematic body skips gravity and drag and keeps the velocity it was given, though the
        // position constraints below still apply to it.
        if (bodyType == RigidbodyType2D.Dynamic)
        {
            v += (_acceleration + Physics2D.gravity * gravityScale) * dt;
            v *= Math.Clamp(1f - drag * dt, 0f, 1f);
        }
        _acceleration = Vector2.Zero;
        if ((constraints & RigidbodyConstraints2D.FreezePositionX) != 0) v.X = 0;
        if ((constraints & RigidbodyConstraints2D.FreezePositionY) != 0) v.Y = 0;
        _velocity = float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : Vector2.Zero;
        if (_velocity != Vector2.Zero) position += _velocity * dt;
        // Freezing erases the stored spin, so it does not return when the flag is lifted. Only
        // dynamic spin is damped.
        if ((constraints & RigidbodyConstraints2D.FreezeRotation) != 0) _angularVelocity = 0f;
        else if (bodyType == RigidbodyType2D.Dynamic) _angularVelocity *= Math.Clamp(1f - angularDrag * dt, 0f, 1f);
        // In degrees: 90 per second at dt 0.02 turns the body by 1.8.
        if (_angularVelocity != 0f) rotation += _angularVelocity * dt;
    }
}
