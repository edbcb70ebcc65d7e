namespace Quorvale.Platform.Input.Actions;

/// <summary>Where an action stands. A press goes Waiting → Started → Performed, and Canceled on release, then Waiting again.</summary>
public enum InputActionPhase
{
    Waiting,
    Started,
    Performed,
    Canceled,
}

/// <summary>
/// How an action reads its bindings. A button is on while any bound key is held, with the largest value
/// of those held; a value action adds the values of the held keys (so A = -1 and D = +1 make an axis) and
/// is on while the sum is not zero.
/// </summary>
public enum InputActionKind
{
    Button,
    Value,
}

/// <summary>A key bound to an action, with the value it contributes while held.</summary>
public readonly record struct InputBinding(string Key, float Value = 1f);

/// <summary>A named action of an <see cref="InputActionSource"/>: its bindings, its phase and its value.</summary>
public sealed class InputAction
{
    private readonly List<InputBinding> bindings = [];
    private readonly HashSet<string> heldKeys = new(StringComparer.OrdinalIgnoreCase);

    internal InputAction(InputActionSource source, string name, InputActionKind kind, IEnumerable<InputBinding> bindings)
    {
        Source = source;
        Name = name;
        Kind = kind;
        this.bindings.AddRange(bindings);
    }

    public InputActionSource Source { get; }

    /// <summary>The action's name, exactly as declared; handlers are found by it ("On" + name).</summary>
    public string Name { get; }

    public InputActionKind Kind { get; }

    public IReadOnlyList<InputBinding> Bindings => bindings;

    public InputActionPhase Phase { get; internal set; }

    /// <summary>The current value: 0 while waiting.</summary>
    public float Value { get; internal set; }

    /// <summary>True while started or performed.</summary>
    public bool IsInProgress => Phase is InputActionPhase.Started or InputActionPhase.Performed;

    internal bool Binds(string key)
    {
        foreach (var b in bindings)
        {
            if (string.Equals(b.Key, key, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>Records a key change; false when it changes nothing (an unbound key, a repeated press).</summary>
    internal bool SetKey(string key, bool down) => Binds(key) && (down ? heldKeys.Add(key) : heldKeys.Remove(key));

    internal void ReleaseAllKeys() => heldKeys.Clear();

    internal void ReplaceBindings(IEnumerable<InputBinding> newBindings)
    {
        bindings.Clear();
        bindings.AddRange(newBindings);
        heldKeys.RemoveWhere(k => !Binds(k));
    }

    /// <summary>The value the held keys give now.</summary>
    internal float ReadHeldValue()
    {
        var sum = 0f;
        var max = 0f;
        var any = false;
        foreach (var b in bindings)
        {
            if (!heldKeys.Contains(b.Key)) continue;
            sum += b.Value;
            if (!any || b.Value > max) max = b.Value;
            any = true;
        }
        return Kind == InputActionKind.Button ? max : sum;
    }

    internal bool IsHeldOn(float value) => Kind == InputActionKind.Button ? heldKeys.Count > 0 : value != 0f;

    public override string ToString() => $"{Name} ({Phase}, {Value})";
}
