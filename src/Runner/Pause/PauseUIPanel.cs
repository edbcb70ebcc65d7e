using Quorvale.Framework;

namespace Quorvale.Runner;

/// <summary>
/// The pause screen: shown by the <see cref="PauseMenu"/> while the application pause is on. Each time it
/// shows it moves to the end of its parent's children, so it is drawn over every other panel and over what
/// was placed under the UI since (score pop-ups).
/// </summary>
public class PauseUIPanel : UIPanel
{
    public override void SetVisibility(bool isVisible)
    {
        if (isVisible) Transform.SetAsLastSibling();
        base.SetVisibility(isVisible);
    }
}
