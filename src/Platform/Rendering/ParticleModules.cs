using System.Numerics;

namespace Quorvale.Platform.Rendering;

public enum ParticleSystemSimulationSpace
{
    /// <summary>Particles move with the emitter's object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,
}

public enum ParticleSystemShapeType
{
    /// <summary>From inside a sphere of <see cref="ShapeModule.radius"/>, flying outwards.</summary>
    Sphere,
    /// <summary>From a disc of <see cref="ShapeModule.radius"/> in the object's x-y plane, spreading by <see cref="ShapeModule.angle"/> around +z.</summary>
    Cone,
    /// <summary>From inside a box of <see cref="ShapeModule.boxSize"/>, flying along +z.</summary>
    Box,
}

public enum ParticleSystemStopBehavior
{
    /// <summary>Stop emitting and remove the particles at once.</summary>
    StopEmittingAndClear,
    /// <summary>Stop emitting; particles already out live their lives.</summary>
    StopEmitting,
}

/// <summary>The main settings of a particle system. Times in seconds, speeds in units per second, sizes in units.</summary>
public sealed class MainModule
{
    /// <summary>Length of one emission cycle.</summary>
    public float duration = 5f;
    public bool loop = true;
    public float startDelay;
    public float startLifetime = 5f;
    public float startSpeed = 5f;
    public float startSize = 1f;
    public Color startColor = Color.White;
    /// <summary>Multiplies the world's gravity (9.81 downwards).</summary>
    public float gravityModifier;
    /// <summary>Simulate on real time, unaffected by the time scale (a paused game still animates the effect).</summary>
    public bool useUnscaledTime;
    public int maxParticles = 1000;
    /// <summary>Start when the object becomes active.</summary>
    public bool playOnAwake = true;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
}

/// <summary>A number of particles emitted at once, at a time of the cycle, possibly repeated.</summary>
public struct Burst
{
    /// <summary>Seconds after the start of the cycle.</summary>
    public float time;
    public int count;
    /// <summary>How many times it fires per cycle; 0 repeats until the cycle ends.</summary>
    public int cycleCount;
    /// <summary>Seconds between repetitions.</summary>
    public float repeatInterval;

    public Burst()
    {
        cycleCount = 1;
        repeatInterval = 0.01f;
    }

    public Burst(float time, int count, int cycleCount = 1, float repeatInterval = 0.01f)
    {
        this.time = time;
        this.count = count;
        this.cycleCount = cycleCount;
        this.repeatInterval = repeatInterval;
    }
}

public sealed class EmissionModule
{
    public bool enabled = true;
    /// <summary>Particles per second during the cycle.</summary>
    public float rateOverTime = 10f;
    public Burst[] bursts = [];
}

public sealed class ShapeModule
{
    /// <summary>Off: every particle starts at the object's origin flying along +z.</summary>
    public bool enabled = true;
    public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
    public float radius = 1f;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float angle = 25f;
    public Vector3 boxSize = Vector3.One;
}

/// <summary>Colour (multiplied with the start colour) from birth to death.</summary>
public sealed class ColorOverLifetimeModule
{
    public bool enabled;
    public Color startColor = Color.White;
    public Color endColor = Color.White.WithAlpha(0f);
}

/// <summary>Size multiplier from birth to death.</summary>
public sealed class SizeOverLifetimeModule
{
    public bool enabled;
    public float startMultiplier = 1f;
    public float endMultiplier;
}

/// <summary>One particle, in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Seconds since it was emitted.</summary>
    public float Age;
    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    /// <summary>The size now (start size times the size-over-lifetime multiplier).</summary>
    public float Size;
    /// <summary>The colour now (start colour times the colour over lifetime).</summary>
    public Color Color;

    public readonly float RemainingLifetime => Lifetime - Age;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
