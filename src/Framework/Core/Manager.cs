using Quorvale.Platform;

namespace Quorvale.Framework;

/// <summary>
/// Base of the per-scene services (levels, reset, score, pool). They are listed in the scene's
/// <see cref="GameflowManager"/> and found through it, usually with <see cref="GameInstance.GetManager{T}(bool)"/>.
/// </summary>
[ExecutionRank(-80)]
public class Manager : Behaviour
{
}
