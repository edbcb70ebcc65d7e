/*
 * Gives lifecycle tests a written trace of hook calls to assert on. When a hook runs, a Recorder
 * or one of its ranked subclasses adds "label.hook" to the Journal and then, for create, start and
 * update, runs the callback a test has set. The Journal keeps its list in a system of the current
 * world, so a world must be current before it is used.
 */
using Quorvale.Platform;

namespace Quorvale.Platform.Tests.Core;

/// <summary>The journal that test behaviours write their hook calls into: the current world's, so tests running side by side keep theirs apart.</summary>
public static class Journal
{
    public static List<string> Entries => World.Current.GetSystem<JournalSystem>().Entries;

    public static void Clear() => Entries.Clear();

    public static void Add(string entry) => Entries.Add(entry);

    public sealed class JournalSystem : WorldSystem
    {
        public readonly List<string> Entries = [];
    }
}

/// <summary>Records every lifecycle hook with its label.</summary>
public class Recorder : Behaviour
{
    public string label = "";
    public Action<Recorder>? onCreate;
    public Action<Recorder>? onStart;
    public Action<Recorder>? onUpdate;

    /// <summary>
    /// Read at each call, so a label set after AddComponent on an active object comes too late for
    /// its first hooks: "Rank0.create" may be followed by "late.start".
    /// </summary>
    private string L => string.IsNullOrEmpty(label) ? GetType().Name : label;

    /// <summary>
    /// The entry is written before the callback runs, so hooks that the callback sets off are
    /// listed after it, and a callback that throws still leaves its entry.
    /// </summary>
    protected override void OnCreate() { Journal.Add($"{L}.create"); onCreate?.Invoke(this); }
    protected override void OnStart() { Journal.Add($"{L}.start"); onStart?.Invoke(this); }
    protected override void OnEnabled() => Journal.Add($"{L}.enabled");
    protected override void OnDisabled() => Journal.Add($"{L}.disabled");
    protected override void OnUpdate() { Journal.Add($"{L}.update"); onUpdate?.Invoke(this); }
    protected override void OnLateUpdate() => Journal.Add($"{L}.late");
    protected override void OnFixedUpdate() => Journal.Add($"{L}.fixed");
    protected override void OnDestroyed() => Journal.Add($"{L}.destroyed");
}

[ExecutionRank(-100)] public class RankM100 : Recorder { }
[ExecutionRank(-98)] public class RankM98 : Recorder { }
[ExecutionRank(-95)] public class RankM95 : Recorder { }
[ExecutionRank(-90)] public class RankM90 : Recorder { }
[ExecutionRank(-85)] public class RankM85 : Recorder { }
[ExecutionRank(-80)] public class RankM80 : Recorder { }
[ExecutionRank(-50)] public class RankM50 : Recorder { }
public class Rank0 : Recorder { }
public class DerivedFromM90 : RankM90 { }
/// <summary>
/// Its own rank of 5 replaces the inherited -90, while DerivedFromM90 has none of its own and keeps
/// -90.
/// </summary>
[ExecutionRank(5)] public class OwnRankOverM90 : RankM90 { }

/// <summary>Overrides no hook at all.</summary>
public class Silent : Behaviour { }
