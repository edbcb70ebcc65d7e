using Quorvale.Platform;
using Quorvale.Platform.UI;

namespace Quorvale.Framework;

/// <summary>
/// The scene's UI controller: owns the canvas on its own object and shows one panel at a time on request.
/// The game-flow manager names it; other code finds it with <see cref="GameInstance.GetUIManager{T}"/>.
/// Game-state panels show and hide themselves without it, so <see cref="CurrentPanel"/> does not follow them.
/// </summary>
[ExecutionRank(-85)]
public abstract class UIManager : Controller
{
    /// <summary>The canvas on the manager's own object, fetched at creation.</summary>
    [NonSerialized] public Canvas? mainCanvas;

    /// <summary>The panel last shown through <see cref="ShowPanel"/>.</summary>
    [NonSerialized] public UIPanel? currentPanel;

    public Canvas? MainCanvas => mainCanvas;

    public UIPanel? CurrentPanel => currentPanel;

    protected override void OnCreate()
    {
        base.OnCreate();
        mainCanvas = GetComponent<Canvas>();
    }

    /// <summary>Hides the current panel and shows <paramref name="panel"/> (none hides only); showing the current panel again does nothing.</summary>
    public void ShowPanel(UIPanel? panel)
    {
        if (!currentPanel.IsAlive()) currentPanel = null;
        if (!panel.IsAlive()) panel = null;
        if (ReferenceEquals(panel, currentPanel)) return;
        currentPanel?.SetVisibility(false);
        currentPanel = panel;
        panel?.SetVisibility(true);
    }
}
