using Quorvale.Framework;
using Quorvale.Platform;

namespace Quorvale.Modules;

/// <summary>Hands out a pooled template at its own position and rotation on request, optionally as its child.</summary>
public class PoolableSpawner : Behaviour
{
    /// <summary>The template to hand out.</summary>
    public Poolable? poolableToSpawn;

    /// <summary>Whether the spawned object becomes a child of the spawner (and follows it until released).</summary>
    public bool setAsChild;

    /// <summary>The scene's pool, looked up at creation (and again at a spawn, for a spawner made before the pool).</summary>
    [NonSerialized] public TemplatePoolManager? poolMgr;

    protected override void OnCreate()
    {
        base.OnCreate();
        poolMgr = FindPool();
    }

    // Quietly: a spawner outside a game flow (a level tested on its own) is not an error until it spawns.
    private static TemplatePoolManager? FindPool() => GameInstance.GameflowMgr?.GetManager<TemplatePoolManager>(true);

    /// <summary>Hands out <see cref="poolableToSpawn"/> here; none, with a warning, without a template or a pool.</summary>
    public Poolable? Spawn()
    {
        if (!poolMgr.IsAlive()) poolMgr = FindPool();
        if (!poolableToSpawn.IsAlive() || !poolMgr.IsAlive())
        {
            Debug.LogWarning($"PoolableSpawner on '{Name}' has no {(poolableToSpawn.IsAlive() ? "TemplatePoolManager" : "template")}: nothing is spawned.", this);
            return null;
        }
        var spawned = poolMgr.Instantiate(poolableToSpawn, Transform.Position, Transform.Rotation);
        if (setAsChild) spawned.Transform.SetParent(Transform, keepWorldPose: true);
        return spawned;
    }

    public void SpawnNoReturn() => Spawn();
}
