using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Tweening;

namespace Quorvale.Framework;

/// <summary>
/// Moves <see cref="toAnimate"/> along a smooth path through marker objects. The path is built at creation
/// from the markers' world positions; the first marker (with <see cref="getTransformsFromParent"/>, the
/// parent itself) is never a point of it. A disabled component, or one with nothing to move, declines to play.
/// </summary>
public class UI_MoveAlongPath : UIAnimation
{
    public Transform? toAnimate;
    public bool getTransformsFromParent = true;
    public Transform? parentTransform;
    /// <summary>The markers, used when <see cref="getTransformsFromParent"/> is false.</summary>
    public Transform?[] transforms = [];
    public bool deactivateTransforms = true;
    public bool reversePath;
    public bool orientToPath;
    public bool randomizePath;
    public Vector3 randomizeMin;
    public Vector3 randomizeMax;
    public float startDelay;
    public float speed = 6f;
    public float speedRandomness;
    public EaseType loopType = EaseType.pingPong;
    public EaseType easeType = EaseType.linear;
    /// <summary>Built at creation.</summary>
    [NonSerialized] public Vector3[] path = [];

    protected override void OnCreate()
    {
        base.OnCreate();
        var random = World.Random;
        speed += random.Range(-speedRandomness, speedRandomness);

        if (getTransformsFromParent)
        {
            var markers = new List<Transform?>();
            if (parentTransform.IsAlive()) CollectActive(parentTransform, markers);
            transforms = [.. markers];
        }

        var count = Math.Max(0, transforms.Length - 1);
        path = new Vector3[count];
        for (var k = 0; k < count; k++)
        {
            var marker = reversePath ? transforms[transforms.Length - 1 - k] : transforms[k + 1];
            path[k] = marker.IsAlive() ? marker.Position : Vector3.Zero;
        }

        if (randomizePath)
        {
            var current = toAnimate.IsAlive() ? toAnimate.Position : Transform.Position;
            for (var k = 0; k < path.Length; k++)
            {
                if (Vector3.DistanceSquared(path[k], current) < 1e-10f) continue;
                var x = random.Range(randomizeMin.X, randomizeMax.X);
                var y = random.Range(randomizeMin.Y, randomizeMax.Y);
                var z = random.Range(randomizeMin.Z, randomizeMax.Z);
                path[k] += new Vector3(x, y, z);
            }
        }

        if (deactivateTransforms && parentTransform.IsAlive()) parentTransform.SceneObject.SetActive(false);
        ResetState();
    }

    public override UIAnimation? PlayAnimation()
    {
        if (!Enabled) return null;
        // Started nothing (no mover, or a path the library refuses): declining keeps a group from waiting on it.
        if (!toAnimate.IsAlive())
        {
            Debug.LogWarning($"UI_MoveAlongPath on '{Name}' has nothing to animate.", this);
            return null;
        }
        var tween = Tween.MoveSpline(toAnimate.SceneObject, path, speed)
            .SetOrientToPath2D(orientToPath)
            .SetSpeed(speed)
            .SetEase(easeType)
            .SetLoopType(loopType)
            .SetDelay(startDelay);
        if (!tween.IsActive) return null;
        AddTween(tween);
        return this;
    }

    public override void ResetState()
    {
        if (toAnimate.IsAlive() && path.Length > 0) toAnimate.Position = path[0];
    }

    // The parent first, then its active descendants depth first; an inactive object hides its subtree.
    private static void CollectActive(Transform node, List<Transform?> into)
    {
        into.Add(node);
        foreach (var child in node.Children)
        {
            if (child.SceneObject.ActiveSelf) CollectActive(child, into);
        }
    }
}
