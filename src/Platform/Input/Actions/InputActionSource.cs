using Quorvale.Platform.Logging;

namespace Quorvale.Platform.Input.Actions;

/// <summary>
/// A component holding named input actions. Each phase change of an action (for a press: started, then
/// performed; canceled on release) raises <see cref="ActionTriggered"/> with its context; changed bindings
/// raise <see cref="ControlsChanged"/>, and the loss and return of the input device raise
/// <see cref="DeviceLost"/> and <see cref="DeviceRegained"/>. Events are raised only in
/// <see cref="InputNotificationMode.InvokeEvents"/>; in the other mode code polls <see cref="Actions"/>.
/// <para>Keys arrive from the host's input backend: in each frame's input stage every enabled source gets
/// the keys pressed and released, by <see cref="Key"/> name. <see cref="Feed"/> delivers one directly.</para>
/// </summary>
public class InputActionSource : Behaviour
{
    private readonly List<InputAction> actions = [];

    /// <summary>The declared actions and their key bindings, read when the source is created; may be none.</summary>
    public InputActionMap? actionMap;

    public InputNotificationMode notificationMode = InputNotificationMode.InvokeEvents;

    public event Action<InputActionContext>? ActionTriggered;

    public event Action<InputActionSource>? ControlsChanged;

    public event Action<InputActionSource>? DeviceLost;

    public event Action<InputActionSource>? DeviceRegained;

    public IReadOnlyList<InputAction> Actions => actions;

    /// <summary>False between a device loss and its return.</summary>
    public bool HasDevice { get; private set; } = true;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (actionMap is null) return;
        foreach (var definition in actionMap.actions)
        {
            if (definition is null || string.IsNullOrEmpty(definition.name))
            {
                EngineLog.Warning($"An input action without a name in '{actionMap.AssetPath}' was skipped.", this);
                continue;
            }
            if (FindAction(definition.name) is not null)
            {
                EngineLog.Warning($"Input action '{definition.name}' is declared twice in '{actionMap.AssetPath}'; the first is kept.", this);
                continue;
            }
            AddAction(definition.name, definition.kind, definition.Bindings());
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        World.GetSystem<InputActionSystem>().Add(this);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        World.GetSystem<InputActionSystem>().Remove(this);
        // A disabled source must not leave an action held down.
        ReleaseAll();
    }

    /// <summary>Adds an action; a name already in use is refused.</summary>
    public InputAction AddAction(string name, InputActionKind kind = InputActionKind.Button, params IEnumerable<InputBinding> bindings)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindAction(name) is not null) throw new ArgumentException($"The source already has an action named '{name}'.", nameof(name));
        var action = new InputAction(this, name, kind, bindings);
        actions.Add(action);
        return action;
    }

    /// <summary>The action called <paramref name="name"/> (exact, case-sensitive), or null.</summary>
    public InputAction? FindAction(string name)
    {
        foreach (var a in actions)
        {
            if (string.Equals(a.Name, name, StringComparison.Ordinal)) return a;
        }
        return null;
    }

    /// <summary>A key went down or up: every action bound to it updates its phase and value, in declaration order.</summary>
    public void Feed(string keyName, bool down)
    {
        if (string.IsNullOrEmpty(keyName) || !HasDevice) return;
        foreach (var action in actions)
        {
            if (action.SetKey(keyName, down)) Refresh(action);
        }
    }

    /// <summary>
    /// Moves an action to <paramref name="phase"/> with <paramref name="value"/> and notifies as a key
    /// would (for tests and scripted input). After Canceled the action is waiting again. False for an
    /// unknown action.
    /// </summary>
    public bool Trigger(string actionName, InputActionPhase phase, float value = 1f)
    {
        var action = FindAction(actionName);
        if (action is null) return false;
        SetPhase(action, phase, phase == InputActionPhase.Canceled ? 0f : value);
        return true;
    }

    /// <summary>Started then performed, as a key press does.</summary>
    public bool Press(string actionName, float value = 1f) =>
        Trigger(actionName, InputActionPhase.Started, value) && Trigger(actionName, InputActionPhase.Performed, value);

    /// <summary>Canceled, as a key release does.</summary>
    public bool Release(string actionName) => Trigger(actionName, InputActionPhase.Canceled);

    /// <summary>Replaces an action's key bindings and notifies the change of controls.</summary>
    public void SetBindings(string actionName, params IEnumerable<InputBinding> bindings)
    {
        var action = FindAction(actionName) ?? throw new ArgumentException($"The source has no action named '{actionName}'.", nameof(actionName));
        action.ReplaceBindings(bindings);
        Refresh(action);
        if (Notifies) ControlsChanged?.Invoke(this);
    }

    /// <summary>The input device went away: held actions are canceled, then <see cref="DeviceLost"/> is raised.</summary>
    public void NotifyDeviceLost()
    {
        if (!HasDevice) return;
        ReleaseAll();
        HasDevice = false;
        if (Notifies) DeviceLost?.Invoke(this);
    }

    /// <summary>The input device is back.</summary>
    public void NotifyDeviceRegained()
    {
        if (HasDevice) return;
        HasDevice = true;
        if (Notifies) DeviceRegained?.Invoke(this);
    }

    /// <summary>Cancels every action in progress and forgets the held keys.</summary>
    public void ReleaseAll()
    {
        foreach (var action in actions)
        {
            action.ReleaseAllKeys();
            if (action.IsInProgress) SetPhase(action, InputActionPhase.Canceled, 0f);
        }
    }

    private bool Notifies => notificationMode == InputNotificationMode.InvokeEvents;

    private void Refresh(InputAction action)
    {
        var value = action.ReadHeldValue();
        var on = action.IsHeldOn(value);
        if (on && !action.IsInProgress)
        {
            SetPhase(action, InputActionPhase.Started, value);
            SetPhase(action, InputActionPhase.Performed, value);
        }
        else if (on && value != action.Value)
        {
            SetPhase(action, InputActionPhase.Performed, value);
        }
        else if (!on && action.IsInProgress)
        {
            SetPhase(action, InputActionPhase.Canceled, 0f);
        }
    }

    private void SetPhase(InputAction action, InputActionPhase phase, float value)
    {
        action.Phase = phase;
        action.Value = value;
        var context = new InputActionContext(action, phase, value, IsAttached ? World.Time.UnscaledTime : 0);
        if (phase == InputActionPhase.Canceled) action.Phase = InputActionPhase.Waiting;
        if (Notifies) ActionTriggered?.Invoke(context);
    }
}
