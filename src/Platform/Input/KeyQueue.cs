namespace Quorvale.Platform.Input;

/// <summary>
/// Turns a window library's report of one frame's keyboard (the presses it queued, in order, since the last
/// report, and the keys held now) into ordered key events, so that nothing said inside one frame is lost:
/// a key pressed and released between two frames gives its press and its release; one pressed twice gives
/// press, release, press. Keys whose press the library did not queue (its queue was full) are found from
/// the held state. The input system then spreads a press and a release of one frame over two frames.
/// </summary>
public sealed class KeyQueue
{
    /// <summary>How many keys there are (<see cref="Key.None"/> included): the length of a held-state span.</summary>
    public static readonly int KeyCount = Enum.GetValuesAsUnderlyingType(typeof(Key)).Length;

    private readonly bool[] reported = new bool[KeyCount];

    /// <summary>Whether the last report left <paramref name="key"/> down.</summary>
    public bool IsDown(Key key) => reported[(int)key];

    /// <param name="queuedPresses">The presses since the last report, oldest first.</param>
    /// <param name="heldNow">Indexed by <see cref="Key"/>: the keys held at this moment.</param>
    /// <param name="events">Where the key events go.</param>
    public void Report(ReadOnlySpan<Key> queuedPresses, ReadOnlySpan<bool> heldNow, InputEvents events)
    {
        foreach (var key in queuedPresses)
        {
            if (key == Key.None) continue;
            if (reported[(int)key]) events.KeyUp(key);   // pressed again: it was released in between
            events.KeyDown(key);
            reported[(int)key] = true;
        }
        var count = Math.Min(heldNow.Length, KeyCount);
        for (var k = 1; k < count; k++)
        {
            if (reported[k] == heldNow[k]) continue;
            if (heldNow[k]) events.KeyDown((Key)k);
            else events.KeyUp((Key)k);
            reported[k] = heldNow[k];
        }
    }

    /// <summary>Everything released (the window lost its keyboard).</summary>
    public void ReleaseAll(InputEvents events)
    {
        for (var k = 1; k < KeyCount; k++)
        {
            if (!reported[k]) continue;
            events.KeyUp((Key)k);
            reported[k] = false;
        }
    }
}
