using System.Numerics;

namespace Quorvale.Modules;

/// <summary>Where a piece of a destructible starts, relative to its parent: a reset puts it back there.</summary>
public sealed class PiecePose(Vector3 localPosition, Quaternion localRotation)
{
    public readonly Vector3 localPosition = localPosition;
    public readonly Quaternion localRotation = localRotation;
}
