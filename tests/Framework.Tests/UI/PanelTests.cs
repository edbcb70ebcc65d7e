/*
 * Checks when panels show and hide, either following the game states they are linked to or through
 * ShowPanel of the UI manager. Panels builds a state machine with its transitions and the
 * requested panels; Group adds an animation group to one of them. Tests change state with Enter or
 * call the manager, then compare the journal, which JournalPanel, the resetting pause and the
 * group's completion handler all write to. Entry order is therefore the order of the calls.
 */
using Quorvale.Platform;
using Quorvale.Platform.UI;

namespace Quorvale.Framework.Tests.UI;

/// <summary>A game-state panel that journals its visibility changes.</summary>
public class JournalPanel : GameStateUIPanel
{
    public override void SetVisibility(bool isVisible)
    {
        // Written before the base call, so whatever showing triggers, such as the reset of an
        // animation, appears after "show".
        Journal.Add($"{(isVisible ? "show" : "hide")} {Name}");
        base.SetVisibility(isVisible);
    }
}

public sealed class PanelTests : FrameworkTest
{
    private StateMachine machine = null!;
    private readonly Dictionary<string, GameState> states = [];

    /// <summary>States A, B and C with transitions between every pair, and one panel per entry of <paramref name="links"/> ("P:AB" links P to A and B, "-" is an empty slot).</summary>
    private Dictionary<string, JournalPanel> Panels(params string[] links)
    {
        var panels = new Dictionary<string, JournalPanel>();
        Build(() =>
        {
            var root = new SceneObject("Machine");
            machine = root.AddComponent<StateMachine>();
            foreach (var name in new[] { "A", "B", "C" }) states[name] = new SceneObject(name, root.Transform).AddComponent<GameState>();
            // Connects each state to the two others, six transitions in all and none from a state
            // to itself, so Enter fails if the state is already current.
            foreach (var (from, state) in states)
            {
                foreach (var (to, target) in states)
                {
                    if (from != to) new SceneObject($"{from}>{to}", state.Transform).AddComponent<StateTransition>().targetState = target;
                }
            }
            foreach (var link in links)
            {
                var name = link[..link.IndexOf(':')];
                var panel = new SceneObject(name).AddComponent<JournalPanel>();
                // Each character after the colon fills one slot: "P:-A" gives [null, A], and
                // "Unlinked:" gives an empty list.
                panel.linkedGameStates = [.. link[(link.IndexOf(':') + 1)..].Select(c => c == '-' ? null : states[c.ToString()])];
                panels[name] = panel;
            }
        });
        return panels;
    }

    /// <summary>A group of one endless movement and a journaling pause, its completion journaled.</summary>
    private UIAnimationGroup Group(JournalPanel panel)
    {
        UIAnimationGroup group = null!;
        Build(() =>
        {
            group = new SceneObject("Group", panel.Transform).AddComponent<UIAnimationGroup>();
            var pause = new SceneObject("Pause", group.Transform).AddComponent<ResetJournalDelay>();
            var move = SceneObject.CreateWith<RectTransform>("Move", group.Transform).AddComponent<UI_LocalMove>();
            // The pause comes first, so animations[0] is the one whose reset and tweens the test
            // examines.
            group.animations = [pause, move];
        });
        group.AddOnComplete(() => Journal.Add("group done"));
        panel.animationGroup = group;
        return group;
    }

    private void Enter(string state)
    {
        // Asserting here stops a test at a refused change instead of letting it fail later on a
        // puzzling journal.
        Assert.True(machine.ChangeState(states[state]));
    }

    [Fact]
    public void PanelsAreHiddenAtCreationWithoutTheirOwnVisibilityCall()
    {
        // P has an empty slot before its link, which must be skipped without losing A; Unlinked
        // has no link, so nothing shows it.
        var panels = Panels("P:-A", "Unlinked:");

        Enter("A");
        Enter("B");

        Assert.False(panels["Unlinked"].SceneObject.ActiveSelf);
        // No "hide" comes before "show P", so hiding at creation did not go through SetVisibility.
        Assert.Equal(["show P", "hide P"], Journal.Entries);
    }

    [Fact]
    public void OnAChangeThePanelsOfTheOldStateHideBeforeThoseOfTheNewShow()
    {
        var panels = Panels("Old:A", "New:B", "Both:AB", "Other:C");
        Enter("A");
        Journal.Entries.Clear();

        Enter("B");

        // Both is linked to the old and the new state, so it hides and shows again. Within each
        // half the panels follow their creation order.
        Assert.Equal(["hide Old", "hide Both", "show New", "show Both"], Journal.Entries);
        Assert.Equal([false, true, true, false], panels.Values.Select(p => p.SceneObject.ActiveSelf));
    }

    [Fact]
    public void ShowingReplaysTheGroupFromItsResetStateAndHidingCancelsItWithoutCompletion()
    {
        var panel = Panels("P:AB")["P"];
        var group = Group(panel);

        Enter("A");
        Assert.True(group.IsPlayingAnimation);
        // Copied now, so the first play's tweens can still be compared after the second play has
        // replaced them.
        var firstTweens = group.animations[0]!.tweens.ToArray();
        Enter("B");   // hidden and shown again

        Assert.Equal(["show P", "reset Pause", "hide P", "show P", "reset Pause"], Journal.Entries);
        Assert.True(group.IsPlayingAnimation);
        Assert.DoesNotContain(firstTweens[0], group.animations[0]!.tweens);   // the first play was cancelled

        // P is not linked to C, so it hides and stays hidden; the frames that follow give a
        // completion that was not cancelled time to reach the journal.
        Enter("C");
        World.Step(180);
        Assert.False(group.IsPlayingAnimation);
        Assert.DoesNotContain("group done", Journal.Entries);
    }

    [Fact]
    public void ShowPanelHidesTheCurrentPanelBeforeShowingTheNextAndIgnoresTheCurrentOne()
    {
        // Panels without links do not react to states, so each entry below comes from the manager.
        var panels = Panels("A:", "B:");
        TestUIManager manager = null!;
        Build(() =>
        {
            var obj = SceneObject.CreateWith<RectTransform>("UI");
            obj.AddComponent<Canvas>();
            manager = obj.AddComponent<TestUIManager>();
        });
        Assert.Same(manager.GetComponent<Canvas>(), manager.MainCanvas);

        manager.ShowPanel(panels["A"]);
        // A is already current, so this call adds no entry.
        manager.ShowPanel(panels["A"]);
        manager.ShowPanel(panels["B"]);
        Assert.Same(panels["B"], manager.CurrentPanel);
        manager.ShowPanel(null);
        // Null hides the current panel; the second call finds none and does nothing, so "hide B"
        // appears once.
        manager.ShowPanel(null);

        Assert.Equal(["show A", "hide A", "show B", "hide B"], Journal.Entries);
        Assert.Null(manager.CurrentPanel);
    }
}
