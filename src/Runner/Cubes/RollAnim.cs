using Quorvale.Platform;

namespace Quorvale.Runner;

/// <summary>Spins its object about its local up axis, one turn per <see cref="duration"/> seconds, forever.</summary>
public class RollAnim : Behaviour
{
    /// <summary>Seconds per turn.</summary>
    public float duration = 1f;
}
