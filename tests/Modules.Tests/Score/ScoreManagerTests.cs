/*
 * Checks how a score changes through adding, multiplying, direct writes, resets and scoring
 * sources, and which events each change raises. The constructor builds the flow, both managers and
 * the score object together, then attaches listeners that write to the Journal. Tests that need a
 * starting score write the field currentScore, which raises nothing, whereas the property
 * CurrentScore raises the change event. A second class covers a source in a scene whose flow lists
 * no score manager.
 */
using Quorvale.Platform;

namespace Quorvale.Modules.Tests.Score;

public sealed class ScoreManagerTests : ModulesTest
{
    private readonly ScoreManager score;
    private readonly ResetableManager resets;

    public ScoreManagerTests()
    {
        // Locals are needed because C# does not let a lambda assign readonly fields, even in a
        // constructor.
        ResetableManager r = null!;
        ScoreManager s = null!;
        // Built together, as in a loaded scene: the flow registers before the managers and the resetable are created.
        Build(() =>
        {
            new SceneObject("Game").AddComponent<Quorvale.Framework.GameInstance>();
            var root = new SceneObject("Flow");
            var flow = root.AddComponent<TestGameflowManager>();
            root.AddComponent<Quorvale.Framework.StateMachine>();
            r = new SceneObject("Resets").AddComponent<ResetableManager>();
            var obj = new SceneObject("Score");
            s = obj.AddComponent<GameScoreManager>();   // found by its base class
            // Sharing an object with the score manager is what ties the two together: resetting
            // this element sets the score to zero.
            obj.AddComponent<Resetable>();
            flow.managers = [r, s];
        });
        resets = r;
        score = s;
        // Attached after the build, so nothing raised during creation gets into the Journal.
        score.onScoreChanged += m => Journal.Add($"changed {m.CurrentScore}");
        score.onScoreAdded += (m, gain) => Journal.Add($"added {gain}");
        score.onScoreMultiplied += (m, factor) => Journal.Add($"multiplied {factor}");
    }

    /// <summary>
    /// Every row starts from 10. Adding 0 raises no event, but multiplying by 1 or writing the same
    /// value does, although the score stays at 10. A negative gain is applied as it is: 10 - 3 = 7.
    /// </summary>
    [Theory]
    [InlineData("add", -3f, 7f, new[] { "changed 7", "added -3" })]
    [InlineData("add", 2.5f, 12.5f, new[] { "changed 12.5", "added 2.5" })]
    [InlineData("add", 0f, 10f, new string[0])]
    [InlineData("multiply", 1f, 10f, new[] { "changed 10", "multiplied 1" })]
    [InlineData("multiply", 0f, 0f, new[] { "changed 0", "multiplied 0" })]
    [InlineData("multiply", 1.5f, 15f, new[] { "changed 15", "multiplied 1.5" })]
    [InlineData("write", 10f, 10f, new[] { "changed 10" })]
    public void EachChangeRaisesChangedFirstThenItsOwnEvent(string operation, float argument, float expected, string[] events)
    {
        score.currentScore = 10f;

        switch (operation)
        {
            case "add": score.AddScore(argument); break;
            case "multiply": score.MultiplyScore(argument); break;
            default: score.CurrentScore = argument; break;
        }

        Assert.Equal(expected, score.CurrentScore);
        Assert.Equal(events, Journal.Entries);
    }

    [Fact]
    public void AResetOfItsOwnObjectReturnsTheScoreToZeroWithOneChange()
    {
        // Written to the field, so the one entry expected below comes from the reset alone.
        score.currentScore = 42f;

        resets.ResetAll();

        Assert.Equal(0f, score.CurrentScore);
        Assert.Equal(["changed 0"], Journal.Entries);
    }

    [Fact]
    public void SourcesRegisterAndApplyTheirValuesOrTheirManualArguments()
    {
        var add = World.Create<ScorableAdd>("Pickup");
        add.scoreGain = 5f;
        var mult = World.Create<ScorableMult>("Bonus");
        mult.scoreMultiplier = 3f;
        // The source found the manager by itself at creation; the test never assigns it.
        Assert.Same(score, add.ScoreMgr);
        Assert.True(score.IsRegistered(add) && score.IsRegistered(mult));

        add.Trigger();
        mult.Trigger();
        // The argument replaces the configured gain: this takes 1 away and does not add 5.
        add.ManualTrigger(-1f);
        mult.ManualTrigger(0.5f);

        Assert.Equal(7f, score.CurrentScore);   // (0 + 5) × 3 − 1, halved
        // Destroying a source also takes it off the manager's register.
        EngineObject.DestroyImmediate(add.SceneObject);
        Assert.False(score.IsRegistered(add));
    }
}

public sealed class ScoreSourceWithoutManagerTests : ModulesTest
{
    [Fact]
    public void ASourceInASceneWithoutAScoreManagerLogsInsteadOfFailing()
    {
        // The flow exists but lists just a reset manager, so the source's lookup reaches the flow
        // and finds no score manager there.
        Scene(World.Create<ResetableManager>("Resets"));
        // Empties the log, so that the count of errors below covers the source alone.
        World.ClearLog();

        var add = World.Create<ScorableAdd>("Orphan");
        add.Trigger();

        Assert.Null(add.ScoreMgr);
        Assert.Equal(2, World.Errors.Count());   // one for the registration, one for the trigger
        Assert.Equal("ScorableAdd on 'Orphan' was triggered but the scene has no ScoreManager.", World.Errors.Last().Text);
    }
}
