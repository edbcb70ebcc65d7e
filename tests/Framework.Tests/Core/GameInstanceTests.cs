/*
 * Tests how GameInstance completes and cleans its list of persistent managers, answers the static
 * lookups, forwards some of them to the registered game-flow manager, and passes application pause
 * and resume on. Objects are put together inside Build callbacks, so fields and children added
 * after the instance still take part in its setup, and the assertions run once Build has returned.
 * Results are read from the static GameInstance members, from World's log and from the Journal the
 * recording managers write to. The current instance belongs to a World, so a test that creates
 * none sees null from the lookups.
 */
using Quorvale.Platform;
using Quorvale.Platform.Logging;

namespace Quorvale.Framework.Tests.Core;

public sealed class GameInstanceTests : FrameworkTest
{
    /// <summary>
    /// Compared as part of a whole LogEntry, so it must match the framework's warning character for
    /// character, prefix included.
    /// </summary>
    private const string InvalidManagerWarning =
        "[VEXO] Removed an invalid persistent manager. Make sure to refresh the list of persistent managers before launching.";

    /// <summary>
    /// Puts a manager on an object of its own and copies the object's name to the label that its
    /// journal entries start with. The label is set after AddComponent, yet a manager made inside
    /// Build still journals its creation under it, as in Kept.create.
    /// </summary>
    private static RecordingPersistentManager Manager(string name, Transform? parent = null, bool derived = false)
    {
        var obj = new SceneObject(name, parent);
        RecordingPersistentManager m = derived ? obj.AddComponent<DerivedPersistentManager>() : obj.AddComponent<RecordingPersistentManager>();
        m.label = name;
        return m;
    }

    [Fact]
    public void CleaningRemovesEveryBadEntryWithOneWarningEachAndKeepsTheOrder()
    {
        var a = Manager("A");
        var b = Manager("B");
        var gone = Manager("Gone");
        // A destroyed manager is still a non-null reference, so this entry tests a different case
        // from the nulls in the list.
        World.DestroyImmediate(gone.SceneObject);
        GameInstance? instance = null;
        Build(() =>
        {
            instance = Add<GameInstance>(new SceneObject("Game"));
            // Four of the six entries are bad, three nulls and one destroyed manager, which gives
            // the four warnings counted below.
            instance.managers = [null, null, a, gone, b, null];
        });

        Assert.Equal([a, b], instance!.managers);
        var warnings = World.Warnings.ToList();
        Assert.Equal(4, warnings.Count);
        // The entry's equality takes in the context too, so each warning has to point at the
        // instance as well as carry the text.
        Assert.All(warnings, w => Assert.Equal(new LogEntry(LogLevel.Warning, InvalidManagerWarning, instance), w));
    }

    [Fact]
    public void ChildrenCompleteTheListOnceInHierarchyOrderSkippingInactiveOnes()
    {
        GameInstance? instance = null;
        RecordingPersistentManager? listed = null, first = null, nested = null, second = null, hidden = null;
        Build(() =>
        {
            var game = new SceneObject("Game");
            instance = Add<GameInstance>(game);
            first = Manager("First", game.Transform);
            nested = Manager("Nested", first.Transform);
            listed = Manager("Listed", game.Transform);
            second = Manager("Second", game.Transform);
            var off = new SceneObject("Off", game.Transform);
            // Switching off the parent is enough: Hidden itself is not deactivated, yet the search
            // passes it by.
            off.SetActive(false);
            hidden = Manager("Hidden", off.Transform);
            instance.managers = [listed];
        });

        // Listed comes third in the hierarchy but keeps the first place it was given by hand, and
        // it is not added again. The others are appended depth first: Nested follows its parent
        // First and comes before Second.
        Assert.Equal([listed, first, nested, second], instance!.managers);
        Assert.DoesNotContain(hidden, instance.managers);
    }

    /// <summary>
    /// When subclasses count, the derived D at index 0 is the first match. When they don't, D is
    /// passed over because its exact type differs, and C at index 1 is the answer.
    /// </summary>
    [Theory]
    [InlineData(true, "D")]
    [InlineData(false, "C")]
    public void PersistentLookupTakesTheFirstMatchInListOrder(bool considerSubclass, string expected)
    {
        GameInstance? instance = null;
        Build(() =>
        {
            var game = new SceneObject("Game");
            instance = Add<GameInstance>(game);
            instance.managers = [Manager("D", derived: true), Manager("C")];
        });

        var found = GameInstance.GetPersistentManager<RecordingPersistentManager>(considerSubclass);
        Assert.Equal(expected, found!.label);
        // The overload taking a Type must give the same object as the generic one, not merely an
        // equal label.
        Assert.Same(found, GameInstance.GetPersistentManager(typeof(RecordingPersistentManager), considerSubclass));
        Assert.Null(GameInstance.GetPersistentManager<StandInLoadingScreen>());
    }

    [Fact]
    public void WithoutAnInstanceEveryLookupAnswersNone()
    {
        Assert.Null(GameInstance.Instance);
        Assert.Null(GameInstance.GetPersistentManager<PersistentManager>());
        Assert.Null(GameInstance.GetPersistentManager(typeof(PersistentManager)));
        Assert.Null(GameInstance.GetGameflowManager<GameflowManager>());
        Assert.Null(GameInstance.GetPlayerController<PlayerController>());
        Assert.Null(GameInstance.GetCameraController<CameraController>());
        Assert.Null(GameInstance.GetUIManager<UIManager>());
        Assert.Null(GameInstance.GetCharacter<Character>());
        Assert.Null(GameInstance.GameflowMgr);
        Assert.Null(GameInstance.ScenesInfo);
        Assert.Null(GameInstance.InstanceObject);
        // These lookups are silent without an instance, unlike GetManager, which logs an error and
        // has a test of its own.
        Assert.Empty(World.Log);
    }

    [Fact]
    public void GetManagerWithoutAnInstanceLogsOneErrorNamingIt()
    {
        Assert.Null(GameInstance.GetManager<TestManager>());

        // Single runs over the whole log, not just its errors, so an additional warning would fail
        // the test too.
        var error = Assert.Single(World.Log);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Equal("Cannot look up TestManager: there is no GameInstance. Add a GameInstance to the game scene.", error.Text);
    }

    [Fact]
    public async Task EachWorldFindsItsOwnInstanceWhenTwoRunSideBySide()
    {
        var instance = World.Create<GameInstance>("Game");
        var seenHere = GameInstance.Instance;

        // The second world lives on another thread while the first world and its instance still
        // exist, so an instance shared between worlds would show up in the value read before the
        // second one is created.
        var (before, own, after) = await Task.Factory.StartNew(() =>
        {
            using var other = new Quorvale.Platform.Hosting.TestWorld();
            var before = GameInstance.Instance;
            var own = other.Create<GameInstance>("Other game");
            // The tuple is built before the using statement disposes the other world, so this last
            // read still happens while that world is alive.
            return (before, own, GameInstance.Instance);
        }, TaskCreationOptions.LongRunning);

        Assert.Same(instance, seenHere);
        Assert.Null(before);
        Assert.Same(own, after);
        Assert.NotSame(instance, own);
    }

    [Fact]
    public void GetManagerWithoutAGameflowManagerLogsOneErrorNamingIt()
    {
        var instance = World.Create<GameInstance>("Game");

        Assert.Null(GameInstance.GetManager<TestManager>());

        var error = Assert.Single(World.Log);
        // With an instance but no game-flow manager, the error has another text and carries the
        // instance as its context, which tells the two setup mistakes apart.
        Assert.Equal(new LogEntry(LogLevel.Error, "Cannot look up TestManager: no GameflowManager is registered with the GameInstance. Add a GameflowManager to the game scene.", instance), error);
    }

    [Fact]
    public void LookupsForwardThroughTheRegisteredGameflowManager()
    {
        TestGameflowManager? flow = null;
        TestCharacter? character = null;
        TestPlayerController? player = null;
        TestManager? manager = null;
        Build(() =>
        {
            Add<GameInstance>(new SceneObject("Game"));
            var flowObject = new SceneObject("Flow");
            flow = Add<TestGameflowManager>(flowObject);
            Add<StateMachine>(flowObject);
            character = Add<TestCharacter>(new SceneObject("Character"));
            player = Add<TestPlayerController>(new SceneObject("Player"));
            // This is the one link from the flow to the character in this setup, so GetCharacter
            // can find it just by going through the player controller.
            player.controlledCharacter = character;
            manager = Add<TestManager>(new SceneObject("Manager"));
            flow.playerController = player;
            flow.cameraController = Add<TestCameraController>(new SceneObject("Camera"));
            flow.uiManager = Add<TestUIManager>(new SceneObject("UI"));
            flow.managers = [manager];
        });

        Assert.Same(flow, GameInstance.GameflowMgr);
        Assert.Same(flow, GameInstance.GetGameflowManager<TestGameflowManager>());
        Assert.Same(player, GameInstance.GetPlayerController<TestPlayerController>());
        Assert.Same(flow!.cameraController, GameInstance.GetCameraController<CameraController>());
        Assert.Same(flow.uiManager, GameInstance.GetUIManager<TestUIManager>());
        Assert.Same(character, GameInstance.GetCharacter<TestCharacter>());
        // A character is being controlled, but it is not of the requested type, so the typed
        // lookup gives null.
        Assert.Null(GameInstance.GetCharacter<OtherCharacter>());
        Assert.Same(manager, GameInstance.GetManager<TestManager>());
        // The registered manager is of the base type, so asking for the derived one misses. A miss
        // with a flow registered logs nothing, as the empty log below confirms.
        Assert.Null(GameInstance.GetManager<DerivedTestManager>());
        Assert.Empty(World.Log);
    }

    [Fact]
    public void ASecondInstanceRemovesItselfWithItsManagersBeforeTheyAreCreated()
    {
        GameInstance? first = null, second = null;
        RecordingPersistentManager? kept = null, duplicate = null;
        Build(() =>
        {
            first = Add<GameInstance>(new SceneObject("Game"));
            kept = Manager("Kept", first.Transform);
        });
        // A separate Build, so that the first instance is already in place when the second one is
        // set up.
        Build(() =>
        {
            second = Add<GameInstance>(new SceneObject("Game again"));
            duplicate = Manager("Duplicate", second.Transform);
        });

        Assert.Same(first, GameInstance.Instance);
        Assert.False(second!.SceneObject.IsAlive());
        Assert.False(duplicate.IsAlive());
        // There is no Duplicate.create entry: the second instance takes its child down with it
        // before that child's creation step runs.
        Assert.Equal(["Kept.create"], Journal.Entries);
        Assert.Equal([kept], first!.managers);
    }

    [Fact]
    public void TheInstanceBecomesARootThatSurvivesSceneLoads()
    {
        var holder = new SceneObject("Holder");
        var instance = World.Create<GameInstance>("Game", holder.Transform);

        // It was created below Holder, so a null parent means that the instance detached itself.
        Assert.Null(instance.Transform.Parent);
        Assert.Same(World.PersistentScene, instance.SceneObject.Scene);
        Assert.Same(instance.SceneObject, GameInstance.InstanceObject);

        // Destroying the object clears the static reference at once; no step is needed before the
        // check.
        World.DestroyImmediate(instance.SceneObject);
        Assert.Null(GameInstance.Instance);
    }

    [Fact]
    public void TheInstanceWorksOnACopyOfTheSceneList()
    {
        var asset = new ScenesInfo(["boot", "game"]);
        Build(() => Add<GameInstance>(new SceneObject("Game")).scenesInfo = asset);

        Assert.NotSame(asset, GameInstance.ScenesInfo);
        // The write goes to the list of names inside the copy. It must not reach the asset, so
        // copying the outer object while sharing its names would not do.
        GameInstance.ScenesInfo!.sceneNames[0] = "changed";
        Assert.Equal("boot", asset.sceneNames[0]);
    }

    /// <summary>
    /// The comparison is case-sensitive, so Game gives -1 just as an absent name does. The name
    /// game stands at indices 1 and 2, and the lower index is returned.
    /// </summary>
    [Theory]
    [InlineData("game", 1)]
    [InlineData("boot", 0)]
    [InlineData("Game", -1)]
    [InlineData("missing", -1)]
    public void SceneListFindsNamesExactly(string name, int index)
    {
        var info = new ScenesInfo(["boot", "game", "game"]);
        Assert.Equal(index, info.GetScene(name));
    }

    /// <summary>
    /// With two names the valid indices are 0 and 1, so these are the nearest values outside on
    /// either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void SceneListRejectsAnIndexOutsideIt(int index)
    {
        var info = new ScenesInfo(["boot", "game"]);
        Assert.Throws<ArgumentOutOfRangeException>(() => info.GetSceneName(index));
    }

    [Fact]
    public void ApplicationPauseAndResumeReachEveryPersistentManagerOnceEachTime()
    {
        Build(() =>
        {
            var game = new SceneObject("Game");
            Add<GameInstance>(game);
            Manager("Privacy", game.Transform);
            Manager("Ads", game.Transform);
        });
        World.Step();
        // Drops what was journalled while the managers were set up, so the journal starts empty
        // for the two rounds.
        Journal.Entries.Clear();

        // The second round shows that a resume leaves everything ready for the next pause to be
        // announced again.
        for (var round = 0; round < 2; round++)
        {
            // Focus loss, a minimise and Escape in a row make one pause; the player's resume ends it.
            World.Pause.PauseApplication("focus lost");
            World.Pause.PauseApplication("minimised");
            World.Pause.PauseApplication("Escape");
            World.Step(2);
            World.Pause.ResumeApplication();
            // The first resume has ended the pause, so this one must not add a second resumed
            // entry.
            World.Pause.ResumeApplication();
            World.Step(2);
        }

        // Both managers hear of the pause, in list order, before either hears of the resume.
        string[] once = ["Privacy.paused", "Ads.paused", "Privacy.resumed", "Ads.resumed"];
        Assert.Equal([.. once, .. once], Journal.Entries.Where(e => e.EndsWith("paused") || e.EndsWith("resumed")));
    }
}
