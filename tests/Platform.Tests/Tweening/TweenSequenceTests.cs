/*
 * Checks that a sequence plays its delay, tweens and callbacks in the order they were appended,
 * and that it owns the tweens given to it. Timings are read as frame numbers from a world stepped
 * at 60 frames a second. The other cases cancel a sequence midway and append one tween to two
 * sequences.
 */
using System.Numerics;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Tweening;

namespace Quorvale.Platform.Tests.Tweening;

public sealed class TweenSequenceTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void MembersRunOneAfterAnotherEachFromWhereTheLastLeftOff()
    {
        var obj = new SceneObject("cube");
        var log = new List<string>();
        Tween.Sequence(obj)
            .AppendDelay(0.5f)
            .Append(Tween.Scale(obj, new Vector3(0.8f), 0.25f).SetOnComplete(() => log.Add($"small {Time.FrameCount}")))
            .AppendCallback(() => log.Add($"call {Time.FrameCount}"))
            .Append(Tween.Scale(obj, new Vector3(1.5f), 0.25f))
            .SetOnComplete(() => log.Add($"done {Time.FrameCount}"));

        // The delay fills these 30 frames. The first scale then ends at 45, where the callback
        // also runs, and the second ends at 60.
        world.Step(30);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);   // still waiting
        // Frame 38 is 8 of 15 frames into the shrink, so the scale lies strictly between its ends.
        world.Step(8);
        Assert.True(obj.Transform.LocalScale.X is < 1f and > 0.8f);
        world.Step(40);

        Assert.Equal(["small 45", "call 45", "done 60"], log);
        Assert.Equal(new Vector3(1.5f), obj.Transform.LocalScale);
    }

    [Fact]
    public void CancellingASequenceCancelsItsRemainingMembersWithoutCompletion()
    {
        var obj = new SceneObject("o");
        var completed = new List<string>();
        var first = Tween.MoveLocalY(obj, 1f, 0.5f).SetOnComplete(() => completed.Add("first"));
        var second = Tween.MoveLocalY(obj, 2f, 0.5f).SetOnComplete(() => completed.Add("second"));
        var seq = Tween.Sequence(obj).Append(first).Append(second).SetOnComplete(() => completed.Add("sequence"));
        world.Step(10);
        // A waiting member already counts as active. Had it run alongside the first, Y would not
        // be 1/3, which is 10 of 30 frames towards 1.
        Assert.True(second.IsActive);
        Assert.Equal(1f / 3f, obj.Transform.LocalPosition.Y, 4);   // only the first has moved

        Tween.Cancel(seq.Id);
        // Longer than both moves together, so a member that survived the cancel would move the
        // object or log a completion.
        world.Step(120);
        Assert.Empty(completed);
        Assert.False(first.IsActive);
        Assert.False(second.IsActive);
        Assert.Equal(1f / 3f, obj.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void AppendingATweenTwiceIsRefused()
    {
        var t = Tween.Timer(null, 0.1f, null);
        Tween.Sequence().Append(t);
        // The tween already belongs to the first sequence, so this append is answered with one
        // warning rather than an exception.
        Tween.Sequence().Append(t);
        Assert.Single(world.Warnings);
    }
}
