using Quorvale.Platform;

namespace Quorvale.Framework;

/// <summary>The scene's UI controller; the game-flow manager names one and the game instance finds it by type.</summary>
[ExecutionRank(-85)]
public abstract class UIManager : Controller
{
}
