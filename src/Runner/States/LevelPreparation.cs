using Quorvale.Framework;
using Quorvale.Modules;
using Quorvale.Platform;
using Quorvale.Platform.Routines;

namespace Quorvale.Runner;

/// <summary>
/// Has the level manager copy the level that an end-of-level state's main action will load a moment after
/// the state is entered (away from the busy frame in which the level ended), so that the frame of the load
/// itself only swaps the levels. The panel's wait covers the copy; a player quicker than the delay gets the
/// copy made at the load, as before.
/// </summary>
internal sealed class LevelPreparation
{
    private readonly Behaviour owner;
    private readonly Func<LevelManager, Level?> which;
    private readonly Action prepare;
    private ScheduledCall? call;

    /// <param name="owner">The state; the preparation is one of its delayed calls.</param>
    /// <param name="which">The template its action will load.</param>
    public LevelPreparation(Behaviour owner, Func<LevelManager, Level?> which)
    {
        this.owner = owner;
        this.which = which;
        prepare = Prepare;
    }

    public void Schedule(float delaySeconds) => call = owner.Invoke(call, prepare, delaySeconds);

    public void Cancel() => call?.Cancel();

    private void Prepare()
    {
        var levels = GameInstance.GetManager<LevelManager>(true);
        if (levels is not null) levels.PrepareLevel(which(levels));
    }
}
