/*
 * Checks how `LevelManager` loads, reloads, advances, unloads and prepares copies of level
 * templates, and how a level names itself and keeps its progression. The constructor sets up a
 * manager with three templates and handlers that write each event to the shared journal, where the
 * level copies and `JournalPart` also write their own steps. Tests clear the journal after their
 * setup and then compare it whole, so both the events and their order are fixed. `World.Step` runs
 * a frame, which deferred work such as destruction and preparation waits for.
 */
using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.Scenes;

namespace Quorvale.Modules.Tests.Levels;

public sealed class LevelManagerTests : ModulesTest
{
    private readonly LevelManager manager;

    public LevelManagerTests()
    {
        manager = World.Create<LevelManager>("Levels");
        Scene(manager, World.Create<ResetableManager>("Resets"));
        // The manager stands away from the origin and turned, so a copy left at the default pose
        // fails the pose checks.
        manager.Transform.SetPositionAndRotation(new Vector3(0, 0, 10), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
        manager.levelTemplates = [Template(0), Template(1), Template(2)];
        manager.onNewLevelLoaded += m => Journal.Add($"new {m.CurrentLevel!.LevelName}");
        // The entry includes the manager's current level as the handler sees it, which fixes that
        // the manager is already empty when an unload is announced.
        manager.onLevelUnloaded += (m, level) => Journal.Add($"unloaded {level.LevelName} (current {m.CurrentLevel?.LevelName ?? "none"})");
        manager.onLevelReloaded += m => Journal.Add($"reloaded {m.CurrentLevel!.LevelName}");
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void ALoadCopiesTheTemplateUnderTheManagerAtItsPose()
    {
        var level = manager.LoadLevel(1);

        Assert.Equal(["new Level_1"], Journal.Entries);
        Assert.Same(level, manager.CurrentLevel);
        Assert.NotSame(manager.levelTemplates[1], level);
        Assert.Same(manager.Transform, level!.Transform.Parent);
        Near(manager.Transform.Position, level.Transform.Position);
        // The dot product of two unit quaternions is the cosine of half the angle between them. An
        // unrotated level would give cos(0.25), about 0.97, and fail.
        Assert.True(Quaternion.Dot(manager.Transform.Rotation, level.Transform.Rotation) > 0.9999f);
        Assert.Equal(1, level.LevelIndex);
        Assert.Same(level.GetComponent<LevelProgression>(), level.Progression);
        Assert.Same(level, manager.GetCurrentLevel<JournalLevel>());
    }

    [Fact]
    public void ALoadStartsReadingTheTemplateAfterItsOwnSoThatMakingItLaterParsesNothing()
    {
        var database = World.GetSystem<AssetDatabase>();
        // References to template files replace the constructor's templates, because the test
        // watches each one's read-ahead state.
        manager.levelTemplates = [.. Enumerable.Range(0, 3).Select(i => database.Load<TemplateReference<Level>>($"templates/levels/level{i}.json"))];

        manager.LoadLevel(0);
        // Loading index 0 starts reading index 1. Making level 1 uses that reading up and starts
        // the next, and after the last template there is nothing left to read.
        Assert.Equal([false, true, false], manager.levelTemplates.Select(t => t!.IsReadAhead));
        Assert.True(manager.LoadNextLevel());
        Assert.Equal([false, false, true], manager.levelTemplates.Select(t => t!.IsReadAhead));
        Assert.True(manager.LoadNextLevel());
        Assert.Equal([false, false, false], manager.levelTemplates.Select(t => t!.IsReadAhead));
        Assert.Equal(2, manager.CurrentLevel!.LevelIndex);
    }

    [Fact]
    public void ALoadOverALiveLevelReleasesItFirstAndHandlersSeeTheNewOne()
    {
        var first = manager.LoadLevel(0)!;
        Journal.Entries.Clear();
        // This handler is added after the constructor's, so its entry follows "new Level_2". The
        // old level is still alive at that point because it is destroyed only at the end of the
        // frame.
        manager.onNewLevelLoaded += m => Journal.Add($"in handler: old alive {first.IsAlive()}, current is new {!ReferenceEquals(m.CurrentLevel, first)}");

        var second = manager.LoadLevel(manager.levelTemplates[2]!.Load());

        Assert.Equal(["release Level_0", "unloaded Level_0 (current none)", "new Level_2", "in handler: old alive True, current is new True"], Journal.Entries);
        // Hidden at once, so that the frame of the load draws only the new level; gone at the end of the frame.
        Assert.False(first.SceneObject.ActiveInHierarchy);
        Assert.True(second!.SceneObject.ActiveInHierarchy);
        World.Step();
        Assert.False(first.IsAlive());
        Assert.True(second.IsAlive());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AReloadRebuildsTheLevelWhereItStandsOrAtTheManager(bool useCurrentPose)
    {
        var old = manager.LoadLevel(1)!;
        // The level is moved away from the manager so that the two poses a reload can use are told
        // apart.
        old.Transform.Position = new Vector3(5, 0, 0);
        Journal.Entries.Clear();

        Assert.True(manager.ReloadLevel(useCurrentPose));

        // A reload goes through a whole unload and load, so listeners to those events hear it too,
        // and the reload event comes last.
        Assert.Equal(["release Level_1", "unloaded Level_1 (current none)", "new Level_1", "reloaded Level_1"], Journal.Entries);
        Assert.NotSame(old, manager.CurrentLevel);
        Near(useCurrentPose ? new Vector3(5, 0, 0) : manager.Transform.Position, manager.CurrentLevel!.Transform.Position);
    }

    [Fact]
    public void NextLevelStopsAtTheLastAndTheCallerWrapsAround()
    {
        manager.LoadLevel(1);
        Assert.True(manager.LoadNextLevel());
        Assert.Equal(2, manager.CurrentLevel!.LevelIndex);
        var last = manager.CurrentLevel;
        Journal.Entries.Clear();

        // At the last index the call returns false and leaves the live level running, so the
        // caller decides whether to load index 0 again.
        Assert.False(manager.LoadNextLevel());
        Assert.Empty(Journal.Entries);
        Assert.Same(last, manager.CurrentLevel);

        manager.LoadLevel(0);
        Assert.Equal(["release Level_2", "unloaded Level_2 (current none)", "new Level_0"], Journal.Entries);
    }

    [Fact]
    public void NextLevelGoesByTheLiveLevelsIndexAndRefusesABadOne()
    {
        var pose = new Vector3(0, 3, 0);
        // Loading by template rather than by index means the manager must take its position from
        // the live level's own `levelIndex`.
        manager.LoadLevel(manager.levelTemplates[0]!.Load());
        Assert.True(manager.LoadNextLevel(pose, Quaternion.Identity));
        Near(pose, manager.CurrentLevel!.Transform.Position);

        // The next index would be 8, past the three templates, and from -2 it would be -1. Both
        // are refused quietly, without the exception a direct `LoadLevel(-1)` throws.
        manager.CurrentLevel.levelIndex = 7;
        Assert.False(manager.LoadNextLevel());
        manager.CurrentLevel.levelIndex = -2;
        Assert.False(manager.LoadNextLevel());
        Assert.Empty(World.Log);
    }

    [Fact]
    public void AReloadWhoseTemplateIsGoneKeepsTheLiveLevelAndSaysNothingWasReloaded()
    {
        var template = World.Create<Level>("Made in the scene");
        var live = manager.LoadLevel(template);
        // The live copy does not depend on the template, but a reload does. It has to notice the
        // loss before it unloads anything, or the player would be left without a level.
        World.DestroyImmediate(template.SceneObject);
        Journal.Entries.Clear();

        Assert.False(manager.ReloadLevel());

        Assert.Empty(Journal.Entries);
        Assert.Same(live, manager.CurrentLevel);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutALiveLevelNothingIsReloadedAdvancedOrUnloaded(bool liveLevelDestroyedElsewhere)
    {
        if (liveLevelDestroyedElsewhere)
        {
            // The level is destroyed behind the manager's back, so any reference it still holds is
            // to a dead object and must count as no level. The clear drops the entries of the
            // setup.
            World.DestroyImmediate(manager.LoadLevel(1)!.SceneObject);
            Journal.Entries.Clear();
        }

        Assert.Null(manager.GetCurrentLevel<Level>());
        Assert.False(manager.LoadNextLevel());
        Assert.False(manager.ReloadLevel());
        manager.UnloadCurrentLevel();

        Assert.Empty(Journal.Entries);
        Assert.Null(manager.CurrentLevel);
        manager.LoadLevel(0);
        // No unload entry comes before the new level, so the dead one is not announced as
        // unloaded.
        Assert.Equal(["new Level_0"], Journal.Entries);
    }

    [Fact]
    public void LoadsThatCannotHappenChangeNothing()
    {
        var live = manager.LoadLevel(0);
        Journal.Entries.Clear();

        // An index past the end and a null template both return null, whereas a negative index
        // throws. In all three cases the live level stays.
        Assert.Null(manager.LoadLevel(3));
        Assert.Null(manager.LoadLevel(null));
        Assert.Throws<ArgumentOutOfRangeException>(() => manager.LoadLevel(-1));
        Assert.Same(live, manager.CurrentLevel);
        Assert.Empty(Journal.Entries);

        manager.levelTemplates = [];
        Assert.Null(manager.LoadLevel(0));
    }

    [Fact]
    public void ATemplateFoundBrokenWhenFirstLoadedIsLoggedAndLoadsNothing()
    {
        // Getting the reference does not fail on the broken file. The fault surfaces when a level
        // is to be made from it.
        var broken = World.GetSystem<AssetDatabase>().Load<TemplateReference<Level>>("templates/levels/broken.json");
        manager.levelTemplates = [Template(0), broken];
        var live = manager.LoadLevel(0);
        Journal.Entries.Clear();

        Assert.False(manager.LoadNextLevel());
        Assert.Null(manager.LoadLevel(1));

        Assert.Same(live, manager.CurrentLevel);
        Assert.Empty(Journal.Entries);
        // Two attempts leave two errors, so a repeated failure is reported again.
        Assert.Equal(2, World.Errors.Count());
        Assert.All(World.Errors, e => Assert.Contains("templates/levels/broken.json: $.objects[0].components[0].fields.levelIndx: unknown field 'levelIndx' of JournalLevel", e.Text));
    }

    // A level template whose child carries a part that can be prepared ahead, kept under an inactive holder so that it runs no hooks itself.
    private Level TemplateWithPart()
    {
        var holder = new SceneObject("Templates");
        holder.SetActive(false);
        var template = World.Create<JournalLevel>("Level with a part", holder.Transform);
        var part = World.Create<JournalPart>("Part", template.Transform);
        // The filter gives `JournalPart.PrepareAhead` a place for its mesh, which the render
        // registry is later expected to list.
        part.SceneObject.AddComponent<MeshFilter>();
        part.SceneObject.AddComponent<MeshRenderer>();
        return template;
    }

    [Fact]
    public void ALevelPreparedAheadHasItsPartsDoTheirSetupAFrameLaterAndOnlyOnce()
    {
        var template = TemplateWithPart();

        var registry = World.GetSystem<RenderRegistry>();

        // This only makes the copy. Its parts wait for the next frame, so nothing is journalled or
        // listed for upload yet.
        Assert.True(manager.PrepareLevel(template));
        Assert.False(manager.PreparedPartsDone);
        Assert.Empty(Journal.Entries);
        Assert.Empty(registry.Preloads);
        World.Step();
        Assert.True(manager.PreparedPartsDone);
        Assert.Equal(["prepare ahead (active in hierarchy False, created False)"], Journal.Entries);
        // Once the parts are set up, the renderer may upload what the copy will draw, the mesh the part built too.
        var uploads = Assert.Single(registry.Preloads);
        // The waiting copy is inactive, so the search has to include inactive objects to find its
        // filter.
        Assert.Same(manager.PreparedLevel!.GetComponentInChildren<MeshFilter>(includeInactive: true)!.sharedMesh, Assert.Single(uploads.Meshes));
        World.Step(3);
        // Neither further frames, a direct call nor preparing the same template again may repeat
        // the setup, so the journal keeps its one entry.
        manager.PrepareParts();
        Assert.True(manager.PrepareLevel(template));   // the same template again: the copy waiting is kept
        World.Step();
        Assert.Single(Journal.Entries);

        var prepared = manager.PreparedLevel;
        // Loading the template that was prepared hands out the waiting copy itself. Its creation
        // hook runs only now, which is why the part reports that it was prepared before it was
        // created.
        var live = manager.LoadLevel(template);

        Assert.Same(prepared, live);
        Assert.False(manager.PreparedPartsDone);
        Assert.Empty(registry.Preloads);   // live now: drawn through what was uploaded ahead
        Assert.Equal(["prepare ahead (active in hierarchy False, created False)", "create (prepared ahead True)", "new Level_0"], Journal.Entries);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACopyTakenOrDiscardedBeforeItsPartsWerePreparedIsNeverPreparedLater(bool discarded)
    {
        var template = TemplateWithPart();
        // No frame runs before the load below, so the copy's parts are still waiting for their
        // setup.
        manager.PrepareLevel(template);
        var copy = manager.PreparedLevel!;
        var registry = World.GetSystem<RenderRegistry>();

        // Loading index 1 uses another template and discards the copy, while loading the same
        // template takes it live unprepared.
        if (discarded) manager.LoadLevel(1);
        else manager.LoadLevel(template);
        World.Step(2);

        Assert.DoesNotContain(Journal.Entries, e => e.StartsWith("prepare ahead", StringComparison.Ordinal));
        // A copy taken early is created without the setup ahead, and a discarded one is never
        // created at all.
        Assert.Equal(discarded ? [] : ["create (prepared ahead False)"], Journal.Entries.Where(e => e.StartsWith("create", StringComparison.Ordinal)));
        Assert.Equal(!discarded, copy.IsAlive());
        Assert.False(manager.PreparedPartsDone);
        Assert.Empty(registry.Preloads);
    }

    [Fact]
    public void ACopyDroppedAfterItsPartsWerePreparedTakesItsUploadsOffTheList()
    {
        var registry = World.GetSystem<RenderRegistry>();
        manager.PrepareLevel(TemplateWithPart());
        World.Step();
        // The entry is held on to so that its own `IsListed` can be checked once the registry has
        // let it go.
        var uploads = Assert.Single(registry.Preloads);

        manager.LoadLevel(1);   // another template: the copy waiting is dropped

        Assert.False(uploads.IsListed);
        Assert.Empty(registry.Preloads);
        manager.PrepareLevel(TemplateWithPart());
        World.Step();
        Assert.Single(registry.Preloads);
        // Destroying the manager must also withdraw the uploads of a copy still waiting.
        World.DestroyImmediate(manager.SceneObject);
        Assert.Empty(registry.Preloads);
    }

    [Fact]
    public void UnloadReleasesTheLiveLevelAndEmptiesTheManager()
    {
        var live = manager.LoadLevel(2)!;
        Journal.Entries.Clear();

        manager.UnloadCurrentLevel();
        // The frame completes the deferred destruction, without which the level would still be
        // alive below.
        World.Step();

        Assert.Equal(["release Level_2", "unloaded Level_2 (current none)"], Journal.Entries);
        Assert.Null(manager.CurrentLevel);
        Assert.False(live.IsAlive());
        // Only the copy is destroyed; the template stays usable for later loads.
        Assert.True(manager.levelTemplates[2]!.Load().IsAlive());
    }
}

public sealed class LevelTests : ModulesTest
{
    [Theory]
    [InlineData(0, "Level_0")]
    [InlineData(12, "Level_12")]
    [InlineData(-3, "Level_-3")]
    public void TheNameIsTheIndexInPlainDecimal(int index, string name)
    {
        var level = World.Create<Level>();
        level.levelIndex = index;
        Assert.Equal(name, level.LevelName);
    }

    /// <summary>
    /// Values are held between 0 and 1. NaN compares false with both bounds, so its 0 needs a
    /// choice of its own.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(float.NaN, 0f)]
    public void ProgressionIsClampedAndAnnouncedOnEveryWrite(float written, float stored)
    {
        var progression = World.Create<LevelProgression>();
        var heard = new List<float>();
        progression.onProgressionChanged += heard.Add;

        progression.Value = written;
        // This write changes nothing, yet it must be announced like the first, which gives two
        // equal entries.
        progression.Value = stored;

        Assert.Equal(stored, progression.Value);
        Assert.Equal([stored, stored], heard);
        Assert.Empty(World.Log);
    }
}

/// <summary>Journals its preparation ahead and its creation; builds a mesh for its filter ahead, as a level's road does.</summary>
public sealed class JournalPart : Behaviour, IPreparedAhead
{
    /// <summary>
    /// Set by `PrepareAhead` and read by `OnCreate`, so the creation entry tells which of the two
    /// ran first.
    /// </summary>
    private bool preparedAhead;

    public void PrepareAhead()
    {
        // Any state other than `New` counts as created, so the entry shows whether preparation ran
        // before the creation hook and on an inactive object.
        Journal.Add($"prepare ahead (active in hierarchy {SceneObject.ActiveInHierarchy}, created {LifecycleState != BehaviourState.New})");
        preparedAhead = true;
        if (GetComponent<MeshFilter>() is { } filter) filter.sharedMesh = new Mesh("Part mesh");
    }

    protected override void OnCreate() => Journal.Add($"create (prepared ahead {preparedAhead})");
}
