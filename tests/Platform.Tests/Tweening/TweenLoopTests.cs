/*
 * Runs tweens in a private world at 60 frames a second and checks how many passes they make and
 * which value they stop on. One theory turns a table row into setter calls through Configure,
 * steps past the longest finite case and compares the completion frame. Two facts look inside a
 * pass: the direction of the second pass, and time left over at a boundary. Tweens are stepped by
 * the world, so nothing moves until Step or Frame is called.
 */
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Tweening;

namespace Quorvale.Platform.Tests.Tweening;

/// <summary>Pass counts of repeats, ping-pong and loop types: when a tween completes and where it ends.</summary>
public sealed class TweenLoopTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    public enum Loop { None, Repeat, PingPong, RepeatThenPingPong, LoopOnce, LoopClamp, LoopPingPong, RepeatThenLoopClamp }

    /// <summary>
    /// The fixed repeat of 5 shows that a later ping-pong count replaces it: count 2 gives 4
    /// passes, not 5 or 10. A clamp loop type set after a repeat keeps the repeat's count instead.
    /// </summary>
    private static TweenHandle Configure(TweenHandle h, Loop loop, int count) => loop switch
    {
        Loop.Repeat => h.SetRepeat(count),
        Loop.PingPong => h.SetPingPong(count),
        Loop.RepeatThenPingPong => h.SetRepeat(5).SetPingPong(count),
        Loop.LoopOnce => h.SetLoopType(EaseType.once),
        Loop.LoopClamp => h.SetLoopType(EaseType.clamp),
        Loop.LoopPingPong => h.SetLoopType(EaseType.pingPong),
        Loop.RepeatThenLoopClamp => h.SetRepeat(count).SetLoopType(EaseType.clamp),
        _ => h,
    };

    // Passes of 0.25 s (15 frames): the tween completes after passes x 15 frames, or never (0).
    [Theory]
    [InlineData(Loop.None, 0, 1, 10f)]
    [InlineData(Loop.Repeat, 1, 1, 10f)]
    [InlineData(Loop.Repeat, 3, 3, 10f)]
    [InlineData(Loop.Repeat, 0, 0, 0f)]
    [InlineData(Loop.Repeat, -1, 0, 0f)]
    [InlineData(Loop.PingPong, 1, 2, 0f)]
    [InlineData(Loop.PingPong, 3, 6, 0f)]
    [InlineData(Loop.PingPong, 0, 0, 0f)]
    [InlineData(Loop.PingPong, -1, 0, 0f)]
    [InlineData(Loop.RepeatThenPingPong, 2, 4, 0f)]
    [InlineData(Loop.LoopOnce, 0, 1, 10f)]
    [InlineData(Loop.LoopClamp, 0, 0, 0f)]
    [InlineData(Loop.LoopPingPong, 0, 0, 0f)]
    [InlineData(Loop.RepeatThenLoopClamp, 2, 2, 10f)]
    public void PassCountsDecideWhenATweenCompletesAndWhereItEnds(Loop loop, int count, int passes, float endValue)
    {
        // NaN cannot equal an end value, so a finite tween that never wrote its value fails.
        var value = float.NaN;
        var completions = new List<int>();
        var h = Tween.Value(null, 0f, 10f, 0.25f, v => value = v)
            .SetOnComplete(() => completions.Add(Time.FrameCount));
        Configure(h, loop, count);

        // 125 frames, beyond the longest finite case of 6 passes or 90 frames, so a second
        // completion would show up in the list.
        world.Step(15 * 8 + 5);

        if (passes == 0)
        {
            Assert.Empty(completions);
            Assert.True(h.IsActive);
            return;
        }
        Assert.Equal([15 * passes], completions);
        Assert.Equal(endValue, value, 5);
        Assert.False(h.IsActive);
    }

    [Fact]
    public void PingPongRunsTheBackPassInReverseAndRepeatsRestartFromTheStart()
    {
        var pingPong = 0f;
        var repeat = 0f;
        Tween.Value(null, 0f, 10f, 0.5f, v => pingPong = v).SetPingPong(1).SetEase(EaseType.easeInQuad);
        Tween.Value(null, 0f, 10f, 0.5f, v => repeat = v).SetRepeat(2).SetEase(EaseType.easeInQuad);

        world.Step(40);   // a third into the second pass

        // Frame 40 is 10 of 30 frames into pass two. Ping-pong eases t = 2/3 to 4.444, while the
        // repeat eases t = 1/3 to 1.111.
        Assert.Equal(10f * (2f / 3f) * (2f / 3f), pingPong, 3);   // backwards: t runs from 1 down to 0
        Assert.Equal(10f * (1f / 3f) * (1f / 3f), repeat, 3);
    }

    [Fact]
    public void LeftoverTimeOfAPassCarriesIntoTheNext()
    {
        var value = 0f;
        Tween.Value(null, 0f, 1f, 0.25f, v => value = v).SetRepeat(3);
        // Each frame is longer than a 0.25 s pass, so a boundary falls inside it and the remainder
        // must be carried over.
        world.Frame(0.3f);
        world.Frame(0.3f);
        Assert.Equal(0.4f, value, 4);   // 0.6 s: two passes and 0.1 s of the third
    }
}
