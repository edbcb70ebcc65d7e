using Quorvale.Platform.Hosting;

namespace Quorvale.Platform.Tests.Core;

/// <summary>The per-frame hook lists: their order after many changes, and changes made during a pass.</summary>
public sealed class HookListTests : IDisposable
{
    private readonly TestWorld world = new(seed: 1);

    public HookListTests() => Journal.Clear();

    public void Dispose() => world.Dispose();

    private static readonly (Type Type, int Rank)[] Kinds = [(typeof(RankM90), -90), (typeof(RankM50), -50), (typeof(Rank0), 0), (typeof(RankM98), -98)];

    /// <summary>Runs a frame and returns whose per-frame hooks it called, in order.</summary>
    private List<string> StepAndReadUpdates()
    {
        Journal.Clear();
        world.Step();
        return Journal.Entries.Where(e => e.EndsWith(".update", StringComparison.Ordinal)).Select(e => e[..^".update".Length]).ToList();
    }

    /// <summary>
    /// Random creations, disables, re-enables and destructions between frames, many at once now and then:
    /// every frame calls exactly the enabled, living behaviours, by rank and then in creation order.
    /// </summary>
    [Fact]
    public void OrderHoldsThroughManyChanges()
    {
        var random = new Random(7);
        var all = new List<(Recorder Behaviour, int Rank, int Created)>();
        void Create()
        {
            var (type, rank) = Kinds[random.Next(Kinds.Length)];
            var r = (Recorder)new SceneObject().AddComponent(type);
            r.label = $"b{all.Count}";
            all.Add((r, rank, all.Count));
        }
        for (var i = 0; i < 60; i++) Create();

        for (var frame = 0; frame < 60; frame++)
        {
            // Every tenth frame changes a crowd, enough to be merged before the next pass.
            var changes = frame % 10 == 9 ? 40 : random.Next(6);
            for (var c = 0; c < changes; c++)
            {
                var living = all.Where(x => x.Behaviour.IsAlive()).ToList();
                var pick = living.Count > 0 ? living[random.Next(living.Count)].Behaviour : null;
                switch (random.Next(4))
                {
                    case 0: Create(); break;
                    case 1: if (pick is not null) pick.Enabled = !pick.Enabled; break;
                    case 2 when pick is not null:
                        pick.Enabled = false;
                        pick.Enabled = true;
                        break;
                    case 3: if (pick is not null) EngineObject.DestroyImmediate(pick.SceneObject); break;
                }
            }
            var expected = all.Where(x => x.Behaviour.IsAlive() && x.Behaviour.Enabled)
                .OrderBy(x => x.Rank).ThenBy(x => x.Created).Select(x => x.Behaviour.label).ToList();
            Assert.Equal(expected, StepAndReadUpdates());
            Assert.Equal(expected.Count, world.Lifecycle.UpdateCount);
        }
    }

    // The actor "a" (rank −50) acts once, in its first per-frame hook, on "early" (−90, already called
    // that frame), "late" (0, not yet called) or "off" (−90, created after "early", disabled from the start).
    [Theory]
    [InlineData("disable late", "early a", "early a")]
    [InlineData("destroy late", "early a", "early a")]
    [InlineData("disable and enable late", "early a", "early a late")]
    [InlineData("disable early", "early a late", "a late")]
    [InlineData("disable and enable early", "early a late", "early a late")]
    [InlineData("enable off", "early a late", "early off a late")]
    [InlineData("add late2", "early a late", "early a late late2")]
    public void ChangesDuringAPassFollowTheRules(string action, string firstFrame, string secondFrame)
    {
        var early = Make<RankM90>("early");
        var a = Make<RankM50>("a");
        var late = Make<Rank0>("late");
        var off = Make<RankM90>("off");
        off.Enabled = false;
        world.Step(2);
        var acted = false;
        a.onUpdate = _ =>
        {
            if (acted) return;
            acted = true;
            switch (action)
            {
                case "disable late": late.Enabled = false; break;
                case "destroy late": EngineObject.DestroyImmediate(late.SceneObject); break;
                case "disable and enable late": late.Enabled = false; late.Enabled = true; break;
                case "disable early": early.Enabled = false; break;
                case "disable and enable early": early.Enabled = false; early.Enabled = true; break;
                case "enable off": off.Enabled = true; break;
                case "add late2": Make<Rank0>("late2"); break;
            }
        };

        Assert.Equal(firstFrame, string.Join(' ', StepAndReadUpdates()));
        Assert.Equal(secondFrame, string.Join(' ', StepAndReadUpdates()));
    }

    private T Make<T>(string label) where T : Recorder, new()
    {
        var r = world.Create<T>(label);
        r.label = label;
        return r;
    }
}
