/*
 * Runs a FloatingAnimation on simulated time and reads its height, facing and tween. Floating
 * builds a coin at height 2 with linear easing, so each sample is simple arithmetic. The rise of 1
 * unit per second and the 1 unit offset are not set here; the expected heights rest on the
 * component's defaults.
 */
using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Tweening;

namespace Quorvale.Modules.Tests.Behaviours;

public sealed class FloatingAnimationTests : ModulesTest
{
    private FloatingAnimation Floating(bool start = true)
    {
        FloatingAnimation floating = null!;
        Build(() =>
        {
            floating = World.Create<FloatingAnimation>("Coin");
            floating.Transform.LocalPosition = new Vector3(0, 2, 0);
            if (!start) floating.startOnCreation = false;   // on by default
            floating.translationEaseType = EaseType.linear;
            floating.yRotationSpeed = 90f;
        });
        return floating;
    }

    [Fact]
    public void ItBobsBetweenItsHeightAndTheOffsetWithoutEndWhileTurning()
    {
        var floating = Floating();
        var heights = new List<float>();
        // Half-second samples from height 2 at 1 unit per second give 2.5, the top at 3, then 2.5
        // and 2 on the way down.
        for (var i = 0; i < 4; i++)
        {
            World.RunFor(0.5);
            heights.Add(MathF.Round(floating.Transform.LocalPosition.Y, 3));
        }

        Assert.Equal([2.5f, 3f, 2.5f, 2f], heights);
        Assert.True(floating.tween.IsActive);
        var forward = floating.Transform.Forward;   // two seconds at 90 degrees a second: half a turn
        Assert.True(Vector3.Distance(-Vector3.UnitZ, forward) < 1e-3f, $"forward {forward}");
    }

    [Fact]
    public void ARestartCancelsTheRunningBobAndACancelStopsWhereItStands()
    {
        var floating = Floating(start: false);
        Assert.True(floating.tween.IsNone);
        floating.RestartMovement();
        var first = floating.tween;
        World.RunFor(0.5);

        floating.RestartMovement();   // from 2.5 now
        Assert.False(first.IsActive);
        Assert.Equal(1, Tween.System.ActiveCount);
        // From 2.5, another 0.75 s gives 3.25, above the first bob's top of 3, so the restart took
        // the current height as its new base.
        World.RunFor(0.75);
        Assert.Equal(3.25f, floating.Transform.LocalPosition.Y, 3);

        floating.CancelMovement();
        World.RunFor(0.5);
        Assert.Equal(3.25f, floating.Transform.LocalPosition.Y, 3);
        Assert.True(floating.tween.IsNone);
    }
}
