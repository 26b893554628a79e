namespace Engine;

/// <summary>A value picked at random between <see cref="min"/> and <see cref="max"/> for each new particle.</summary>
public struct ParticleRange
{
    public float min;
    public float max;

    public ParticleRange(float value) { min = value; max = value; }
    public ParticleRange(float min, float max) { this.min = min; this.max = max; }

    public static implicit operator ParticleRange(float value) => new(value);

    internal readonly float Pick(float t01) => min + (max - min) * t01;
    internal readonly float Max => MathF.Max(min, max);
    public override readonly string ToString() => min == max ? $"{min}" : $"{min}..{max}";
}

/// <summary>Where new particles start: relative to the system's transform, or frozen in the world.</summary>
public enum ParticleSystemSimulationSpace { Local = 0, World = 1 }

/// <summary>How <see cref="ParticleSystem.Stop(bool, ParticleSystemStopBehavior)"/> treats live particles.</summary>
public enum ParticleSystemStopBehavior { StopEmittingAndClear = 0, StopEmitting = 1 }

/// <summary>The emitter's shape: new particles start in it and fly outwards from it.</summary>
public enum ParticleSystemShapeType { Sphere = 0, Hemisphere = 1, Cone = 4, Box = 5 }

/// <summary>Start values and the system's timing.</summary>
public sealed class ParticleMainModule
{
    /// <summary>
    /// Seconds of one cycle; emission over time and bursts repeat every cycle when <see cref="loop"/>. A cycle
    /// shorter than <see cref="ParticleSystem.MinDuration"/> (or not positive) runs as that.
    /// </summary>
    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public ParticleRange startLifetime = 5f;
    public ParticleRange startSpeed = 5f;
    public ParticleRange startSize = 1f;
    public Color startColor = Color.white;
    /// <summary>Multiplies the engine's gravity for every particle.</summary>
    public float gravityModifier;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    /// <summary>Live particles at most (and never more than <see cref="ParticleSystem.MaxParticlesLimit"/>); emission beyond it is dropped.</summary>
    public int maxParticles = 1000;
    /// <summary>Advance by real frame time instead of game time (keeps running while the game is paused).</summary>
    public bool useUnscaledTime;
}

/// <summary>A number of particles emitted at once, at a time of the cycle, repeated <see cref="cycleCount"/> times.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;
    public int cycleCount;
    public float repeatInterval;

    public ParticleBurst(float time, int count, int cycleCount = 1, float repeatInterval = 0.01f)
    {
        this.time = time; this.count = count; this.cycleCount = cycleCount; this.repeatInterval = repeatInterval;
    }
}

/// <summary>Emission over time (particles per second) and bursts.</summary>
public sealed class ParticleEmissionModule
{
    public bool enabled = true;
    public float rateOverTime = 10f;
    ParticleBurst[] _bursts = Array.Empty<ParticleBurst>();
    /// <summary>The bursts of each cycle; none given (null) is no bursts.</summary>
    public ParticleBurst[] bursts { get => _bursts; set => _bursts = value ?? Array.Empty<ParticleBurst>(); }

    public int burstCount => bursts.Length;
    public void SetBursts(ParticleBurst[] value) => bursts = value is null ? Array.Empty<ParticleBurst>() : (ParticleBurst[])value.Clone();
}

/// <summary>The emitter's shape (a cone of 25° and radius 1 by default, opening along the local forward axis).</summary>
public sealed class ParticleShapeModule
{
    public bool enabled = true;
    public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
    public float radius = 1f;
    /// <summary>Half opening angle of the cone, degrees.</summary>
    public float angle = 25f;
    /// <summary>Size of the box shape.</summary>
    public Vector3 scale = new(1, 1, 1);
}

/// <summary>Each particle's colour is its start colour times a blend from white to <see cref="endColor"/> over its life.</summary>
public sealed class ParticleColorOverLifetimeModule
{
    public bool enabled;
    public Color endColor = new(1, 1, 1, 0);
}
