namespace Quorvale.Platform.Input.Actions;

/// <summary>
/// Delivers the frame's key presses and releases, as the <see cref="InputSystem"/> applied them from the
/// host's backend, to every enabled <see cref="InputActionSource"/>, by <see cref="Key"/> name. It runs in
/// the input stage after the input system, so actions change at one point of the frame.
/// </summary>
public sealed class InputActionSystem : WorldSystem
{
    private readonly List<InputActionSource> sources = [];
    private readonly List<InputActionSource> receivers = [];
    private static readonly string[] KeyNames = Enum.GetNames<Key>();

    public IReadOnlyList<InputActionSource> Sources => sources;

    internal void Add(InputActionSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    internal void Remove(InputActionSource source) => sources.Remove(source);

    protected internal override void SampleInput()
    {
        // Found, not created: a world without an input system has no keys to deliver.
        var input = World.FindSystem<InputSystem>();
        if (input is null || sources.Count == 0) return;
        var events = input.FrameEvents;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind is not (InputEventKind.KeyDown or InputEventKind.KeyUp) || e.Key == Key.None) continue;
            // A handler may enable or disable sources; each key goes to those enabled when it is delivered.
            receivers.AddRange(sources);
            foreach (var source in receivers)
            {
                if (source.IsActiveAndEnabled) source.Feed(KeyNames[(int)e.Key], e.Kind == InputEventKind.KeyDown);
            }
            receivers.Clear();
        }
    }
}
