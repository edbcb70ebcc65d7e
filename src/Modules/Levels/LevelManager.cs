using System.Numerics;
using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.Routines;
using Quorvale.Platform.Scenes;

namespace Quorvale.Modules;

/// <summary>
/// Owns the ordered level templates and at most one live level made from them, as a child of its own
/// object. Every way of loading and unloading goes through the two virtual operations,
/// <see cref="LoadLevel(Level, Vector3, Quaternion)"/> and <see cref="UnloadCurrentLevel"/>.
/// Events, in order: a load over a live level raises unloaded then new-level-loaded; a reload adds
/// reloaded after those. Each template is read from its file the first time it is loaded; one that turns
/// out broken then is logged with its problems and loads nothing, as if it were not in the list.
/// </summary>
public class LevelManager : Manager
{
    /// <summary>The templates in play order, each made when first loaded; entry i carries levelIndex i.</summary>
    [ItemCount(1), RequiredField] public TemplateReference<Level>?[] levelTemplates = [];

    /// <summary>The template the live level was made from; none when no level is live.</summary>
    protected Level? currentLevelTemplate;

    /// <summary>The live level; none when no level is live.</summary>
    protected Level? currentLevel;

    public event Action<LevelManager>? onNewLevelLoaded;

    public event Action<LevelManager, Level>? onLevelUnloaded;

    public event Action<LevelManager>? onLevelReloaded;

    // A copy of a template made ahead of its load (see PrepareLevel), waiting inactive under a holder of its own.
    [NonSerialized] private Level? preparedTemplate;
    [NonSerialized] private Level? preparedLevel;
    [NonSerialized] private SceneObject? preparedHolder;
    // Its parts (IPreparedAhead) are prepared at the next tick of delayed calls, a frame after the copy.
    [NonSerialized] private bool preparedPartsDone;
    [NonSerialized] private ScheduledCall? preparePartsCall;
    [NonSerialized] private Action? prepareParts;
    [NonSerialized] private readonly List<IPreparedAhead> partsScratch = [];
    // What the copy will draw, for the renderer to upload while it waits; let go when the copy goes live or is dropped.
    [NonSerialized] private RenderPreload? preparedUploads;

    /// <summary>The live level, or none. A level whose object was destroyed by other code is no longer live.</summary>
    public Level? CurrentLevel => currentLevel.IsAlive() ? currentLevel : null;

    public TemplateReference<Level>?[] LevelTemplates => levelTemplates;

    public T? GetCurrentLevel<T>() where T : Level => CurrentLevel as T;

    /// <summary>The template the live level was made from; none when no level is live.</summary>
    public Level? CurrentLevelTemplate => CurrentLevel is null ? null : currentLevelTemplate;

    /// <summary>The template after the live level's (what <see cref="LoadNextLevel()"/> would load), or none.</summary>
    public Level? NextLevelTemplate => GetNextLevel(currentLevel);

    /// <summary>The copy <see cref="PrepareLevel"/> made, waiting for its load, or none.</summary>
    public Level? PreparedLevel => preparedLevel.IsAlive() ? preparedLevel : null;

    /// <summary>The template whose copy <see cref="PrepareLevel"/> made and the next load of it will use, or none.</summary>
    public Level? PreparedTemplate => preparedLevel.IsAlive() ? preparedTemplate : null;

    /// <summary>True once the parts of the copy made ahead (<see cref="IPreparedAhead"/>) have done their setup.</summary>
    public bool PreparedPartsDone => PreparedLevel is not null && preparedPartsDone;

    /// <summary>
    /// Makes the copy of <paramref name="levelTemplate"/> now, ahead of its load: it waits inactive (no hook of it
    /// runs, nothing of it is drawn or touched) until the next load of that template takes it, so that the
    /// frame of the load only swaps the levels instead of also copying the whole template. Its parts that can
    /// (<see cref="IPreparedAhead"/>) do their setup a frame later, so that neither frame does it all, and from then
    /// on the renderer uploads what it will draw (<see cref="RenderRegistry.Preload"/>). A load of another template
    /// discards it. True when a copy of that template is ready.
    /// </summary>
    public bool PrepareLevel(Level? levelTemplate)
    {
        if (!levelTemplate.IsAlive()) return false;
        if (ReferenceEquals(PreparedTemplate, levelTemplate)) return true;
        DiscardPreparedLevel();
        if (!preparedHolder.IsAlive())
        {
            // A root at the origin, so that the copy's local pose is its world pose, as for a copy made at the load.
            preparedHolder = new SceneObject("Prepared level");
            preparedHolder.SetActive(false);
        }
        preparedLevel = Instantiate(levelTemplate, preparedHolder.Transform);
        preparedTemplate = levelTemplate;
        preparedPartsDone = false;
        // Unscaled: a pause behind the end-of-level panel does not hold the preparation up.
        preparePartsCall = World.Scheduler.Reschedule(preparePartsCall, prepareParts ??= PrepareParts, 0f, unscaled: true, owner: this);
        return true;
    }

    /// <summary>Has the parts of the copy made ahead do their setup now, if they have not yet (normally a frame after the copy).</summary>
    public void PrepareParts()
    {
        if (PreparedLevel is not { } level || preparedPartsDone) return;
        preparedPartsDone = true;
        level.SceneObject.GetComponentsInChildren(partsScratch, includeInactive: true);
        try
        {
            foreach (var part in partsScratch) part.PrepareAhead();
        }
        finally
        {
            partsScratch.Clear();
        }
        // After the parts: the road's mesh exists now.
        preparedUploads?.Dispose();
        preparedUploads = World.FindSystem<RenderRegistry>()?.Preload(level.SceneObject);
    }

    /// <summary>Destroys the copy made ahead, if any.</summary>
    public void DiscardPreparedLevel()
    {
        if (preparedLevel.IsAlive()) Destroy(preparedLevel.SceneObject);
        preparedLevel = null;
        preparedTemplate = null;
        preparedPartsDone = false;
        ReleasePreparedUploads();
    }

    private void ReleasePreparedUploads()
    {
        preparedUploads?.Dispose();
        preparedUploads = null;
    }

    /// <summary>Loads <paramref name="levelTemplate"/> at the manager's own world pose.</summary>
    public Level? LoadLevel(Level? levelTemplate) => LoadLevel(levelTemplate, Transform.Position, Transform.Rotation);

    /// <summary>Loads template <paramref name="levelIndex"/> at the manager's own world pose; none, with nothing changed, past the end. A negative index is the caller's error.</summary>
    public Level? LoadLevel(int levelIndex) => LoadLevel(levelIndex, Transform.Position, Transform.Rotation);

    public Level? LoadLevel(int levelIndex, Vector3 position, Quaternion rotation)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(levelIndex);
        if (levelIndex >= levelTemplates.Length) return null;
        return LoadLevel(levelTemplates[levelIndex]?.Load(), position, rotation);
    }

    /// <summary>
    /// Releases the live level, makes a copy of <paramref name="levelTemplate"/> at the given world pose as
    /// a child of this object, and raises <see cref="onNewLevelLoaded"/>. None, with nothing changed, for
    /// a none template.
    /// </summary>
    public virtual Level? LoadLevel(Level? levelTemplate, Vector3 position, Quaternion rotation)
    {
        if (!levelTemplate.IsAlive()) return null;
        UnloadCurrentLevel();
        currentLevelTemplate = levelTemplate;
        currentLevel = TakePreparedLevel(levelTemplate, position, rotation) ?? Instantiate(levelTemplate, position, rotation);
        currentLevel.Transform.SetParent(Transform, keepWorldPose: true);
        ReadNextTemplateAhead();
        onNewLevelLoaded?.Invoke(this);
        // Read after the event: a handler may have replaced the level.
        return currentLevel;
    }

    // The template after the new level is read on a worker while the level plays, so that making it (behind the
    // end-of-level panel, or at the load) costs the main thread no file reading or parsing.
    private void ReadNextTemplateAhead()
    {
        var next = currentLevel!.levelIndex + 1;
        if (next > 0 && next < levelTemplates.Length) levelTemplates[next]?.ReadAhead();
    }

    // The copy made ahead for this template, placed as a new copy would be; none (and any other copy discarded) otherwise.
    private Level? TakePreparedLevel(Level template, Vector3 position, Quaternion rotation)
    {
        if (!ReferenceEquals(PreparedTemplate, template))
        {
            DiscardPreparedLevel();
            return null;
        }
        var level = preparedLevel!;
        preparedLevel = null;
        preparedTemplate = null;
        preparedPartsDone = false;
        // Its renderers register as it goes live and are drawn this frame, through the uploads made ahead.
        ReleasePreparedUploads();
        level.Transform.SetPositionAndRotation(position, rotation);
        return level;
    }

    protected override void OnDestroyed()
    {
        if (preparedHolder.IsAlive()) Destroy(preparedHolder);
        ReleasePreparedUploads();
        base.OnDestroyed();
    }

    /// <summary>Releases the live level, if any, then raises <see cref="onLevelUnloaded"/> with it (its object goes at the end of the frame, so handlers can still read it).</summary>
    public virtual void UnloadCurrentLevel()
    {
        if (!currentLevel.IsAlive())
        {
            // Gone already (destroyed by other code): nothing to release or announce.
            currentLevelTemplate = null;
            currentLevel = null;
            return;
        }
        var released = currentLevel;
        released.Release();
        currentLevelTemplate = null;
        currentLevel = null;
        onLevelUnloaded?.Invoke(this, released);
    }

    /// <summary>Rebuilds the live level from its template, where it now stands or at the manager's pose; false when no level is live.</summary>
    public bool ReloadLevel(bool useCurrentLevelPosAndRot = true)
    {
        if (!currentLevel.IsAlive()) return false;
        var template = currentLevelTemplate;
        var loaded = useCurrentLevelPosAndRot
            ? LoadLevel(template, currentLevel.Transform.Position, currentLevel.Transform.Rotation)
            : LoadLevel(template);
        if (loaded is null) return false;
        onLevelReloaded?.Invoke(this);
        return true;
    }

    /// <summary>Loads the template after the live level's at the manager's own pose; false, with nothing changed, when there is none.</summary>
    public bool LoadNextLevel() => LoadNextLevel(Transform.Position, Transform.Rotation);

    public bool LoadNextLevel(Vector3 position, Quaternion rotation)
    {
        var next = GetNextLevel(currentLevel);
        if (next is null) return false;
        return LoadLevel(next, position, rotation) is not null;
    }

    // The index comes from the live instance, not from the template's place in the list; no wrap-around.
    private Level? GetNextLevel(Level? level)
    {
        if (!level.IsAlive()) return null;
        Debug.Assert(level.levelIndex < levelTemplates.Length, "Bad level index, refresh the level indices.", this);
        // A negative index is bad data too: there is no template after it.
        if (level.levelIndex < 0 || level.levelIndex >= levelTemplates.Length - 1) return null;
        return levelTemplates[level.levelIndex + 1]?.Load();
    }
}
