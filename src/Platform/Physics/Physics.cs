/*
 * Gives static access to the physics of whichever world is current. No state is held here: a call
 * looks up the current world's PhysicsSystem again and passes its arguments on, so settings and
 * layer rules belong to that world and a change of world changes what is read and written. The
 * overloads that take an origin and a direction build a Ray first, and those without a hit
 * parameter discard it; checks on the input, tie-breaking and ordering happen in PhysicsSystem.
 */
using System.Numerics;

namespace Quorvale.Platform.Physics;

/// <summary>
/// Physics queries and settings of the current world (its <see cref="PhysicsSystem"/>). Casts report the
/// nearest hit, or every hit nearest first; a layer mask of −1 selects every layer.
/// </summary>
public static class Physics
{
    public const int AllLayers = LayerMask.AllLayers;

    /// <summary>
    /// Inside this class the simple name System means this property and not the System namespace.
    /// It is evaluated on each use, so code that makes many calls in a row can keep the returned
    /// system instead.
    /// </summary>
    public static PhysicsSystem System => World.Current.GetSystem<PhysicsSystem>();

    public static Vector3 Gravity
    {
        get => System.Gravity;
        set => System.Gravity = value;
    }

    public static bool QueriesHitTriggers
    {
        get => System.QueriesHitTriggers;
        set => System.QueriesHitTriggers = value;
    }

    /// <summary>
    /// The rule works in both directions, so the order of the two layers does not matter. Passing
    /// false for ignore lets them meet again.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => System.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => System.GetIgnoreLayerCollision(layer1, layer2);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        System.Raycast(ray, out hit, maxDistance, layerMask);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        System.Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        System.Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        System.Raycast(new Ray(origin, direction), out _, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        System.RaycastAll(ray, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        System.RaycastAll(new Ray(origin, direction), maxDistance, layerMask);

    /// <summary>Writes the hits, nearest first, into <paramref name="results"/> without allocating; returns how many.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        System.RaycastNonAlloc(ray, results, maxDistance, layerMask);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        System.SphereCast(ray, radius, out hit, maxDistance, layerMask);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        System.SphereCast(new Ray(origin, direction), radius, out hit, maxDistance, layerMask);

    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        System.SphereCastAll(ray, radius, maxDistance, layerMask);

    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        System.SphereCastAll(new Ray(origin, direction), radius, maxDistance, layerMask);

    /// <summary>
    /// The default orientation is the all-zero quaternion, which is not a rotation;
    /// PhysicsSystem.OverlapBox replaces it with the identity, so leaving it out gives an
    /// axis-aligned box. The box reaches halfExtents to either side of the center, so (1, 1, 1)
    /// covers a cube with edges of 2.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation = default, int layerMask = AllLayers) =>
        System.OverlapBox(center, halfExtents, orientation, layerMask);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers) =>
        System.OverlapSphere(center, radius, layerMask);
}
