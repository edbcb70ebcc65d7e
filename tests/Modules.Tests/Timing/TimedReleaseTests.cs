/*
 * Checks components that release, destroy or call something after a time, and the Deadzone, which
 * does so on contact. RunTo advances to an absolute game time, so numbers in the Journal count
 * from the start of the world and not from a hand-out. PoolScene() must run before a test uses the
 * pool field. Tracked() journals the releases of a copy with their time, and CallListener does the
 * same for delayed calls.
 */
using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Physics;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.Scenes;

namespace Quorvale.Modules.Tests.Timing;

/// <summary>A component whose public method a delayed call's scene event calls, journaling the time.</summary>
public class CallListener : Behaviour
{
    /// <summary>
    /// Rounding keeps the text stable: a sum of frame times may lie slightly off 5, but is written
    /// as 5.
    /// </summary>
    public void Heard() => Journal.Add($"call {Math.Round(World.Time.ScaledTime, 2)}");
}

public sealed class TimedReleaseTests : ModulesTest
{
    private TemplatePoolManager pool = null!;

    private T Template<T>(string name) where T : Component =>
        World.GetSystem<AssetDatabase>().LoadTemplate($"templates/effects/{name}.json").GetComponent<T>()!;

    private void PoolScene()
    {
        pool = new SceneObject("Pool").AddComponent<TemplatePoolManager>();
        Scene(pool);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed since the world began.</summary>
    private void RunTo(double seconds) => World.RunUntil(() => World.Time.ScaledTime >= seconds - 1e-6);

    private Poolable Tracked(Poolable poolable)
    {
        // Stays on the copy when it is reused, so one Tracked call covers later hand-outs too.
        poolable.onReleased += p => Journal.Add($"released {Math.Round(World.Time.ScaledTime, 2)}");
        return poolable;
    }

    [Fact]
    public void ALifetimeStopsAtAReleaseByOtherCodeAndStartsAfreshAtTheNextHandOut()
    {
        PoolScene();
        var template = Template<Poolable>("timed");
        var copy = Tracked(pool.Instantiate(template));
        RunTo(1);
        copy.Release();
        RunTo(5);
        Assert.Same(copy, pool.Instantiate(template));
        RunTo(8);

        // The second hand-out, at 5, lasts its full two seconds, to 7. The second already used up
        // before the release at 1 is not deducted.
        Assert.Equal(["released 1", "released 7"], Journal.Entries);
    }

    [Theory]
    [InlineData(false, 2.0)]   // game time runs at half speed: 1 s of it takes 2 s
    [InlineData(true, 1.0)]
    public void ALifetimeDestroysAnObjectThatIsNotPooled(bool ignoreTimeScale, double realSeconds)
    {
        World.Time.TimeScale = 0.5f;
        var lifetime = World.Create<Lifetime>("Loose");
        lifetime.duration = 1;
        lifetime.ignoreTimeScale = ignoreTimeScale;
        // The count began at creation, before these values were set, so it has to be restarted to
        // use them.
        lifetime.ResetTimer();

        World.RunFor(realSeconds - 0.05);
        Assert.False(lifetime.SceneObject.IsDestroyed);
        // The checks stand 0.05 s before and 0.05 s after the due moment, which leaves room for
        // the length of a frame.
        World.RunFor(0.1);
        Assert.True(lifetime.SceneObject.IsDestroyed);
    }

    [Fact]
    public void ALifetimeStartsCountingWhenCreated()
    {
        Lifetime lifetime = null!;
        // Inside Build the duration is set before the count begins, so this test needs no
        // ResetTimer call.
        Build(() =>
        {
            lifetime = World.Create<Lifetime>("Loose");
            lifetime.duration = 1;
        });

        RunTo(0.95);
        Assert.False(lifetime.SceneObject.IsDestroyed);
        RunTo(1.05);
        Assert.True(lifetime.SceneObject.IsDestroyed);
    }

    [Fact]
    public void ALifetimeRestartedWhileRunningCountsFromTheRestart()
    {
        var lifetime = World.Create<Lifetime>("Loose");
        lifetime.duration = 1;
        lifetime.ResetTimer();
        RunTo(0.6);

        // The new end is 0.6 + 1 = 1.6, between the two checks. Had the first count survived, it
        // would have destroyed the object at 1, before the check at 1.5.
        lifetime.ResetTimer();

        RunTo(1.5);
        Assert.False(lifetime.SceneObject.IsDestroyed);
        RunTo(1.7);
        Assert.True(lifetime.SceneObject.IsDestroyed);
    }

    [Fact]
    public void AReleaseByOtherCodeStopsTheParticleTimersSoTheNextHandOutGetsItsFullTime()
    {
        PoolScene();
        var template = Template<Poolable>("burst");
        var copy = Tracked(pool.Instantiate(template));
        RunTo(1);
        copy.Release();
        RunTo(2);
        Assert.Same(copy, pool.Instantiate(template));
        RunTo(8);

        // The longest particle timer takes 3 s, so the hand-out at 2 ends at 5. A timer left over
        // from the first hand-out would have released the copy at 3, in the middle of its second
        // use.
        Assert.Equal(["released 1", "released 5"], Journal.Entries);
    }

    [Fact]
    public void ParticleTimersReleaseTheObjectOnceWhenTheLongestDurationHasPassed()
    {
        PoolScene();
        var template = Template<Poolable>("burst");
        RunTo(1);
        var copy = Tracked(pool.Instantiate(template));
        // Two timers run, but the object waits for the longer one: handed out at 1, it is released
        // once, at 4.
        Assert.Equal(2, copy.GetComponent<ParticleSystemAutoDestroy>()!.RunningTimers);
        RunTo(6);
        Assert.Same(copy, pool.Instantiate(template));
        // Released by hand at 6, at once after the hand-out. Running to 10 goes past 9, when the
        // timers of this hand-out would have ended, and no further release is journaled.
        copy.Release();
        RunTo(10);

        Assert.Equal(["released 4", "released 6"], Journal.Entries);
    }

    [Fact]
    public void WithoutAnActiveParticleSystemNothingIsEverReleased()
    {
        var auto = World.Create<ParticleSystemAutoDestroy>("Empty");
        // With no particle system there is no timer to end, so the object stays, however long the
        // world runs.
        World.RunFor(20);

        Assert.Equal(0, auto.RunningTimers);
        Assert.False(auto.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// Release needs both the check switched on and a pooled object. With the check off, even a
    /// pooled copy is destroyed and does not return to its pool.
    /// </summary>
    [Theory]
    [InlineData(true, true, "released")]
    [InlineData(false, true, "destroyed")]
    [InlineData(true, false, "destroyed")]
    public void ADeadzoneReleasesPooledObjectsAndDestroysTheRest(bool checkPoolable, bool pooled, string fate)
    {
        PoolScene();
        var zone = World.Create<Deadzone>("Deadzone");
        if (!checkPoolable) zone.checkPoolable = false;   // on by default
        zone.SceneObject.AddComponent<BoxCollider>().isTrigger = true;
        var holder = new SceneObject("Holder");
        var entering = pooled ? pool.Instantiate(Template<Poolable>("spark")).SceneObject : new SceneObject("Loose");
        // Gives the entering object a parent, to show that the zone acts on the object that
        // entered and not on the top of its hierarchy.
        entering.Transform.SetParent(holder.Transform);
        entering.AddComponent<BoxCollider>();
        entering.Transform.Position = new Vector3(0.5f, 0, 0);

        World.Step(3);

        // Destruction is tested first, since a destroyed object has no meaningful active state.
        // "left" matches no row, so a missed contact fails the test.
        Assert.Equal(fate, entering.IsDestroyed ? "destroyed" : entering.ActiveSelf ? "left" : "released");
        Assert.False(holder.IsDestroyed);
    }

    [Fact]
    public void ADelayedCallRepeatsFromEachEnableAndStopsWhenDisabled()
    {
        // Uses the helper's defaults: a call at once on enable, then one every 5 s. Enabled at 0
        // it fires at 0 and 5; the disable at 7 drops the call due at 10. Enabled again at 12 it
        // fires at 12 and 17.
        var call = NewDelayedCall(enabled: false);
        call.Enabled = true;
        RunTo(7);
        call.Enabled = false;
        RunTo(12);
        call.Enabled = true;
        RunTo(18);

        Assert.Equal(["call 0", "call 5", "call 12", "call 17"], Journal.Entries);
    }

    [Fact]
    public void ASecondChainRunsBesideTheFirstAndCancelStopsOnlyTheLastStarted()
    {
        var call = NewDelayedCall(enabled: true, once: false, looping: true, delay: 2);
        RunTo(1);
        // Starts a second chain at 1, which would fire at 3. Cancel removes that one, and the
        // first chain goes on at 2 and 4.
        call.StartCall();
        call.Cancel();
        RunTo(4.5);

        Assert.Equal(["call 2", "call 4"], Journal.Entries);
    }

    [Fact]
    public void ADelayedCallWithoutRepetitionFiresOnce()
    {
        NewDelayedCall(enabled: true, once: false, looping: false, delay: 1);
        // Runs well past 2, when a repeating call would have fired a second time.
        RunTo(5);

        Assert.Equal(["call 1"], Journal.Entries);
    }

    private DelayedCall NewDelayedCall(bool enabled, bool once = true, bool looping = true, float delay = 5)
    {
        var obj = new SceneObject("Caller");
        // Keeps the object inactive while it is set up; otherwise adding the component could start
        // a chain with the wrong delay and no listener. Activating it at the end starts the chain
        // if the component is enabled.
        obj.SetActive(false);
        var call = obj.AddComponent<DelayedCall>();
        call.delay = delay;
        if (!looping) call.looping = false;   // on by default
        call.callOnceWithoutDelay = once;
        call.Enabled = enabled;
        call.methodToExecute.AddCall(obj.AddComponent<CallListener>(), nameof(CallListener.Heard));
        obj.SetActive(true);
        return call;
    }
}
