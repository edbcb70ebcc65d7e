using Quorvale.Platform;
using Quorvale.Platform.Scenes;
using Quorvale.Tests;

namespace Quorvale.Modules.Tests.Pooling;

/// <summary>Steady play through warm pools: effects handed out every frame and released by their timers.</summary>
public sealed class PoolAllocationTests : ModulesTest
{
    [Fact]
    public void WarmPoolsHandOutAndReleaseWithoutAllocating()
    {
        var pool = new SceneObject("Pool").AddComponent<TemplatePoolManager>();
        Scene(pool);
        var assets = World.GetSystem<AssetDatabase>();
        var timed = assets.LoadTemplate("templates/effects/timed.json").GetComponent<Poolable>()!;
        var burst = assets.LoadTemplate("templates/effects/burst.json").GetComponent<Poolable>()!;
        var plain = assets.LoadTemplate("templates/effects/plain.json").GetComponent<Poolable>()!;
        var frame = 0;
        void Play()
        {
            pool.Instantiate(timed, new(frame % 7, 0, 0));
            if (frame % 3 == 0) pool.Instantiate(burst);
            pool.Release(pool.Instantiate(plain));
            World.Frame();
            frame++;
        }

        // Long enough for every copy to have been released and handed out again.
        for (var i = 0; i < 600; i++) Play();
        var allocations = ThreadAllocations.Start();
        for (var i = 0; i < 300; i++) Play();

        Assert.Equal(0, allocations.Bytes);
        Assert.InRange(pool.pool.ReleasedCount(timed), 0, 2);
    }
}
