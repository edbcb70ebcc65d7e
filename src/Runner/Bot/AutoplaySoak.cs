using System.Globalization;
using Quorvale.Framework;
using Quorvale.Modules;
using Quorvale.Platform;
using Quorvale.Platform.Analytics;
using Quorvale.Platform.Logging;

namespace Quorvale.Runner;

/// <summary>
/// Watches the bot play a number of levels and measures what a long run leaves behind: the scene objects
/// alive outside the live level (which is a fresh copy of its template each time) and the managed memory,
/// after the first level and after the last, and the exceptions logged meanwhile. Level templates are made
/// when first played and kept, so the first measurement is taken again after the level by which every
/// template has been made (or after the last level of a shorter run): what a run adds after that is what it
/// leaves behind (the levels between are not measured, each measurement being a full collection of the heap,
/// several times over). Each measurement is
/// taken in the start state of the following level, once the previous level has been destroyed. It also
/// counts the bytes allocated on the main thread by the frames that load (or copy ahead) no level, from the end of the first
/// level on (the first one warms the caches up; a run of one level counts that one; the count is exact with the
/// collections in the foreground, see <c>GCLatencyMode.Batch</c>: a background one takes the thread's allocation
/// buffer back with its unused rest counted as allocated), and, when the host times
/// its frames, tallies their times by kind (<see cref="FrameTimes"/>; the frame that makes the scene's first
/// level is left out, as part of the scene's start). Call <see cref="AfterFrame(double)"/> after every frame.
/// </summary>
public sealed class AutoplaySoak
{
    /// <summary>Frames without a level ending after which the run counts as stuck (about five minutes of play).</summary>
    public const int StuckFrames = 20_000;

    private const float SettleSeconds = 0.25f;

    private readonly AutoplayBot bot;
    private readonly long exceptionsAtStart;
    private int measuredLevels;
    private int framesSinceLevel;
    private LevelManager? levels;
    private Level? levelBefore;
    private bool templatesMade;
    private Level? preparedBefore;
    private bool partsDoneBefore;
    private long allocatedBefore = -1;
    private long steadyBytes;
    private int steadyFrames;

    public AutoplaySoak(AutoplayBot bot, int levels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(levels, 1);
        this.bot = bot;
        Levels = levels;
        exceptionsAtStart = bot.World.LogBook.ExceptionCount;
    }

    /// <summary>The ads the run showed and the loads that failed.</summary>
    public AdTally Ads { get; } = new();

    public int Levels { get; }

    public bool IsDone => measuredLevels >= Levels || IsStuck;

    /// <summary>No level ended for <see cref="StuckFrames"/> frames.</summary>
    public bool IsStuck { get; private set; }

    public long Exceptions => bot.World.LogBook.ExceptionCount - exceptionsAtStart;

    public int ObjectsAfterFirst { get; private set; }

    public int ObjectsAfterLast { get; private set; }

    public double ManagedMegabytesAfterFirst { get; private set; }

    public double ManagedMegabytesAfterLast { get; private set; }

    /// <summary>Frames counted for <see cref="AllocatedBytesPerFrame"/>.</summary>
    public int SteadyFrames => steadyFrames;

    /// <summary>Bytes those frames allocated, all together.</summary>
    public long SteadyBytes => steadyBytes;

    /// <summary>Mean bytes allocated by a frame that loaded no level (see the class notes for which frames count).</summary>
    public double AllocatedBytesPerFrame => steadyFrames == 0 ? 0 : steadyBytes / (double)steadyFrames;

    /// <summary>The times of the frames given to <see cref="AfterFrame(double)"/>, by kind.</summary>
    public FrameTimeTally FrameTimes { get; } = new();

    /// <summary>After a frame whose time was not taken.</summary>
    public void AfterFrame() => AfterFrame(double.NaN);

    /// <summary>After a frame that took <paramref name="frameMilliseconds"/> (NaN when not timed).</summary>
    public void AfterFrame(double frameMilliseconds)
    {
        if (IsDone) return;
        var kind = CountAllocations();
        if (kind is { } k && !double.IsNaN(frameMilliseconds)) FrameTimes.Add(k, frameMilliseconds);
        Ads.Poll();
        framesSinceLevel++;
        if (bot.LevelsPlayed > measuredLevels && bot.State is StartGameState && bot.TimeInState >= SettleSeconds)
        {
            measuredLevels = bot.LevelsPlayed;
            framesSinceLevel = 0;
            var allMade = templatesMade || (levels?.LevelTemplates.All(t => t is null || t.IsLoaded) ?? true);
            var last = measuredLevels >= Levels;
            // A run shorter than the making of every template takes its first measurement again at its last level.
            var first = measuredLevels == 1 || (allMade && !templatesMade) || (last && !allMade);
            templatesMade = allMade;
            if (first || last)
            {
                var objects = CountObjectsOutsideLevel(bot.World);
                var megabytes = GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
                if (first)
                {
                    ObjectsAfterFirst = objects;
                    ManagedMegabytesAfterFirst = megabytes;
                }
                if (last)
                {
                    ObjectsAfterLast = objects;
                    ManagedMegabytesAfterLast = megabytes;
                }
            }
        }
        else if (framesSinceLevel >= StuckFrames)
        {
            IsStuck = true;
            EngineLog.Error($"The autoplay run is stuck: no level ended in {StuckFrames} frames (state {bot.State?.GetType().Name ?? "none"}).");
        }
        // Taken last, so that the measuring above is not charged to the next frame.
        allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
    }

    // The kind of the frame just run; none for a frame without a level before it (the scene's start).
    private FrameTimeTally.Kind? CountAllocations()
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        // Quietly: before the game scene (during the boot logos) there is no manager to find yet.
        if (!levels.IsAlive()) levels = GameInstance.GameflowMgr?.GetManager<LevelManager>(true);
        var level = levels?.CurrentLevel;
        // A level copied ahead of its load (behind the end-of-level panel) makes a load frame too.
        var prepared = levels?.PreparedLevel;
        var counting = measuredLevels >= 1 || Levels == 1;
        // So does the frame after it, in which the copy's parts do their setup (the road builds its mesh).
        var partsDone = levels?.PreparedPartsDone == true;
        var copied = prepared is not null && (!ReferenceEquals(prepared, preparedBefore) || (partsDone && !partsDoneBefore));
        if (counting && allocatedBefore >= 0 && level is not null && ReferenceEquals(level, levelBefore) && !copied)
        {
            steadyBytes += allocated - allocatedBefore;
            steadyFrames++;
        }
        var kind = levelBefore is null || level is null ? (FrameTimeTally.Kind?)null
            : !ReferenceEquals(level, levelBefore) ? FrameTimeTally.Kind.LevelLoad
            : copied ? FrameTimeTally.Kind.CopyAhead
            : FrameTimeTally.Kind.Other;
        levelBefore = level;
        preparedBefore = prepared;
        partsDoneBefore = partsDone;
        return kind;
    }

    /// <summary>
    /// The one-line report: levels won and lost, exceptions, objects and managed memory after the first and
    /// the last level, the ads, the analytics events sent, and at the end the bytes the steady frames allocated,
    /// all together and per frame. A run ended before its last level (by <c>--frames</c>, say)
    /// reports only what it measured.
    /// </summary>
    public string Summary()
    {
        var head = string.Format(CultureInfo.InvariantCulture, "levels: {0} won, {1} lost; exceptions: {2}", bot.LevelsWon, bot.LevelsLost, Exceptions);
        var analytics = string.Format(CultureInfo.InvariantCulture, "; {0}; analytics: {1} events", Ads, bot.World.GetSystem<AnalyticsServices>().EventCount)
            + (steadyFrames == 0 ? "" : string.Format(CultureInfo.InvariantCulture, "; allocated: {0} B in {1} frames; allocated B/frame: {2}",
                steadyBytes, steadyFrames, MeanText(steadyBytes, steadyFrames)));
        if (measuredLevels >= Levels)
        {
            return head + string.Format(CultureInfo.InvariantCulture, "; objects: {0} -> {1}; managed MB: {2:0.0} -> {3:0.0}",
                ObjectsAfterFirst, ObjectsAfterLast, ManagedMegabytesAfterFirst, ManagedMegabytesAfterLast) + analytics;
        }
        var stopped = string.Format(CultureInfo.InvariantCulture, "; stopped after {0} of {1} levels", measuredLevels, Levels);
        if (measuredLevels == 0) return head + stopped + ", before anything was measured" + analytics;
        return head + stopped + string.Format(CultureInfo.InvariantCulture, "; after level 1: objects {0}, managed MB {1:0.0}",
            ObjectsAfterFirst, ManagedMegabytesAfterFirst) + analytics;
    }

    /// <summary>The mean rounded up to the thousandth, so that it reads 0 only when nothing at all was allocated.</summary>
    internal static string MeanText(long bytes, int frames) =>
        (Math.Ceiling(bytes * 1000.0 / frames) / 1000).ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Alive scene objects of the world, the live level's hierarchy and the pool's parked spares left out.</summary>
    public static int CountObjectsOutsideLevel(World world)
    {
        var level = GameInstance.GetManager<LevelManager>(true)?.CurrentLevel;
        var skip = level.IsAlive() ? level.SceneObject : null;
        var count = 0;
        foreach (var root in world.RootObjects()) count += Count(root, skip);
        return count;
    }

    private static int Count(SceneObject obj, SceneObject? skip)
    {
        if (!obj.IsAlive() || ReferenceEquals(obj, skip)) return 0;
        // Spares parked in the scene's pool are kept for reuse on purpose (as many as the busiest gate needed).
        if (obj.GetComponent<Poolable>() is { IsReleased: true, SourcePool: not null }) return 0;
        var count = 1;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) count += Count(children[i].SceneObject, skip);
        return count;
    }
}
