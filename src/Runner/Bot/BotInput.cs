using System.Numerics;
using Quorvale.Platform.Input;

namespace Quorvale.Runner;

/// <summary>
/// The input backend while the bot plays: the bot's pointer and key events, after those of the backend it
/// replaced (the window's mouse and keyboard, or none headless). The replaced backend's pointer events are
/// dropped, so a mouse that happens to move over the window cannot fight the bot; its keys still pass.
/// </summary>
public sealed class BotInput : IInputBackend
{
    private readonly InputEvents inner = new();
    private readonly List<InputEvent> queued = [];

    public BotInput(IInputBackend? replaced) => Replaced = replaced;

    /// <summary>The backend the bot was installed over.</summary>
    public IInputBackend? Replaced { get; }

    /// <summary>Whether the bot's pointer is down.</summary>
    public bool IsDown { get; private set; }

    /// <summary>Where the bot's pointer is, in pixels from the bottom-left.</summary>
    public Vector2 Position { get; private set; }

    public void Press(Vector2 position)
    {
        Position = position;
        IsDown = true;
        queued.Add(new InputEvent(InputEventKind.PointerDown, 0, position, Key.None));
    }

    public void MoveTo(Vector2 position)
    {
        Position = position;
        queued.Add(new InputEvent(InputEventKind.PointerMove, 0, position, Key.None));
    }

    public void Release()
    {
        if (!IsDown) return;
        IsDown = false;
        queued.Add(new InputEvent(InputEventKind.PointerUp, 0, Position, Key.None));
    }

    public void KeyDown(Key key) => queued.Add(new InputEvent(InputEventKind.KeyDown, 0, default, key));

    public void KeyUp(Key key) => queued.Add(new InputEvent(InputEventKind.KeyUp, 0, default, key));

    void IInputBackend.Poll(InputEvents events)
    {
        if (Replaced is not null)
        {
            inner.Clear();
            Replaced.Poll(inner);
            for (var i = 0; i < inner.Count; i++)
            {
                var e = inner[i];
                if (e.Kind is InputEventKind.KeyDown or InputEventKind.KeyUp) events.Add(e);
            }
        }
        foreach (var e in queued) events.Add(e);
        queued.Clear();
    }
}
