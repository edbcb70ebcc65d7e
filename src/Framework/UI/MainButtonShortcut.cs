using Quorvale.Platform;
using Quorvale.Platform.Input.Actions;

namespace Quorvale.Framework;

/// <summary>
/// The keyboard's confirm key (the input action "Confirm": Space, Enter) presses the main button of the
/// topmost panel shown: the panel of the UI manager that is drawn last among those active with an
/// interactable <see cref="UIPanel.mainButton"/>. The press is a click, so the button's listeners, its
/// scene calls and its sound run as for the pointer. Nothing happens while the game is paused: the pause
/// menu answers the key then.
/// </summary>
public class MainButtonShortcut : Controller
{
    private readonly List<UIPanel> panels = [];

    private void OnConfirm(InputActionContext context)
    {
        if (!context.Performed) return;
        TopmostMainButton()?.Click();
    }

    /// <summary>The main button the confirm key would press now, or none.</summary>
    public Platform.UI.Button? TopmostMainButton()
    {
        var ui = GameInstance.GetUIManager<UIManager>();
        if (ui is null) return null;
        panels.Clear();
        ui.SceneObject.GetComponentsInChildren(panels);
        try
        {
            // Later in the hierarchy is drawn later, on top.
            for (var i = panels.Count - 1; i >= 0; i--)
            {
                var button = panels[i].mainButton;
                if (panels[i].IsActiveAndEnabled && button.IsAlive() && button.IsInteractable()) return button;
            }
            return null;
        }
        finally
        {
            panels.Clear();
        }
    }
}
