using System.Numerics;
using Quorvale.Framework;
using Quorvale.Modules;
using Quorvale.Platform;

namespace Quorvale.Runner;

/// <summary>Hands out the runner's effects from the scene's pool; each effect releases itself when it is over.</summary>
internal static class PooledEffects
{
    /// <summary>The effect at a world pose, or none when no template is set or the scene has no pool.</summary>
    public static Poolable? Play(Poolable? template, Vector3 position, Quaternion rotation)
    {
        if (template is null) return null;
        // Quietly: without a game flow listing a pool (a gate or cube tested on its own) the caller falls back.
        var pool = GameInstance.GameflowMgr?.GetManager<TemplatePoolManager>(true);
        return pool.IsAlive() ? pool.Instantiate(template, position, rotation) : null;
    }

    public static Poolable? Play(Poolable? template, Vector3 position) => Play(template, position, Quaternion.Identity);
}
