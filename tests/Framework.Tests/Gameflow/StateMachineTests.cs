/*
 * Checks how a StateMachine moves between its child states, with a journal as the record of order.
 * Each test calls BuildMachine to create states A, B and C plus the requested transitions, then
 * drives ChangeState, World.Step or the transition lookup. Handlers on onEnter and onExit and the
 * action of JournalTransition write to the same journal, so one list shows exit, transition and
 * entry in sequence. Tests that first enter A through ChangeState clear the journal before the
 * change they measure.
 */
using Quorvale.Platform;

namespace Quorvale.Framework.Tests.Gameflow;

public sealed class StateMachineTests : FrameworkTest
{
    private StateMachine machine = null!;
    private readonly Dictionary<string, JournalState> states = [];

    /// <summary>Names of states and transitions (like "A>B") whose objects are inactive when the machine is created.</summary>
    private string[] inactiveAtCreation = [];

    /// <summary>A machine with states A, B, C under it; <paramref name="transitions"/> like "A>B" adds a transition on A to B.</summary>
    private void BuildMachine(params string[] transitions)
    {
        // The machine is added before its states exist, yet the tests expect it to list them, so
        // the whole hierarchy, including the deactivations, is set up within one Build call.
        Build(() =>
        {
            var root = new SceneObject("Machine");
            machine = Add<StateMachine>(root);
            foreach (var name in new[] { "A", "B", "C" })
            {
                var state = Add<JournalState>(new SceneObject(name, root.Transform));
                states[name] = state;
                // Both handlers read the flags at the moment they are called, so the text proves
                // order: "enter B (enabled True, current B)" means B was enabled and current
                // before onEnter was raised.
                state.onEnter += () => Journal.Add($"enter {name} (enabled {state.Enabled}, current {machine.CurrentState?.Name})");
                state.onExit += () => Journal.Add($"exit {name} (enabled {state.Enabled})");
            }
            foreach (var t in transitions)
            {
                // The first and last characters name the ends: "A>B" gives source "A" and target
                // "B", so state names must stay one character long.
                var from = states[t[..1]];
                var transition = Add<JournalTransition>(new SceneObject(t, from.Transform));
                transition.targetState = states[t[^1..]];
                transition.machine = machine;
                if (inactiveAtCreation.Contains(t)) transition.SceneObject.SetActive(false);
            }
            // The filter drops transition names, which are not keys of states: ["C", "A>B"]
            // switches off only C here, and the loop above has dealt with "A>B".
            foreach (var name in inactiveAtCreation.Where(states.ContainsKey)) states[name].SceneObject.SetActive(false);
        });
    }

    private JournalState S(string name) => states[name];

    private IEnumerable<string> EnabledStates => states.Values.Where(s => s.Enabled).Select(s => s.Name);

    [Fact]
    public void EveryStateStartsDisabledAndTheFirstChangeNeedsNoTransition()
    {
        BuildMachine();
        Assert.Empty(EnabledStates);
        Assert.Equal([S("A"), S("B"), S("C")], machine.AllStates);

        Assert.True(machine.ChangeState(S("B")));

        Assert.Same(S("B"), machine.CurrentState);
        Assert.Equal(["B"], EnabledStates);
        Assert.Equal(["enter B (enabled True, current B)"], Journal.Entries);
    }

    [Fact]
    public void AChangeAlongATransitionExitsRunsTheTransitionThenEnters()
    {
        BuildMachine("A>B");
        machine.ChangeState(S("A"));
        Journal.Entries.Clear();

        Assert.True(machine.ChangeState(S("B")));

        Assert.Equal(["exit A (enabled False)", "execute A>B (current A)", "enter B (enabled True, current B)"], Journal.Entries);
        Assert.Equal(["B"], EnabledStates);
    }

    /// <summary>
    /// With A&gt;B and B&gt;C, and A current, each target lacks a direct transition: C is reachable
    /// only through B, A has no transition to itself, and null matches no live target.
    /// </summary>
    [Theory]
    [InlineData("C")]
    [InlineData("A")]
    [InlineData(null)]
    public void AChangeWithoutATransitionIsRefusedAndChangesNothing(string? target)
    {
        BuildMachine("A>B", "B>C");
        machine.ChangeState(S("A"));
        Journal.Entries.Clear();

        Assert.False(machine.ChangeState(target is null ? null : S(target)));

        Assert.Same(S("A"), machine.CurrentState);
        Assert.Equal(["A"], EnabledStates);
        Assert.Empty(Journal.Entries);
        // A refusal is silent, so the false result is the caller's sign that nothing happened.
        Assert.Empty(World.Log);
    }

    [Fact]
    public void ASelfTransitionExitsAndEntersTheSameState()
    {
        BuildMachine("A>A");
        machine.ChangeState(S("A"));
        Journal.Entries.Clear();

        Assert.True(machine.ChangeState(S("A")));

        Assert.Equal(["exit A (enabled False)", "execute A>A (current A)", "enter A (enabled True, current A)"], Journal.Entries);
        Assert.Equal(["A"], EnabledStates);
    }

    [Fact]
    public void ATransitionOnAnInactiveChildIsFoundAndADestroyedTargetCountsAsNone()
    {
        BuildMachine("A>B", "A>C");
        S("A").Transitions.First(t => t.Name == "A>B").SceneObject.SetActive(false);
        Assert.Equal(2, S("A").Transitions.Count);
        Assert.Same(S("A").Transitions[0], S("A").GetTransitionTo(S("B")));

        // The dictionary still holds C after its object is destroyed. The transition A>C then
        // matches a search for null, while a search for the destroyed C finds nothing.
        World.DestroyImmediate(S("C").SceneObject);
        Assert.Same(S("A").Transitions[1], S("A").GetTransitionTo(null));
        Assert.Null(S("A").GetTransitionTo(S("C")));
    }

    [Fact]
    public void StatesAndTransitionsOnChildrenInactiveAtCreationAreFound()
    {
        // BuildMachine reads this array, so it must be set before the call.
        inactiveAtCreation = ["C", "A>B"];
        BuildMachine("A>B");

        Assert.Equal([S("A"), S("B"), S("C")], machine.AllStates);
        Assert.Same(S("A").Transitions.Single(), S("A").GetTransitionTo(S("B")));
    }

    [Fact]
    public void TheMachineEntersItsOwnStartStateOnTheFirstFrameAndOnlyTheCurrentStateRuns()
    {
        BuildMachine("A>B");
        // Assigned after the build but before the first frame, which is when the machine enters
        // it.
        machine.startState = S("A");

        World.Step();
        Assert.Same(S("A"), machine.CurrentState);
        machine.ChangeState(S("B"));
        World.Step();

        // A is entered and updated within the first frame. After the change only B updates, so
        // there is no second "A.update".
        Assert.Equal(["enter A (enabled True, current A)", "A.update", "exit A (enabled False)", "execute A>B (current A)", "enter B (enabled True, current B)", "B.update"], Journal.Entries);
    }
}
