using Quorvale.Platform.Assets;

namespace Quorvale.Platform.Input.Actions;

/// <summary>
/// A settings asset declaring input actions and their key bindings (<c>assets/input/actions.json</c>);
/// an <see cref="InputActionSource"/> that refers to it builds its actions from it when created.
/// </summary>
public sealed class InputActionMap : SettingsAsset
{
    public InputActionDefinition[] actions = [];
}

/// <summary>One declared action: its name (handlers are found as "On" + name), its kind and its keys.</summary>
public sealed class InputActionDefinition
{
    public string name = "";
    public InputActionKind kind = InputActionKind.Button;
    public InputKeyBinding[] bindings = [];

    internal IEnumerable<InputBinding> Bindings()
    {
        foreach (var b in bindings)
        {
            if (b is not null && b.key != Key.None) yield return new InputBinding(b.key.ToString(), b.value);
        }
    }
}

/// <summary>A key, by its <see cref="Key"/> name ("N", "Space", "LeftArrow", "Digit7"), and the value it gives while held.</summary>
public sealed class InputKeyBinding
{
    /// <summary>A name of <see cref="Key"/>, so that a binding to a key that does not exist is refused when the file is read.</summary>
    public Key key = Key.None;
    public float value = 1f;
}
