namespace Quorvale.Platform.Input.Actions;

/// <summary>
/// Delivers the host's key presses to every enabled <see cref="InputActionSource"/> when the frame samples
/// input, so actions change at one point of the frame whatever the host's timing.
/// </summary>
public sealed class InputActionSystem : WorldSystem
{
    private readonly List<InputActionSource> sources = [];
    private readonly List<(string Key, bool Down)> queued = [];
    private readonly List<(string Key, bool Down)> draining = [];
    private readonly List<InputActionSource> receivers = [];
    private readonly Lock gate = new();

    public IReadOnlyList<InputActionSource> Sources => sources;

    /// <summary>Queues a key change for the next input sample. Safe to call from the host's input thread.</summary>
    public void Feed(string keyName, bool down)
    {
        if (string.IsNullOrEmpty(keyName)) return;
        lock (gate) queued.Add((keyName, down));
    }

    internal void Add(InputActionSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    internal void Remove(InputActionSource source) => sources.Remove(source);

    protected internal override void SampleInput()
    {
        lock (gate)
        {
            if (queued.Count == 0) return;
            draining.AddRange(queued);
            queued.Clear();
        }
        foreach (var (key, down) in draining)
        {
            // A handler may enable or disable sources; each key goes to those enabled when it is delivered.
            receivers.AddRange(sources);
            foreach (var source in receivers)
            {
                if (source.IsActiveAndEnabled) source.Feed(key, down);
            }
            receivers.Clear();
        }
        draining.Clear();
    }
}

/// <summary>The host's entry point for key presses, acting on the current world.</summary>
public static class InputActions
{
    /// <summary>A key went down or up; the change reaches every enabled source in the next frame's input stage.</summary>
    public static void Feed(string keyName, bool down) => World.Current.GetSystem<InputActionSystem>().Feed(keyName, down);
}
