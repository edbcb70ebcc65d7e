using Quorvale.Framework;

namespace Quorvale.Runner;

/// <summary>The pause screen: shown by the <see cref="PauseMenu"/> while the application pause is on, over every other panel.</summary>
public class PauseUIPanel : UIPanel
{
}
