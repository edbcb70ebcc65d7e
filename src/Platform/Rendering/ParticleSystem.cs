using System.Numerics;

namespace Quorvale.Platform.Rendering;

/// <summary>
/// Particles simulated on the CPU every frame (so effects run headless and tests can count them), read by
/// the renderer through <see cref="Particles"/>.
/// <para>Playing: each cycle of <see cref="MainModule.duration"/> seconds emits at
/// <see cref="EmissionModule.rateOverTime"/> and fires the bursts; a looping system starts a new cycle,
/// another stops emitting at the end of its cycle and stops playing once its last particle has died.
/// Particles age, fall by gravity times <see cref="MainModule.gravityModifier"/>, move and die after their
/// lifetime. With <see cref="MainModule.useUnscaledTime"/> the system runs on real time, so it goes on while
/// the time scale is 0.</para>
/// <para>The system starts by itself when its object becomes active if <see cref="MainModule.playOnAwake"/>,
/// and stops and clears when its object is deactivated or it is disabled.</para>
/// </summary>
public sealed class ParticleSystem : Behaviour, IEnabledListMember
{
    int IEnabledListMember.EnabledSlot { get; set; } = -1;

    public const float Gravity = 9.81f;
    private const int MaxCapacity = 100_000;

    public MainModule main = new();
    public EmissionModule emission = new();
    public ShapeModule shape = new();
    public ColorOverLifetimeModule colorOverLifetime = new();
    public SizeOverLifetimeModule sizeOverLifetime = new();

    private Particle[] particles = [];
    private int count;
    private int[] burstsFired = [];
    private float cycleTime;
    private float delayLeft;
    private float emitAccumulator;
    // Made with room for a few systems when the system is made (a copy is made while a level loads), not at its first Play or Stop in play.
    private readonly List<ParticleSystem> scratch = new(4);

    public bool IsPlaying { get; private set; }

    public bool IsEmitting { get; private set; }

    public bool IsStopped => !IsPlaying;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => cycleTime;

    public int ParticleCount => count;

    // Size and colour follow the age, but only what draws the particles reads them: they are worked out when the
    // particles are read after a change, not for every particle on every frame of a run that draws nothing.
    private bool looksStale;

    /// <summary>The living particles, in simulation space (see <see cref="ToWorld"/>), their size and colour brought up to date.</summary>
    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            if (looksStale) UpdateLooks();
            return particles.AsSpan(0, count);
        }
    }

    /// <summary>A particle position in world space.</summary>
    public Vector3 ToWorld(Vector3 particlePosition) =>
        main.simulationSpace == ParticleSystemSimulationSpace.Local ? Transform.TransformPoint(particlePosition) : particlePosition;

    /// <summary>Starts (or restarts a stopped) emission, here and with <paramref name="withChildren"/> in every particle system below.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren)) s.PlaySelf();
    }

    /// <summary>Stops emitting, here and in the systems below; with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/> also removes the particles.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var s in Systems(withChildren)) s.StopSelf(stopBehavior);
    }

    /// <summary>Removes every particle, here and in the systems below; emission goes on.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren)) s.count = 0;
    }

    /// <summary>True while this system (or, with <paramref name="withChildren"/>, one below it) emits or has particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren))
        {
            if (s.IsPlaying && (s.IsEmitting || s.count > 0)) return true;
        }
        return false;
    }

    /// <summary>Advances the simulation by <paramref name="deltaTime"/> seconds (the frame does this by itself).</summary>
    public void Simulate(float deltaTime)
    {
        if (!IsPlaying || !(deltaTime > 0)) return;
        Age(deltaTime);
        if (IsEmitting) Emit(deltaTime);
        if (!IsEmitting && count == 0) IsPlaying = false;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        // Made with the system (copies are made while a level or the scene loads, or for a pool ahead of play),
        // not at its first play.
        EnsureBuffers();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        World.GetSystem<RenderRegistry>().Add(this);
        if (main.playOnAwake) PlaySelf();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        World.GetSystem<RenderRegistry>().Remove(this);
        StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        Simulate(main.useUnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime);
    }

    private List<ParticleSystem> Systems(bool withChildren)
    {
        scratch.Clear();
        if (withChildren) SceneObject.GetComponentsInChildren(scratch, includeInactive: true);
        else scratch.Add(this);
        return scratch;
    }

    private void PlaySelf()
    {
        if (IsPlaying && IsEmitting) return;
        IsPlaying = true;
        IsEmitting = true;
        cycleTime = 0;
        delayLeft = Math.Max(0, main.startDelay);
        emitAccumulator = 0;
        EnsureBuffers();
        Array.Clear(burstsFired);
    }

    private void EnsureBuffers()
    {
        if (burstsFired.Length != emission.bursts.Length) burstsFired = new int[emission.bursts.Length];
        var capacity = Math.Clamp(main.maxParticles, 0, MaxCapacity);
        if (particles.Length < capacity) Array.Resize(ref particles, capacity);
    }

    private void StopSelf(ParticleSystemStopBehavior behavior)
    {
        IsEmitting = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) count = 0;
        if (count == 0) IsPlaying = false;
    }

    private void Age(float dt)
    {
        var gravity = new Vector3(0, -Gravity * main.gravityModifier * dt, 0);
        if (main.simulationSpace == ParticleSystemSimulationSpace.Local && gravity != Vector3.Zero)
            gravity = Transform.InverseTransformDirection(gravity);
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];   // order is not kept; draw order comes from depth sorting
                i--;
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
        }
        looksStale = true;
    }

    private void UpdateLooks()
    {
        looksStale = false;
        for (var i = 0; i < count; i++) UpdateLook(ref particles[i]);
    }

    private void UpdateLook(ref Particle p)
    {
        var t = p.NormalizedAge;
        p.Size = sizeOverLifetime.enabled ? p.StartSize * MathUtil.Lerp(sizeOverLifetime.startMultiplier, sizeOverLifetime.endMultiplier, t) : p.StartSize;
        p.Color = colorOverLifetime.enabled ? p.StartColor * Color.Lerp(colorOverLifetime.startColor, colorOverLifetime.endColor, t) : p.StartColor;
    }

    private void Emit(float dt)
    {
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0) return;
            dt = -delayLeft;
            delayLeft = 0;
        }
        var duration = Math.Max(1e-4f, main.duration);
        if (burstsFired.Length != emission.bursts.Length) burstsFired = new int[emission.bursts.Length];
        // A long frame may cross several cycles; each is emitted in turn.
        var guard = 0;
        while (dt > 0 && IsEmitting && guard++ < 1000)
        {
            var step = Math.Min(dt, duration - cycleTime);
            var end = cycleTime + step;
            var lastOfCycle = end >= duration - 1e-6f;
            if (emission.enabled)
            {
                emitAccumulator += Math.Max(0, emission.rateOverTime) * step;
                var n = (int)emitAccumulator;
                emitAccumulator -= n;
                SpawnMany(n);
                FireBursts(lastOfCycle ? duration : end, duration);
            }
            cycleTime = end;
            dt -= step;
            if (dt < 1e-6f) dt = 0;   // rounding left over from the cycle's end must not start the next one
            if (lastOfCycle)
            {
                if (main.loop)
                {
                    cycleTime = 0;
                    Array.Clear(burstsFired);
                }
                else IsEmitting = false;
            }
        }
    }

    // Steps cover the cycle as back-to-back half-open spans [start, end), so each burst time fires exactly once.
    private void FireBursts(float end, float duration)
    {
        var bursts = emission.bursts;
        for (var b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            var interval = Math.Max(1e-4f, burst.repeatInterval);
            while (burst.cycleCount <= 0 || burstsFired[b] < burst.cycleCount)
            {
                var at = Math.Max(0, burst.time) + burstsFired[b] * interval;
                if (at >= duration || at >= end) break;
                burstsFired[b]++;
                SpawnMany(burst.count);
            }
        }
    }

    private void SpawnMany(int n)
    {
        for (var i = 0; i < n && count < particles.Length && count < main.maxParticles; i++) Spawn();
    }

    private void Spawn()
    {
        var random = World.Random;
        Vector3 position, direction;
        if (!shape.enabled)
        {
            position = Vector3.Zero;
            direction = Vector3.UnitZ;
        }
        else
        {
            switch (shape.shapeType)
            {
                case ParticleSystemShapeType.Sphere:
                    direction = RandomDirection(random);
                    position = direction * (shape.radius * MathF.Cbrt(random.Value));
                    break;
                case ParticleSystemShapeType.Box:
                    position = new Vector3(random.Range(-0.5f, 0.5f), random.Range(-0.5f, 0.5f), random.Range(-0.5f, 0.5f)) * shape.boxSize;
                    direction = Vector3.UnitZ;
                    break;
                default:
                {
                    var angle = random.Range(0, MathF.PI * 2);
                    var r = MathF.Sqrt(random.Value);
                    var spread = MathF.Tan(Math.Clamp(shape.angle, 0f, 89.9f) * MathUtil.Deg2Rad);
                    var radial = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
                    position = new Vector3(radial * shape.radius, 0);
                    direction = Vector3.Normalize(new Vector3(radial * spread, 1));
                    break;
                }
            }
        }
        if (main.simulationSpace == ParticleSystemSimulationSpace.World)
        {
            position = Transform.TransformPoint(position);
            direction = Transform.TransformDirection(direction);
        }
        ref var p = ref particles[count++];
        p = new Particle
        {
            Position = position,
            Velocity = direction * main.startSpeed,
            Age = 0,
            Lifetime = Math.Max(1e-4f, main.startLifetime),
            StartSize = main.startSize,
            StartColor = main.startColor,
        };
        looksStale = true;
    }

    private static Vector3 RandomDirection(EngineRandom random)
    {
        var z = random.Range(-1f, 1f);
        var a = random.Range(0, MathF.PI * 2);
        var r = MathF.Sqrt(Math.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
