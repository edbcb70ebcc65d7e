/*
 * Exercises UIAnimationGroup by playing small sets of animations in a simulated world and
 * comparing the shared Journal with expected lines. Each test calls Members first, which builds
 * the group, stores it in the group field and hooks journaling callbacks to the members and the
 * group. The test then plays, cancels or resets, advances the world by frames or seconds, and
 * asserts on the entries, whose order is the order in which things completed. Entries pile up
 * until cleared, so a test interested only in a later phase empties the journal in between.
 */
using Quorvale.Platform;
using Quorvale.Platform.Tweening;
using Quorvale.Platform.UI;

namespace Quorvale.Framework.Tests.UI;

/// <summary>An animation that journals its resets.</summary>
public class ResetJournalDelay : UI_DelayedCall
{
    /// <summary>
    /// The base reset is not called, so resetting this member only leaves a journal line.
    /// </summary>
    public override void ResetState() => Journal.Add($"reset {Name}");
}

public sealed class UIAnimationGroupTests : FrameworkTest
{
    /// <summary>
    /// Null until Members runs, so a test must call Members before it touches the group.
    /// </summary>
    private UIAnimationGroup group = null!;

    /// <summary>A group of pauses, one per duration; 0 stands for a movement that repeats without end.</summary>
    private UIAnimation[] Members(params float[] seconds)
    {
        var members = new List<UIAnimation>();
        Build(() =>
        {
            group = World.Create<UIAnimationGroup>("Group");
            for (var i = 0; i < seconds.Length; i++)
            {
                UIAnimation member;
                // Any value not above zero takes the endless branch, which relies on UI_LocalMove
                // repeating under its default settings.
                if (seconds[i] > 0)
                {
                    var d = World.Create<ResetJournalDelay>($"M{i}");
                    d.delay = seconds[i];
                    member = d;
                }
                else
                {
                    member = SceneObject.CreateWith<RectTransform>($"M{i}").AddComponent<UI_LocalMove>();
                }
                var name = member.Name;
                // The form without an argument is needed here, because playing the group discards
                // the members' one-argument callbacks.
                member.AddOnComplete(() => Journal.Add($"{name} done"));
                members.Add(member);
            }
            group.animations = [.. members];
        });
        group.AddOnComplete(() => Journal.Add("group done"));
        group.AddOnComplete(g => Journal.Add($"group done with {g.Name}"));
        group.onComplete.AddCall(World.Create<JournalTarget>("listener"), nameof(JournalTarget.Heard));
        return [.. members];
    }

    /// <summary>
    /// Raised in this order whatever the order of registration in Members: plain callbacks,
    /// one-argument callbacks, then the scene event, whose text comes from JournalTarget.Heard.
    /// </summary>
    private static readonly string[] GroupSinks = ["group done", "group done with Group", "scene event listener"];

    [Fact]
    public void AGroupCompletesOnceAfterItsSlowestMember()
    {
        Members(0.3f, 0.6f, 0.1f);
        group.animations = [null, .. group.animations];   // an empty slot of the list

        Assert.Same(group, group.PlayAnimation());
        // The list has four slots, but the null one is passed over and three members play.
        Assert.Equal(3, group.playingAnimations.Count);
        World.RunUntil(() => !group.IsPlayingAnimation, 120);
        // The extra frames would let a second completion show up in the journal.
        World.Step(60);

        // Members finish by duration, not by index: M2 at 0.1, M0 at 0.3, M1 at 0.6, and the group
        // only after that last one.
        Assert.Equal(["M2 done", "M0 done", "M1 done", .. GroupSinks], Journal.Entries);
    }

    [Fact]
    public void AnEndlessMemberHoldsTheGroupUntilItIsCancelledWithoutCompletion()
    {
        var members = Members(0.1f, 0f);
        group.PlayAnimation();
        World.Step(120);
        Assert.True(group.IsPlayingAnimation);
        Assert.Equal(["M0 done"], Journal.Entries);

        group.CancelAnimation(false);

        Assert.False(group.IsPlayingAnimation);
        Assert.False(members[1].IsPlayingAnimation);
        Assert.Equal(["M0 done"], Journal.Entries);
    }

    [Fact]
    public void CancellingWithCompletionCompletesEachPlayingMemberAndTheGroupOnce()
    {
        Members(0.1f, 0f, 5f);
        group.PlayAnimation();
        World.Step(30);
        // M0 lasts 0.1 seconds and has already reported, so its line is removed to leave only what
        // the cancel causes.
        Journal.Entries.Clear();

        group.CancelAnimation(true);
        group.CancelAnimation(true);   // idle now: nothing more

        // The two members may complete in either order, hence the sort, but both must come before
        // the group's sinks.
        Assert.Equal(["M1 done", "M2 done"], Journal.Entries.Take(2).Order(StringComparer.Ordinal));
        Assert.Equal(GroupSinks, Journal.Entries.Skip(2));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AGroupPlayedAgainAfterACancelCompletesAgain(bool callOnComplete)
    {
        Members(0.1f, 0.2f);
        group.PlayAnimation();
        group.CancelAnimation(callOnComplete);
        // With callOnComplete true the cancel itself journals completions; only those of the
        // second play are to be compared.
        Journal.Entries.Clear();

        group.PlayAnimation();
        World.Step(30);

        Assert.Equal(["M0 done", "M1 done", .. GroupSinks], Journal.Entries);
    }

    [Fact]
    public void PlayingDropsTheMembersOneArgumentCallbacksButKeepsTheOthers()
    {
        var members = Members(0.1f);
        // Playing puts the group's own handler in place of the member's one-argument callbacks, so
        // this one must not be heard, while the plain callback from Members survives.
        members[0].AddOnComplete(_ => Journal.Add("dropped"));

        group.PlayAnimation();
        World.Step(30);

        Assert.Equal(["M0 done", .. GroupSinks], Journal.Entries);
    }

    [Fact]
    public void AMemberCancelledOnItsOwnStaysInTheGroupUntilTheGroupIsCancelled()
    {
        var members = Members(0.1f, 0.2f);
        group.PlayAnimation();

        // Cancelling without completion raises no callback, so the group is not told and keeps
        // counting M0 as playing even after M1 has finished.
        members[0].CancelAnimation(false);
        World.Step(60);

        Assert.True(group.IsPlayingAnimation);
        Assert.Equal(["M1 done"], Journal.Entries);
        group.CancelAnimation(false);
        Assert.False(group.IsPlayingAnimation);
    }

    [Fact]
    public void AMemberPlayedOnItsOwnAfterTheGroupDoesNotCompleteTheGroupAgain()
    {
        var members = Members(0.1f);
        group.PlayAnimation();
        World.Step(30);
        Journal.Entries.Clear();

        members[0].PlayAnimation();   // its one-argument callback is still the group's handler
        World.Step(30);

        // The group is idle by now, so its handler on the member must not raise the group's sinks
        // a second time.
        Assert.Equal(["M0 done"], Journal.Entries);
    }

    [Fact]
    public void ADisabledPathMemberIsSkippedAndDoesNotHoldTheGroup()
    {
        Members(0.1f);
        var path = World.Create<UI_MoveAlongPath>("Path");
        path.Enabled = false;
        group.animations = [.. group.animations, path];

        // A null result is how an animation declines to play, and the group must not wait for such
        // a member.
        Assert.Null(path.PlayAnimation());
        group.PlayAnimation();
        World.Step(30);

        Assert.DoesNotContain(path, group.playingAnimations);
        Assert.Equal(["M0 done", .. GroupSinks], Journal.Entries);
    }

    /// <summary>Members whose settings leave nothing to move: a path of too few points or without its mover, a bump or a move without its target.</summary>
    public static TheoryData<string> MembersThatStartNothing => ["shortPath", "pathWithoutMover", "bumpWithoutTarget", "moveWithoutTarget"];

    [Theory]
    [MemberData(nameof(MembersThatStartNothing))]
    public void AMemberThatStartsNothingDeclinesAndDoesNotHoldTheGroup(string kind)
    {
        Members(0.1f);
        UIAnimation member = null!;
        Build(() =>
        {
            var obj = SceneObject.CreateWith<RectTransform>(kind);
            switch (kind)
            {
                case "shortPath":
                    var shortPath = obj.AddComponent<UI_MoveAlongPath>();
                    shortPath.getTransformsFromParent = false;
                    // The first transform does not become a point of the path, so these two leave
                    // a single point, too few for a movement.
                    shortPath.transforms = [obj.Transform, World.Create<Transform>("Only")];
                    shortPath.toAnimate = World.Create<Transform>("Mover");
                    member = shortPath;
                    break;
                case "pathWithoutMover":
                    member = obj.AddComponent<UI_MoveAlongPath>();
                    break;
                case "bumpWithoutTarget":
                    member = obj.AddComponent<UI_MoveBump>();
                    break;
                default:
                    member = obj.AddComponent<UI_MoveFromTo>();
                    break;
            }
        });
        group.animations = [.. group.animations, member];

        group.PlayAnimation();
        World.Step(30);

        Assert.DoesNotContain(member, group.playingAnimations);
        Assert.Equal(["M0 done", .. GroupSinks], Journal.Entries);
        Assert.Null(member.PlayAnimation());
    }

    [Fact]
    public void ResettingResetsEveryMemberInOrderThenRaisesOnResetState()
    {
        var members = Members(0.1f, 0.2f);
        // The order differs from that of creation, which shows that the list decides. Plain is an
        // ordinary UI_DelayedCall and leaves no journal line.
        group.animations = [members[1], members[0], World.Create<UI_DelayedCall>("Plain")];
        group.onResetState.AddCall(World.Create<JournalTarget>("resets"), nameof(JournalTarget.Heard));

        group.ResetState();

        Assert.Equal(["reset M1", "reset M0", "scene event resets"], Journal.Entries);
    }

    [Fact]
    public void PlayingAgainWhilePlayingHoldsEachMemberOnceUntilAllItsTweensEnd()
    {
        var members = Members(0.5f);
        group.PlayAnimation();
        World.RunFor(0.25);
        // The first pause runs from 0 to 0.5 and this second one from 0.25 to 0.75. The checks
        // below fall at 0.6, between the two ends, and at 0.85, after both.
        group.PlayAnimation();

        Assert.Single(group.playingAnimations);
        Assert.Equal(2, members[0].tweens.Count);
        World.RunFor(0.35);
        Assert.Empty(Journal.Entries);   // the first pause ended, the second goes on
        World.RunFor(0.25);
        Assert.Equal(["M0 done", .. GroupSinks], Journal.Entries);
    }

    [Fact]
    public void SetReplacesTheGroupsCallbacksAndRemoveTakesTheLastOccurrence()
    {
        Members(0.1f);
        group.SetOnComplete(() => Journal.Add("replaced"));
        group.SetOnComplete(g => Journal.Add($"replaced with {g.Name}"));
        Action x = () => Journal.Add("x");
        Action<UIAnimationGroup> y = g => Journal.Add("y");
        // Two x minus one leaves one. The last removal passes a new delegate that equals none in
        // the list, so it changes nothing.
        group.AddOnComplete(x).AddOnComplete(x).RemoveOnComplete(x).RemoveOnComplete(() => Journal.Add("absent"));
        group.AddOnComplete(y).RemoveOnComplete(y).RemoveOnComplete(g => Journal.Add("absent"));
        group.onComplete.Clear();

        group.PlayAnimation();
        World.RunUntil(() => !group.IsPlayingAnimation, 60);

        Assert.Equal(["M0 done", "replaced", "x", "replaced with Group"], Journal.Entries);
    }
}
