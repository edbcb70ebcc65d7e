using Quorvale.Framework;
using Quorvale.Modules;
using Quorvale.Platform;
using Quorvale.Platform.Tweening;

namespace Quorvale.Runner;

/// <summary>
/// Copies of templates that come and go all through a level (the character's cubes, the gates' wall
/// pieces): handed out by the scene's pool when the template is poolable and the scene has a pool, so that
/// steady play creates and destroys nothing, and plain copies otherwise (a gate or a character tested on
/// its own, an authoring preview).
/// </summary>
internal static class PooledCopies
{
    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/>, at the template's own local pose, as a new copy would be.</summary>
    public static SceneObject Take(SceneObject template, Transform parent)
    {
        var poolable = template.GetComponent<Poolable>();
        var pool = poolable is null ? null : GameInstance.GameflowMgr?.GetManager<TemplatePoolManager>();
        if (!pool.IsAlive()) return EngineObject.Instantiate(template, parent);

        var copy = pool.Instantiate(poolable!).SceneObject;
        var t = copy.Transform;
        var pose = template.Transform;
        t.SetParent(parent, keepWorldPose: false);
        t.LocalPosition = pose.LocalPosition;
        t.LocalRotation = pose.LocalRotation;
        t.LocalScale = pose.LocalScale;
        return copy;
    }

    /// <summary>Gives a copy back: its tweens end, and it goes to its pool, or is destroyed when no pool made it.</summary>
    public static void Give(SceneObject copy)
    {
        if (!copy.IsAlive()) return;
        Tween.CancelAll(copy);
        var poolable = copy.GetComponent<Poolable>();
        if (poolable?.SourcePool is not null) poolable.Release();
        else EngineObject.Destroy(copy);
    }

    /// <summary>True when <paramref name="copy"/> came from a pool and goes back to it.</summary>
    public static bool IsPooled(SceneObject copy) => copy.GetComponent<Poolable>()?.SourcePool is not null;
}
