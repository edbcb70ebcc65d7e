namespace Quorvale.Platform.Input.Actions;

/// <summary>What a triggered action passes to its listeners: the action, the phase it entered and its value then.</summary>
public readonly struct InputActionContext(InputAction action, InputActionPhase phase, float value, double time)
{
    public InputAction Action { get; } = action;

    public InputActionPhase Phase { get; } = phase;

    public float Value { get; } = value;

    /// <summary>Unscaled time of the change, in seconds since the world started.</summary>
    public double Time { get; } = time;

    public bool Started => Phase == InputActionPhase.Started;

    public bool Performed => Phase == InputActionPhase.Performed;

    public bool Canceled => Phase == InputActionPhase.Canceled;

    /// <summary>True when the value reads as pressed (a button's or axis's value is not zero).</summary>
    public bool ReadValueAsButton() => Value != 0f;

    public override string ToString() => $"{Action.Name} {Phase} {Value}";
}
