using Quorvale.Platform;
using Quorvale.Runner.Tests.Flow;

namespace Quorvale.Runner.Tests.Reliability;

/// <summary>
/// Exact replay: the game played by the bot from one seed gives, frame by frame, the same poses of every
/// object on a second run; another seed plays differently.
/// </summary>
public sealed class DeterminismTests
{
    private const int Frames = 1500;   // 25 s of play: the start, the press, several gates

    [Fact]
    public void TheSameSeedReplaysEveryPoseOfEveryFrameAndAnotherSeedDiffers()
    {
        var first = PoseHashes(seed: 11);
        var again = PoseHashes(seed: 11);
        var other = PoseHashes(seed: 12);

        Assert.Equal(Frames, first.Count);
        var mismatch = first.Zip(again).Select((p, frame) => (p, frame)).FirstOrDefault(x => x.p.First != x.p.Second);
        Assert.True(first.SequenceEqual(again), $"the replay differs from frame {mismatch.frame} on");
        Assert.False(first.SequenceEqual(other), "another seed played exactly the same game");
    }

    private static List<ulong> PoseHashes(int seed)
    {
        using var game = new GameScene(seed);
        AutoplayBot.Install(game.World);
        var hashes = new List<ulong>(Frames);
        for (var frame = 0; frame < Frames; frame++)
        {
            game.World.Frame();
            var hash = 14695981039346656037UL;
            foreach (var root in game.World.RootObjects()) hash = Hash(root.Transform, hash);
            hashes.Add(hash);
        }
        return hashes;
    }

    // Every live object's world position and rotation, in hierarchy order, bit for bit (FNV-1a).
    private static ulong Hash(Transform t, ulong hash)
    {
        if (!t.IsAlive()) return hash;
        var p = t.Position;
        var r = t.Rotation;
        foreach (var f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W])
        {
            hash ^= (uint)BitConverter.SingleToInt32Bits(f);
            hash *= 1099511628211UL;
        }
        foreach (var child in t.Children) hash = Hash(child, hash);
        return hash;
    }
}
