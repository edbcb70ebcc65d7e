using System.Numerics;

namespace Quorvale.Platform.Input;

/// <summary>
/// Where input comes from: the desktop window's mouse, touch points and keyboard, or a test's script.
/// Once per frame the input system asks it for what happened since the last time, in order.
/// </summary>
public interface IInputBackend
{
    void Poll(InputEvents events);
}

public enum InputEventKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    PointerCancel,
    KeyDown,
    KeyUp,
}

/// <summary>One raw input event. Pointer ids: 0 is the mouse, other ids are touch points.</summary>
public readonly record struct InputEvent(InputEventKind Kind, int PointerId, Vector2 Position, Key Key);

/// <summary>The ordered events a backend reports for one frame. Positions are pixels from the bottom-left corner.</summary>
public sealed class InputEvents
{
    private readonly List<InputEvent> events = [];

    public int Count => events.Count;

    public InputEvent this[int index] => events[index];

    public void PointerDown(int pointerId, Vector2 position) => events.Add(new(InputEventKind.PointerDown, pointerId, position, Key.None));

    /// <summary>A move of a pressed pointer, or of the mouse hovering with its button up.</summary>
    public void PointerMove(int pointerId, Vector2 position) => events.Add(new(InputEventKind.PointerMove, pointerId, position, Key.None));

    public void PointerUp(int pointerId, Vector2 position) => events.Add(new(InputEventKind.PointerUp, pointerId, position, Key.None));

    public void PointerCancel(int pointerId) => events.Add(new(InputEventKind.PointerCancel, pointerId, default, Key.None));

    public void KeyDown(Key key) => events.Add(new(InputEventKind.KeyDown, 0, default, key));

    public void KeyUp(Key key) => events.Add(new(InputEventKind.KeyUp, 0, default, key));

    public void Add(InputEvent e) => events.Add(e);

    public void Clear() => events.Clear();
}
