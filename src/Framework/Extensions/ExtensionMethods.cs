using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Cameras;
using Quorvale.Platform.Physics;

namespace Quorvale.Framework;

/// <summary>
/// Small helpers of the framework: picking colliders under a screen point (by the camera's ray, or by a
/// sphere swept along it), the layer-mask test, a random element of an array or list, and a string
/// without its last character. Screen points are in pixels from the bottom-left; a mask of −1 is every layer.
/// </summary>
public static class ExtensionMethods
{
    /// <summary>The nearest collider of <paramref name="layerMask"/> on the camera's ray through the screen point, within <paramref name="distance"/>.</summary>
    public static bool RayPickFirst(this Camera camera, Vector2 screenPosition, out RaycastHit hit, int layerMask = -1, float distance = 100f) =>
        PhysicsOf(camera).Raycast(RayThrough(camera, screenPosition), out hit, distance, layerMask);

    /// <summary>Every collider of <paramref name="layerMask"/> on the ray within <paramref name="distance"/>, nearest first.</summary>
    public static RaycastHit[] RayPickAll(this Camera camera, Vector2 screenPosition, float distance, int layerMask) =>
        PhysicsOf(camera).RaycastAll(RayThrough(camera, screenPosition), distance, layerMask);

    /// <summary>As <see cref="RayPickFirst"/> with a sphere of <paramref name="radius"/> swept along the ray.</summary>
    public static bool SpherePickFirst(this Camera camera, Vector2 screenPosition, float radius, out RaycastHit hit, int layerMask = -1, float distance = 100f) =>
        PhysicsOf(camera).SphereCast(RayThrough(camera, screenPosition), radius, out hit, distance, layerMask);

    /// <summary>Every collider the swept sphere touches, nearest first.</summary>
    public static RaycastHit[] SpherePickAll(this Camera camera, Vector2 screenPosition, float radius, int layerMask = -1, float distance = 100f) =>
        PhysicsOf(camera).SphereCastAll(RayThrough(camera, screenPosition), radius, distance, layerMask);

    /// <summary>True when bit (<paramref name="layer"/> modulo 32) of the mask is set.</summary>
    public static bool ContainsLayer(this LayerMask layerMask, int layer) => ContainsLayer(layerMask.value, layer);

    /// <inheritdoc cref="ContainsLayer(LayerMask, int)"/>
    public static bool ContainsLayer(this int layerMask, int layer) => (layerMask & (1 << (layer & 31))) != 0;

    /// <summary>A uniformly chosen element, from the engine's generator; an empty array is an out-of-range error.</summary>
    public static T Random<T>(this T[] array)
    {
        Debug.Assert(array is not null, "Array must not be null");
        Debug.Assert(array is { Length: > 0 }, "Array must not be empty");
        ArgumentNullException.ThrowIfNull(array);
        return array[Draw(array.Length)];
    }

    /// <summary>A uniformly chosen element of the list; an empty list is an out-of-range error.</summary>
    public static T Random<T>(this IReadOnlyList<T> list)
    {
        Debug.Assert(list is not null, "List must not be null");
        Debug.Assert(list is { Count: > 0 }, "List must not be empty");
        ArgumentNullException.ThrowIfNull(list);
        return list[Draw(list.Count)];
    }

    /// <inheritdoc cref="Random{T}(IReadOnlyList{T})"/>
    public static T Random<T>(this List<T> list) => Random((IReadOnlyList<T>)list);

    /// <summary>The string without its last character; an empty string is an out-of-range error.</summary>
    public static string PopLast(this string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        ArgumentOutOfRangeException.ThrowIfZero(s.Length, nameof(s));
        return s[..^1];
    }

    private static int Draw(int count)
    {
        ArgumentOutOfRangeException.ThrowIfZero(count);
        return World.Current.Random.Range(0, count);
    }

    private static Ray RayThrough(Camera camera, Vector2 screenPosition) => camera.ScreenPointToRay(new Vector3(screenPosition, 0f));

    private static PhysicsSystem PhysicsOf(Camera camera) => camera.World.GetSystem<PhysicsSystem>();
}
