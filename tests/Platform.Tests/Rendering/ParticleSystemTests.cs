/*
 * Checks particle emission, ageing, bursts, gravity, pausing and the stop and play calls by
 * counting frames. Make configures a system while its object is inactive and then activates it,
 * which starts playback; each test steps the world and reads the particles. Expected numbers
 * follow from the 0.1 s frame, so changing the frame length means reworking them.
 */
using System.Numerics;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Rendering;

namespace Quorvale.Platform.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    // Frames of 0.1 s make the counts exact.
    private readonly TestWorld world = new(secondsPerFrame: 0.1f, seed: 7);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The settings must be applied before activation, since playback begins there. A parent
    /// transform places the new system below another, which the calls with withChildren depend on.
    /// </summary>
    private ParticleSystem Make(Action<ParticleSystem> setup, Transform? parent = null)
    {
        var obj = new SceneObject("fx", parent);
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        setup(ps);
        obj.SetActive(true);   // plays on awake with the settings above
        return ps;
    }

    [Fact]
    public void ParticlesAreEmittedAgeAndDie()
    {
        var ps = Make(p =>
        {
            p.main.duration = 1f;
            p.main.loop = false;
            p.main.startLifetime = 0.5f;
            p.main.startSpeed = 2f;
            p.emission.rateOverTime = 10f;
            // Without a shape, particles start at the origin and travel straight along +z, so
            // their position depends only on age and speed.
            p.shape.enabled = false;
        });
        Assert.True(ps.IsPlaying);

        world.Step(3);   // 0.3 s: one particle per 0.1 s
        Assert.Equal(3, ps.ParticleCount);
        var oldest = ps.Particles.ToArray().MaxBy(p => p.Age);
        // A particle has age 0 at the end of the frame that emits it, so the one from the first
        // frame has aged two frames, or 0.2 s. At speed 2 that puts it at z = 0.4.
        Assert.Equal(0.2f, oldest.Age, 4);
        Assert.Equal(new Vector3(0, 0, 0.4f), oldest.Position);

        world.Step(7);   // 1.0 s: emission is over, the last ones still live
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive());
        // By 1.6 s even a particle emitted at the very end of the 1 s duration has outlived its
        // 0.5 s lifetime.
        world.Step(6);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        Assert.False(ps.IsPlaying);
    }

    // Size and colour are read as they are at each particle's age, at its first read and at every one after.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void SizeAndColourFollowEachParticlesAge(int framesAfterTheFirst)
    {
        var ps = Make(p =>
        {
            p.main.duration = 0.3f;   // no more particles after three frames: later reads see only ageing
            p.main.loop = false;
            p.main.startLifetime = 1f;
            p.main.startSize = 2f;
            p.main.startColor = new Color(1, 0.5f, 0.5f, 1);
            p.emission.rateOverTime = 10f;
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.startMultiplier = 1f;
            p.sizeOverLifetime.endMultiplier = 0f;
            p.colorOverLifetime.enabled = true;
        });
        // Changes how often and when particles are read before the final check. With 4, they are
        // read after five frames and again after six, so values kept from the earlier read would
        // show up as wrong.
        world.Step(1 + framesAfterTheFirst);
        if (framesAfterTheFirst > 1) _ = ps.Particles;   // read in between too
        world.Step();
        // Without this, an empty system would pass the loop below unchecked.
        Assert.NotEmpty(ps.Particles.ToArray());
        foreach (var p in ps.Particles)
        {
            var t = p.Age / p.Lifetime;
            // The multiplier runs from 1 to 0 over the lifetime, so at t = 0.2 a start size of 2
            // gives 1.6. Alpha fades in the same way under the default gradient, while green keeps
            // its start value.
            Assert.Equal(2f * (1 - t), p.Size, 4);
            Assert.Equal(1 - t, p.Color.A, 4);
            Assert.Equal(0.5f, p.Color.G, 4);
        }
    }

    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 0)]
    public void UnscaledTimeRunsWhileTheGameIsPaused(bool unscaled, int expected)
    {
        var ps = Make(p =>
        {
            p.main.useUnscaledTime = unscaled;
            p.main.startLifetime = 10f;
            p.emission.rateOverTime = 10f;
        });
        // With the scale at 0 only unscaled time advances: four frames at ten particles per second
        // emit 4, and scaled time emits none.
        world.Time.TimeScale = 0f;
        world.Step(4);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void BurstsFireOncePerCycleAndMaxParticlesCaps()
    {
        var ps = Make(p =>
        {
            p.main.duration = 0.5f;
            p.main.loop = true;
            p.main.startLifetime = 10f;
            p.main.maxParticles = 25;
            p.emission.rateOverTime = 0f;
            // The second burst fires at 0.25 s and again at 0.35 s, so each 0.5 s cycle emits 5 +
            // 3 + 3 = 11. The long lifetime keeps them all alive, and a third cycle would reach 33
            // without the cap of 25.
            p.emission.bursts = [new Burst(0f, 5), new Burst(0.25f, 3, cycleCount: 2, repeatInterval: 0.1f)];
        });
        world.Step(5);   // one cycle: 5 + 3 + 3
        Assert.Equal(11, ps.ParticleCount);
        world.Step(5);   // a second cycle
        Assert.Equal(22, ps.ParticleCount);
        world.Step(5);
        Assert.Equal(25, ps.ParticleCount);
    }

    [Fact]
    public void StopAndPlayReachChildSystems()
    {
        // Lifetimes far longer than the test ensure that a count of zero comes from clearing and
        // not from age.
        var parent = Make(p => { p.main.startLifetime = 10f; });
        var child = Make(p => { p.main.startLifetime = 10f; }, parent.Transform);
        world.Step(2);
        Assert.True(child.ParticleCount > 0);

        parent.Stop(withChildren: true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.False(parent.IsAlive());
        Assert.Equal(0, child.ParticleCount);

        // Playing the parent alone must leave the child stopped, so the child's count stays at
        // zero.
        parent.Play(withChildren: false);
        world.Step(2);
        Assert.True(parent.ParticleCount > 0);
        Assert.Equal(0, child.ParticleCount);

        parent.Stop(withChildren: false);   // emission stops, particles live on
        Assert.True(parent.IsAlive(withChildren: false));
        Assert.False(parent.IsEmitting);
    }

    [Fact]
    public void GravityPullsParticlesDown()
    {
        var ps = Make(p =>
        {
            p.main.startSpeed = 0f;
            p.main.gravityModifier = 1f;
            p.main.startLifetime = 10f;
            p.shape.enabled = false;
            p.emission.rateOverTime = 0f;
            p.emission.bursts = [new Burst(0f, 1)];
        });
        world.Step(3);
        var p = ps.Particles[0];
        // Emitted in the first frame, then two frames of fall.
        Assert.Equal(-2 * ParticleSystem.Gravity * 0.1f, p.Velocity.Y, 4);
        // Velocity changes before position within a frame, so the two frames of fall cover one and
        // then two units of g x 0.01, three in all.
        Assert.Equal(-3 * ParticleSystem.Gravity * 0.01f, p.Position.Y, 4);
    }
}
