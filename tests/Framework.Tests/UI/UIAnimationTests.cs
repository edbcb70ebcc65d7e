/*
 * Checks the single UI animation components: completion, cancelling, callbacks, path building,
 * default movements, resets, and the warnings given when a target is missing. Tests set a
 * component up inside Build, so that its settings are in place when it records its start or builds
 * its path, then play it and step the world until it stops. Callbacks write to the shared Journal,
 * and world errors and warnings are read from World. Scale and Element are the common builders,
 * and the theories select a setup by a string that must match a case in the test's switch.
 */
using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Tweening;
using Quorvale.Platform.UI;

namespace Quorvale.Framework.Tests.UI;

/// <summary>A scene-event target that journals its calls.</summary>
public class JournalTarget : Behaviour
{
    /// <summary>
    /// Tests hook this up by name through nameof, and the expected lists of both test classes
    /// contain its text, so the wording and those lists must change together.
    /// </summary>
    public void Heard() => Journal.Add($"scene event {Name}");
}

public sealed class UIAnimationTests : FrameworkTest
{
    /// <summary>
    /// The cast holds because the object is created with a RectTransform as its transform. Without
    /// a parent the element stands at the top of the scene.
    /// </summary>
    private static RectTransform Element(string name, Transform? parent = null) =>
        (RectTransform)SceneObject.CreateWith<RectTransform>(name, parent).Transform;

    /// <summary>A linear scale animation of <paramref name="seconds"/> that journals its three completion sinks.</summary>
    private UI_Scale Scale(string name, float seconds = 0.5f, int loopCount = 1)
    {
        UI_Scale anim = null!;
        // The fields are set inside Build because the component must find them when it starts up;
        // the callbacks below can wait until afterwards.
        Build(() =>
        {
            anim = Element(name).SceneObject.AddComponent<UI_Scale>();
            anim.tweenDuration = seconds;
            anim.tweenType = EaseType.linear;
            anim.loopCount = loopCount;
        });
        anim.AddOnComplete(() => Journal.Add($"{name} done"));
        anim.AddOnComplete(a => Journal.Add($"{a.Name} done with itself"));
        anim.onComplete.AddCall(World.Create<JournalTarget>(name + " listener"), nameof(JournalTarget.Heard));
        return anim;
    }

    /// <summary>
    /// Listed in the order in which one completion raises them: plain callback, one-argument
    /// callback, scene event. The names must match what Scale registers.
    /// </summary>
    private static string[] Sinks(string name) => [$"{name} done", $"{name} done with itself", $"scene event {name} listener"];

    [Fact]
    public void APlayCompletesOnceWhenItsTweenEndsRaisingTheThreeSinksInOrder()
    {
        var anim = Scale("A");
        Assert.Same(anim, anim.PlayAnimation());
        Assert.True(anim.IsPlayingAnimation);

        Assert.True(World.RunUntil(() => !anim.IsPlayingAnimation, 120));
        // Steps on after the end, so that a repeated completion would add lines and fail the
        // comparison.
        World.Step(30);

        Assert.Equal(Sinks("A"), Journal.Entries);
        // Scale sets no target, so 1.2 is the component's default one.
        Assert.Equal(new Vector3(1.2f), anim.Transform.LocalScale);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void CancellingStopsTheTweensAndRaisesCompletionOnlyWhenPlayingAndAsked(bool playing, bool callOnComplete)
    {
        var anim = Scale("A");
        if (playing) anim.PlayAnimation();
        // Copied before the cancel, so the tweens can still be checked by id once the component
        // has let go of them. When nothing was played the array is empty and Assert.All passes.
        var tweens = anim.tweens.ToArray();

        anim.CancelAnimation(callOnComplete);

        Assert.False(anim.IsPlayingAnimation);
        Assert.All(tweens, t => Assert.False(Tween.IsTweening(t.Id)));
        // Only the case with both flags true expects the sinks; the other three expect an empty
        // journal.
        Assert.Equal(playing && callOnComplete ? Sinks("A") : [], Journal.Entries);
        World.Step(60);   // the stopped tweens never report
        Assert.Equal(playing && callOnComplete ? Sinks("A") : [], Journal.Entries);
    }

    [Fact]
    public void SetReplacesTheWholeListAndRemoveTakesTheLastOccurrence()
    {
        var anim = Scale("A");
        Journal.Entries.Clear();
        anim.SetOnComplete((Action)(() => Journal.Add("replaced")));
        Action x = () => Journal.Add("x");
        Action y = () => Journal.Add("y");
        // The list goes from replaced, x, y, x to replaced, x, y. Removing the first x instead
        // would leave replaced, y, x and fail the test. The new lambda equals no entry, so that
        // removal does nothing.
        anim.AddOnComplete(x).AddOnComplete(y).AddOnComplete(x).RemoveOnComplete(x).RemoveOnComplete(() => Journal.Add("absent"));
        // Null empties the one-argument list, and the cast is what tells the compiler which of the
        // two overloads is meant.
        anim.SetOnComplete((Action<UIAnimation>?)null);
        Action<UIAnimation> z = a => Journal.Add("z");
        anim.AddOnComplete(z).RemoveOnComplete(z);
        anim.onComplete.Clear();

        anim.PlayAnimation();
        // Called without an argument, the cancel raises completion, so the journal fills without a
        // single frame being stepped.
        anim.CancelAnimation();

        Assert.Equal(["replaced", "x", "y"], Journal.Entries);
    }

    [Fact]
    public void ARefusedTweenIsNotTracked()
    {
        UI_MoveAlongPath anim = null!;
        Build(() =>
        {
            anim = World.Create<UI_MoveAlongPath>("Path");
            // With the parent switched off and no transforms given, the path has no points.
            anim.getTransformsFromParent = false;
            anim.toAnimate = World.Create<Transform>("Mover") is var t ? t : null;
        });
        Assert.Empty(World.Errors);                         // an empty path is no error at creation
        Assert.Equal(Vector3.Zero, anim.toAnimate!.Position);   // nor a place to reset the mover to
        // Clears the log so that the single error expected below can only come from playing.
        World.ClearLog();

        anim.PlayAnimation();   // no points: the library refuses the movement

        Assert.Single(World.Errors);
        Assert.False(anim.IsPlayingAnimation);
    }

    [Theory]
    [InlineData(false, "A,B,C,D")]
    [InlineData(true, "D,C,B,A")]
    public void APathIsBuiltFromTheParentsActiveMarkersWithoutTheParent(bool reverse, string expected)
    {
        UI_MoveAlongPath anim = null!;
        Transform parent = null!, mover = null!;
        // Turns path points back into marker names. Each marker has its own x from 1 to 5, so no
        // two share a key.
        var names = new Dictionary<System.Numerics.Vector3, string>();
        Build(() =>
        {
            parent = World.Create<Transform>("P");
            // This position is not in the dictionary, so if the parent were taken as a point the
            // name lookup would throw.
            parent.Position = new Vector3(-1, -1, 0);
            var x = 0;
            foreach (var name in new[] { "A", "B", "Hidden", "C", "D" })
            {
                var marker = new SceneObject(name, parent).Transform;
                marker.Position = new Vector3(++x, 0, 0);
                names[marker.Position] = name;
                // Hidden has a dictionary entry too, so if it were wrongly included its name would
                // appear in the joined string.
                if (name == "Hidden") marker.SceneObject.SetActive(false);
            }
            mover = World.Create<Transform>("Mover");
            anim = World.Create<UI_MoveAlongPath>("Path");
            anim.parentTransform = parent;
            anim.toAnimate = mover;
            anim.reversePath = reverse;
        });

        Assert.Equal(expected, string.Join(",", anim.path.Select(p => names[p])));
        Assert.False(parent.SceneObject.ActiveSelf);       // the markers are hidden
        // Holds for the reversed path as well, where the first point is D at x = 5.
        Assert.Equal(anim.path[0], mover.Position);        // and the mover starts on the first point
        Assert.Same(anim, anim.PlayAnimation());
        Assert.True(anim.IsPlayingAnimation);
    }

    [Fact]
    public void ARandomisedPathOffsetsEveryPointButTheOneTheMoverStandsOn()
    {
        UI_MoveAlongPath anim = null!;
        Build(() =>
        {
            // The markers stand at x = 0, 1, 2 and 3. The first takes the place the parent has in
            // a collected path and does not become a point.
            var markers = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0) }
                .Select((p, i) => { var t = World.Create<Transform>($"M{i}"); t.Position = p; return (Transform?)t; }).ToArray();
            var mover = World.Create<Transform>("Mover");
            // Exactly on M2, which makes M2 the point that must keep its place.
            mover.Position = new Vector3(2, 0, 0);
            anim = World.Create<UI_MoveAlongPath>("Path");
            anim.getTransformsFromParent = false;
            anim.transforms = markers;
            anim.toAnimate = mover;
            anim.randomizePath = true;
            // Equal bounds leave randomness no room: each offset is exactly (0, 5, 0), so the path
            // can be compared point by point.
            anim.randomizeMin = anim.randomizeMax = new Vector3(0, 5, 0);
        });

        // M0 is left out, M1 and M3 are raised by 5, and M2 stays under the mover.
        Assert.Equal([new Vector3(1, 5, 0), new Vector3(2, 0, 0), new Vector3(3, 5, 0)], anim.path);
        Assert.Empty(World.Errors);
    }

    [Fact]
    public void ARandomisedSpeedSpreadsBothWaysAroundTheSetSpeed()
    {
        // A fixed seed gives the same twenty draws on each run, so the checks for values on both
        // sides of 10 cannot fail by chance.
        World.Random.Seed(7);
        var paths = new List<UI_MoveAlongPath>();
        Build(() =>
        {
            for (var i = 0; i < 20; i++)
            {
                var anim = World.Create<UI_MoveAlongPath>($"Path{i}");
                anim.getTransformsFromParent = false;
                anim.speed = 10f;
                anim.speedRandomness = 2f;
                paths.Add(anim);
            }
        });
        // The speeds are read without playing anything, since the spread is applied while the
        // component starts up. With 10 and a randomness of 2 they lie between 8 and 12.
        var speeds = paths.Select(a => a.speed).ToArray();

        Assert.All(speeds, s => Assert.InRange(s, 8f, 12f));
        Assert.Contains(speeds, s => s < 10f);
        Assert.Contains(speeds, s => s > 10f);
    }

    /// <summary>Each movement with the settings it is created with (the bump counted once): a unit down, or a degree about the vertical.</summary>
    public static TheoryData<string> DefaultMovements => ["move", "localMove", "localRotate", "moveBump"];

    [Theory]
    [MemberData(nameof(DefaultMovements))]
    public void WithItsDefaultsAMovementHeadsOneUnitDown(string kind)
    {
        UIAnimation anim = null!;
        // Each case supplies its own measure, in units for the moves and in degrees for the
        // rotation, so that one loop can serve them all.
        Func<float> distanceToTarget = null!;
        Build(() =>
        {
            var rect = Element(kind);
            // Puts the moves about 5.8 units from (0, -1), which shows that the default is an
            // absolute target and not a step from the current place.
            rect.AnchoredPosition = new Vector2(3, 4);
            switch (kind)
            {
                case "move":
                    anim = rect.SceneObject.AddComponent<UI_Move>();
                    distanceToTarget = () => Vector3.Distance(rect.Position, new Vector3(0, -1, 0));
                    break;
                case "localMove":
                    anim = rect.SceneObject.AddComponent<UI_LocalMove>();
                    distanceToTarget = () => Vector2.Distance(rect.AnchoredPosition, new Vector2(0, -1));
                    break;
                case "localRotate":
                    anim = rect.SceneObject.AddComponent<UI_LocalRotate>();
                    var target = EulerAngles.ToQuaternion(0, -1, 0);
                    // Twice the arc cosine of the dot product is the angle between two rotations.
                    // The absolute value treats q and -q as the same rotation, and the cap at 1
                    // keeps a rounding excess from making Acos return NaN.
                    distanceToTarget = () => 2 * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(rect.LocalRotation, target)))) * 180 / MathF.PI;
                    break;
                case "moveBump":
                    var destination = Element("Destination");
                    var rect2 = Element("Rect2");
                    // Moves rect2 away from its target, so that the second step of the bump has a
                    // distance to cover.
                    rect2.LocalPosition = new Vector3(3, 4, 0);
                    var bump = Element("Bump").SceneObject.AddComponent<UI_MoveBump>();
                    bump.rect1 = rect;
                    bump.rect2 = rect2;
                    bump.toDestination = destination;
                    bump.loopCount = 1;   // 0 would repeat the first step without end
                    anim = bump;
                    distanceToTarget = () => Vector3.Distance(rect2.LocalPosition, new Vector3(0, -1, 0));
                    break;
            }
        });
        var closest = distanceToTarget();
        // Guards against a setup that already stands on the target. The rotation starts just one
        // degree away, hence a bound slightly below 1.
        Assert.True(closest > 0.9f);

        anim.PlayAnimation();
        for (var frame = 0; frame < 150; frame++)
        {
            World.Step();
            // Keeps the smallest distance seen, because a repeating movement may have left the
            // target again by the last frame.
            closest = Math.Min(closest, distanceToTarget());
        }

        Assert.True(closest < 0.05f, $"came no closer than {closest}");
    }

    [Fact]
    public void AMoveBumpRunsItsThreeStepsInTurnAndCompletesOnceAfterTheColour()
    {
        UI_MoveBump bump = null!;
        Image image = null!;
        RectTransform rect1 = null!, rect2 = null!, destination = null!, origin = null!;
        Build(() =>
        {
            origin = Element("Origin");
            origin.Position = new Vector3(10, 20, 0);
            destination = Element("Destination");
            destination.Position = new Vector3(110, 20, 0);
            rect1 = Element("Rect1");
            image = rect1.SceneObject.AddComponent<Image>();
            rect2 = Element("Rect2");
            bump = Element("Bump").SceneObject.AddComponent<UI_MoveBump>();
            bump.rect1 = rect1;
            bump.rect2 = rect2;
            bump.toDestination = destination;
            bump.rectFromOrigin = origin;
            bump.moveVal = new Vector3(0, -30, 0);
            bump.tweenType = EaseType.linear;
            bump.loopCount = 1;
        });
        // No position was set on the bump itself, so the recorded one comes from rectFromOrigin.
        Assert.Equal(new Vector2(10, 20), bump.initialPosition);
        // Resetting before the play puts rect1 on the origin, which gives the first step its 100
        // units to travel. The bump's own transform is moved there too.
        bump.ResetState();
        Assert.Equal(origin.Position, rect1.Position);
        Assert.Equal(origin.Position, bump.Transform.Position);
        // The colour is read when the callback runs, so the entry shows whether the flash had
        // ended by the time completion was raised.
        bump.AddOnComplete(() => Journal.Add($"done at colour {image.color}"));

        bump.PlayAnimation();
        // Stops at the first frame on which rect1 has arrived, the only moment at which the
        // waiting of the second step can be observed.
        World.RunUntil(() => rect1.Position == destination.Position, 120);
        Assert.Equal(Vector3.Zero, rect2.LocalPosition);          // the second step waits for the first
        World.RunUntil(() => rect2.LocalPosition == bump.moveVal, 120);
        Assert.Equal(Color.White, image.color);                   // and the third for the second
        Assert.True(bump.IsPlayingAnimation);
        // Two of the three steps are over here, and neither may have raised completion.
        Assert.Empty(Journal.Entries);
        Assert.True(World.RunUntil(() => !bump.IsPlayingAnimation, 120));
        World.Step(60);

        // A single entry, even after 60 more frames, means one completion for the whole chain and
        // not one for each step.
        Assert.Equal([$"done at colour {bump.toColor}"], Journal.Entries);
    }

    [Fact]
    public void ABumpWithoutASecondElementFlashesRightAfterTheMoveAndWithoutAnOriginResetsNothing()
    {
        UI_MoveBump bump = null!;
        Image image = null!;
        RectTransform rect1 = null!, destination = null!;
        Build(() =>
        {
            destination = Element("Destination");
            destination.Position = new Vector3(100, 0, 0);
            rect1 = Element("Rect1");
            image = rect1.SceneObject.AddComponent<Image>();
            bump = Element("Bump").SceneObject.AddComponent<UI_MoveBump>();
            // Neither rect2 nor rectFromOrigin is set, so the second step has to be skipped and
            // the reset has no place to return to.
            bump.rect1 = rect1;
            bump.toDestination = destination;
            bump.tweenType = EaseType.linear;
            bump.loopCount = 1;
        });
        bump.AddOnComplete(() => Journal.Add($"done at colour {image.color}"));

        bump.PlayAnimation();
        Assert.True(World.RunUntil(() => !bump.IsPlayingAnimation, 240));
        bump.ResetState();

        Assert.Equal([$"done at colour {bump.toColor}"], Journal.Entries);
        // The reset left rect1 where the move ended, since no origin was given.
        Assert.Equal(destination.Position, rect1.Position);
        Assert.Empty(World.Errors);
    }

    [Fact]
    public void AScaleIsAnAbsoluteTargetAndItsResetRestoresTheRecordedScale()
    {
        UI_Scale anim = null!;
        Build(() =>
        {
            var rect = Element("A");
            // Starting at 2 separates the readings of the default 1.2: as a factor it would end at
            // 2.4, as an addition at 3.2, and as an absolute target at 1.2.
            rect.LocalScale = new Vector3(2);
            anim = rect.SceneObject.AddComponent<UI_Scale>();
            anim.tweenDuration = 0.2f;
        });
        anim.PlayAnimation();
        World.RunUntil(() => !anim.IsPlayingAnimation, 60);
        Assert.Equal(new Vector3(1.2f), anim.Transform.LocalScale);

        anim.ResetState();

        Assert.Equal(new Vector3(2), anim.Transform.LocalScale);
    }

    /// <summary>
    /// The scale, the path and the bump are left to tests of their own.
    /// </summary>
    public static TheoryData<string> Components => ["color", "localMove", "localRotate", "move", "moveFromTo", "rotate", "delayedCall"];

    [Theory]
    [MemberData(nameof(Components))]
    public void EachComponentReachesItsTargetAndResetsToItsStart(string kind)
    {
        UIAnimation anim = null!;
        // Returns object so that one assertion can compare vectors, colours and flags. The start
        // and end of a case must have the very type its state returns, or Assert.Equal fails even
        // on equal numbers.
        Func<object> state = null!;
        object start = null!, end = null!;
        Build(() =>
        {
            var rect = Element(kind);
            rect.AnchoredPosition = new Vector2(5, 6);
            // Ten degrees about z is the start that both rotation cases must return to after a
            // reset.
            rect.Rotation = EulerAngles.ToQuaternion(0, 0, 10);
            var obj = rect.SceneObject;
            switch (kind)
            {
                case "color":
                    var image = obj.AddComponent<Image>();
                    image.color = Color.Red;
                    anim = obj.AddComponent<UI_Color>() is var c ? c : null!;
                    c.graphic = image;
                    state = () => image.color;
                    start = Color.Red;
                    // No target colour is set on the component, so black is its default.
                    end = Color.Black;
                    break;
                case "localMove":
                    var lm = obj.AddComponent<UI_LocalMove>();
                    lm.moveVal = new Vector3(50, 60, 0);
                    lm.loopCount = 1;
                    anim = lm;
                    state = () => rect.AnchoredPosition;
                    start = new Vector2(5, 6);
                    end = new Vector2(50, 60);
                    break;
                case "localRotate":
                    var lr = obj.AddComponent<UI_LocalRotate>();
                    lr.rotationVal = new Vector3(0, 0, 90);
                    lr.TweenType = EaseType.linear;
                    lr.loopCount = 1;
                    anim = lr;
                    // Angles pass through a quaternion and come back slightly off, so they are
                    // rounded before the exact comparison.
                    state = () => Round(rect.EulerAnglesWorld);
                    start = new Vector3(0, 0, 10);
                    end = new Vector3(0, 0, 90);
                    break;
                case "move":
                    // Always there and back.
                    var m = obj.AddComponent<UI_Move>();
                    m.moveVal = new Vector3(100, 0, 0);
                    anim = m;
                    state = () => rect.Position;
                    start = new Vector3(5, 6, 0);
                    end = new Vector3(5, 6, 0);
                    break;
                case "moveFromTo":
                    var from = Element("From");
                    from.Position = new Vector3(1, 2, 0);
                    var to = Element("To");
                    to.Position = new Vector3(30, 40, 0);
                    var ft = obj.AddComponent<UI_MoveFromTo>();
                    ft.rectFrom = from;
                    ft.rectTo = to;
                    ft.loopCount = 1;
                    anim = ft;
                    state = () => rect.Position;
                    // The reset leads to rectFrom at (1, 2) and not to (5, 6), where the element
                    // stood when it was created.
                    start = new Vector3(1, 2, 0);
                    end = new Vector3(30, 40, 0);
                    break;
                case "rotate":
                    var r = obj.AddComponent<UI_Rotate>();
                    r.rotationVal = new Vector3(0, 0, 45);
                    r.tweenType = EaseType.linear;
                    anim = r;
                    state = () => Round(rect.EulerAnglesWorld);
                    start = new Vector3(0, 0, 10);
                    end = new Vector3(0, 0, 45);
                    break;
                case "delayedCall":
                    var d = obj.AddComponent<UI_DelayedCall>();
                    d.delay = 0.5f;
                    anim = d;
                    // The small margin absorbs rounding in the summed frame times. The start value
                    // is not compared, as the test returns early for this kind.
                    state = () => World.Time.ScaledTime >= 0.5 - 1e-6;
                    start = false;
                    end = true;
                    break;
            }
        });

        anim.PlayAnimation();
        Assert.True(World.RunUntil(() => !anim.IsPlayingAnimation, 300));
        Assert.Equal(end, state());
        // The state of a delayed call is elapsed time, which a reset cannot turn back, so the
        // second half does not apply.
        if (kind == "delayedCall") return;

        anim.ResetState();
        Assert.Equal(start, state());
    }

    [Fact]
    public void ALocalMoveInsideAParentRunsInAnchoredPositionsAndResetsToTheRecordedOrTheCustomOne()
    {
        RectTransform parent = null!;
        // Reads the captured parent, so the panel must be created before the first call.
        UI_LocalMove Move(string name, bool custom)
        {
            var rect = Element(name, parent);
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;   // anchored to the parent's corner, so anchored and local positions differ
            rect.AnchoredPosition = new Vector2(5, 6);
            var move = rect.SceneObject.AddComponent<UI_LocalMove>();
            move.moveVal = new Vector3(45, 56, 0);
            move.TweenType = EaseType.linear;
            move.loopCount = 1;
            move.useCustomInitialPosition = custom;
            // Given to both elements on purpose: the one with custom false must ignore it and
            // return to (5, 6).
            move.initialPosition = new Vector2(7, 8);
            return move;
        }
        UI_LocalMove recorded = null!, custom = null!;
        Build(() =>
        {
            parent = Element("Panel");
            parent.SizeDelta = new Vector2(200, 100);
            recorded = Move("Recorded", custom: false);
            custom = Move("Custom", custom: true);
        });
        var rect = (RectTransform)recorded.Transform;
        // Confirms that anchored and local positions really differ here; if they were equal, the
        // test could not tell in which of them the move runs.
        Assert.NotEqual(new Vector3(5, 6, 0), rect.LocalPosition);

        recorded.PlayAnimation();
        World.RunFor(0.5);
        // From (5, 6) to (45, 56), half of a linear move is (25, 31). Starting from another place,
        // or moving in local positions, would give other numbers.
        Assert.Equal(new Vector2(25, 31), Round(rect.AnchoredPosition));   // halfway from where it stood
        World.RunUntil(() => !recorded.IsPlayingAnimation, 60);
        recorded.ResetState();
        // This one has never played, so its reset rests on the custom position alone.
        custom.ResetState();

        Assert.Equal(new Vector2(5, 6), rect.AnchoredPosition);
        Assert.Equal(new Vector2(7, 8), ((RectTransform)custom.Transform).AnchoredPosition);
    }

    [Fact]
    public void AColourResetRestoresTheCustomInitialColourOverTheGraphicsOwn()
    {
        UI_Color anim = null!;
        Build(() =>
        {
            var image = Element("Image").SceneObject.AddComponent<Image>();
            image.color = Color.Red;
            anim = image.SceneObject.AddComponent<UI_Color>();
            anim.graphic = image;
            anim.useCustomInitialColor = true;
            anim.initialColor = Color.White;
        });

        // Nothing has been played; the reset alone has to turn the red image white.
        anim.ResetState();

        Assert.Equal(Color.White, anim.graphic!.color);
    }

    /// <summary>Animations without what they move: the warning each gives when asked to play.</summary>
    public static TheoryData<string, string> MissingTargets => new()
    {
        { "bump without destination", "[VEXO] UI_MoveBump on 'Anim' needs rect1 and toDestination; it does not move." },
        { "bump without rect1", "[VEXO] UI_MoveBump on 'Anim' needs rect1 and toDestination; it does not move." },
        { "move without rectTo", "[VEXO] UI_MoveFromTo on 'Anim' has no rectTo; it does not move." },
        { "randomised path without mover", "[VEXO] UI_MoveAlongPath on 'Anim' has nothing to animate." },
    };

    [Theory]
    [MemberData(nameof(MissingTargets))]
    public void AnAnimationMissingWhatItMovesWarnsAndDeclinesToPlay(string setup, string warning)
    {
        UIAnimation anim = null!;
        Build(() =>
        {
            var obj = Element("Anim").SceneObject;
            switch (setup)
            {
                case "bump without destination":
                    anim = obj.AddComponent<UI_MoveBump>() is var b1 ? b1 : null!;
                    // Only one of the two references the bump needs is set. The next case sets the
                    // other, so each is shown to be required.
                    b1.rect1 = Element("Rect1");
                    break;
                case "bump without rect1":
                    anim = obj.AddComponent<UI_MoveBump>() is var b2 ? b2 : null!;
                    b2.toDestination = Element("Destination");
                    break;
                case "move without rectTo":
                    anim = obj.AddComponent<UI_MoveFromTo>() is var m ? m : null!;
                    m.rectFrom = Element("From");
                    break;
                case "randomised path without mover":
                    var marker = World.Create<Transform>("Marker");
                    anim = obj.AddComponent<UI_MoveAlongPath>() is var p ? p : null!;
                    p.getTransformsFromParent = false;
                    p.transforms = [marker, marker];
                    // Randomising leaves alone the point the mover stands on, and here there is no
                    // mover to compare with. Building the path must still raise no error.
                    p.randomizePath = true;
                    break;
            }
        });

        Assert.Null(anim.PlayAnimation());

        Assert.False(anim.IsPlayingAnimation);
        // Assert.Single returns the only element and fails on none or several. The log is not
        // cleared after Build, so a warning given during creation would count as well.
        Assert.Equal(warning, Assert.Single(World.Warnings).Text);
        Assert.Empty(World.Errors);
    }

    /// <summary>
    /// Three decimals hide floating-point noise while still showing any real difference in
    /// position.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    /// <summary>
    /// The same rounding for three components, used for the angles read back from rotations.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
