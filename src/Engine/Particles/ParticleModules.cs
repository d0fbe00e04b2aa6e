using System.Numerics;

namespace Vantor.Engine;

public enum ParticleSystemSimulationSpace { Local, World }

public enum ParticleSystemShapeType { Point, Sphere, Cone }

public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

/// <summary>How long a cycle lasts and what every particle starts with.</summary>
[Serializable]
public sealed class ParticleMainModule
{
    /// <summary>One cycle's length in seconds; bursts are timed within it.</summary>
    public float duration = 5f;
    public bool looping = true;
    public float startLifetime = 5f;
    public float startSpeed = 5f;
    public float startSize = 1f;
    public Color startColor = Color.white;
    /// <summary>Times the engine's gravity (0, -9.81, 0) in world space.</summary>
    public float gravityModifier;
    /// <summary>Emission stops adding particles while this many are alive.</summary>
    public int maxParticles = 1000;
    /// <summary>Simulate with the unscaled frame time, so a paused game (time scale 0) keeps these effects moving.</summary>
    public bool useUnscaledTime;
    public bool playOnAwake = true;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
}

/// <summary>A number of particles emitted at once, <see cref="cycleCount"/> times (0 = every interval for the whole cycle).</summary>
[Serializable]
public sealed class ParticleBurst
{
    public float time;
    public int count = 30;
    public int cycleCount = 1;
    public float repeatInterval = 0.01f;

    public ParticleBurst() { }

    public ParticleBurst(float time, int count, int cycleCount = 1, float repeatInterval = 0.01f)
    {
        this.time = time; this.count = count; this.cycleCount = cycleCount; this.repeatInterval = repeatInterval;
    }
}

[Serializable]
public sealed class ParticleEmissionModule
{
    public bool enabled = true;
    /// <summary>Particles per second while playing.</summary>
    public float rateOverTime = 10f;
    public List<ParticleBurst> bursts = [];
}

/// <summary>
/// Where particles start and which way they fly: a point sends them in every direction, a sphere
/// from inside its volume outwards, a cone from a disc of <see cref="radius"/> along local +z,
/// spreading by up to <see cref="angle"/> degrees.
/// </summary>
[Serializable]
public sealed class ParticleShapeModule
{
    public bool enabled = true;
    public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
    public float radius = 1f;
    public float angle = 25f;
    public Vector3 position;
}
