/*
 * Drives a CollectionAhead through the frames around level preloads and checks when it runs a
 * garbage collection. Each AfterUploadsAhead call stands for one frame, given the registry's
 * current preloads and whether their uploads are done. A collection is due on the second ready
 * frame of a waiting level, and only once for that level.
 */
using Quorvale.Desktop.Rendering;
using Quorvale.Platform;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Rendering;

namespace Quorvale.Desktop.Tests.Rendering;

public sealed class CollectionAheadTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void TheYoungGenerationsAreCollectedOnceForEachWaitingLevelWhenAllItNeedsIsUploaded()
    {
        var registry = world.GetSystem<RenderRegistry>();
        var collections = new CollectionAhead();

        collections.AfterUploadsAhead(registry.Preloads, allUploaded: true);
        Assert.Equal(0, collections.Collections);   // nothing waits

        var first = registry.Preload(new SceneObject("Level 1"));
        collections.AfterUploadsAhead(registry.Preloads, allUploaded: false);
        Assert.Equal(0, collections.Collections);   // still uploading
        // Read before the first ready frame, so the later comparison shows that a real generation
        // 1 collection ran, not just that the counter moved.
        var before = GC.CollectionCount(1);
        collections.AfterUploadsAhead(registry.Preloads, allUploaded: true);
        Assert.Equal(0, collections.Collections);   // the frame that finished uploading has done enough
        collections.AfterUploadsAhead(registry.Preloads, allUploaded: true);
        // A further ready frame for the same level must not collect again, so the count stays at
        // 1.
        collections.AfterUploadsAhead(registry.Preloads, allUploaded: true);
        Assert.Equal(1, collections.Collections);
        Assert.True(GC.CollectionCount(1) > before);

        first.Dispose();
        collections.AfterUploadsAhead(registry.Preloads, allUploaded: true);
        var second = registry.Preload(new SceneObject("Level 2"));
        collections.AfterUploadsAhead(registry.Preloads, allUploaded: true);
        second.Dispose();   // went live (or was dropped) before its turn: nothing is collected for it
        // Level 2 had one ready frame before it was disposed, so the total of 2 comes from Level 1
        // and Level 3.
        collections.AfterUploadsAhead(registry.Preloads, allUploaded: true);
        registry.Preload(new SceneObject("Level 3"));
        collections.AfterUploadsAhead(registry.Preloads, allUploaded: true);
        collections.AfterUploadsAhead(registry.Preloads, allUploaded: true);
        Assert.Equal(2, collections.Collections);
    }
}
