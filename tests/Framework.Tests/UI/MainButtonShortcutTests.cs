using Quorvale.Platform;
using Quorvale.Platform.Input.Actions;
using Quorvale.Platform.UI;

namespace Quorvale.Framework.Tests.UI;

/// <summary>A panel with nothing of its own, shown and hidden by its object.</summary>
public class PlainPanel : UIPanel
{
}

public sealed class MainButtonShortcutTests : FrameworkTest
{
    private readonly Dictionary<string, Button> buttons = [];
    private readonly Dictionary<string, PlainPanel> panels = [];
    private InputActionSource keys = null!;
    private MainButtonShortcut shortcut = null!;

    /// <summary>
    /// Under the UI manager, in drawing order: Start and Win shown with a main button, Lose hidden, Pause
    /// shown without a main button, and Menu whose panel component is off though its button is live.
    /// </summary>
    private void BuildUI()
    {
        Build(() =>
        {
            Add<GameInstance>(new SceneObject("Game"));
            var ui = Add<TestUIManager>(new SceneObject("UI"));
            var flow = new SceneObject("Flow");
            Add<TestGameflowManager>(flow).uiManager = ui;
            Add<StateMachine>(flow);
            foreach (var name in new[] { "Start", "Win", "Lose", "Pause", "Menu" })
            {
                var panel = Add<PlainPanel>(new SceneObject(name, ui.Transform));
                panels[name] = panel;
                if (name == "Pause") continue;
                var button = SceneObject.CreateWith<RectTransform>(name + " button", panel.Transform).AddComponent<Button>();
                button.onClick += () => Journal.Add($"click {name}");
                panel.mainButton = buttons[name] = button;
            }
            panels["Lose"].SetVisibility(false);
            panels["Menu"].Enabled = false;
            keys = World.Create<InputActionSource>("Keys");
            keys.AddAction("Confirm", InputActionKind.Button, new InputBinding("Enter"));
            shortcut = Add<MainButtonShortcut>(new SceneObject("Shortcut"));
            shortcut.inputSource = keys;
        });
    }

    private void PressEnter()
    {
        keys.Feed("Enter", true);
        keys.Feed("Enter", false);
    }

    [Fact]
    public void TheConfirmKeyClicksTheMainButtonOfTheTopmostShownPanelOncePerPress()
    {
        BuildUI();

        PressEnter();   // Win is drawn over Start
        buttons["Win"].interactable = false;
        PressEnter();
        panels["Start"].SetVisibility(false);
        PressEnter();   // nothing left to press

        Assert.Equal(["click Win", "click Start"], Journal.Entries);
        Assert.Null(shortcut.TopmostMainButton());
    }

    [Fact]
    public void WithoutAUIManagerTheKeyPressesNothing()
    {
        BuildUI();
        GameInstance.GameflowMgr!.uiManager = null;

        PressEnter();

        Assert.Empty(Journal.Entries);
        Assert.Empty(World.Errors);
    }
}
