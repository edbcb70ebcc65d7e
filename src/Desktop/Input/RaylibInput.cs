using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Input;
using Raylib_cs;

namespace Quorvale.Desktop.Input;

/// <summary>
/// The window's input for the engine: the mouse is pointer 0 (the primary pointer and touch 0), further
/// touch points reported by the window library are pointers 1 and up, and keys go to the input system (which
/// hands them on to the input-action sources). Positions are pixels from the bottom-left corner. Keys are
/// read from the library's queue of presses (<c>GetKeyPressed</c>) with the held state, through the
/// engine's <see cref="KeyQueue"/>: a tap shorter than a frame still gives its press and its release.
/// </summary>
public sealed class RaylibInput : IInputBackend
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<int, Key> KeyOfCode = KeyMap.ToDictionary(m => (int)m.Raylib, m => m.Key);
    private const int MaxQueued = 32;   // the library queues at most 16 a frame

    private readonly KeyQueue keyQueue = new();
    private readonly Key[] queued = new Key[MaxQueued];
    private readonly bool[] held = new bool[Enum.GetValues<Key>().Length];

    private readonly Vector2[] touchPositions = new Vector2[MaxTouches];
    private readonly bool[] touchDown = new bool[MaxTouches];
    private Vector2 mouse = new(float.NaN);
    private bool mouseDown;

    private const int MaxTouches = 10;

    /// <summary>Where the window library's mouse position is in engine pixels (y counted from the bottom).</summary>
    public static Vector2 ToEngine(Vector2 windowPoint, int screenHeight) => new(windowPoint.X, screenHeight - windowPoint.Y);

    public void Poll(InputEvents events)
    {
        var height = Screen.Height;
        var position = ToEngine(Raylib.GetMousePosition(), height);
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);

        if (position != mouse && !pressed) events.PointerMove(0, position);
        mouse = position;
        if (pressed && !mouseDown)
        {
            events.PointerDown(0, position);
            mouseDown = true;
        }
        if ((released || !down) && mouseDown)
        {
            events.PointerUp(0, position);
            mouseDown = false;
        }
        PollTouches(events, height);
        PollKeys(events);
    }

    /// <summary>Touch points beyond the first (which the window library mirrors from the mouse on the desktop).</summary>
    private void PollTouches(InputEvents events, int height)
    {
        var count = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        for (var i = 1; i < MaxTouches; i++)
        {
            var present = i < count;
            if (present)
            {
                var p = ToEngine(Raylib.GetTouchPosition(i), height);
                if (!touchDown[i]) events.PointerDown(i, p);
                else if (p != touchPositions[i]) events.PointerMove(i, p);
                touchPositions[i] = p;
                touchDown[i] = true;
            }
            else if (touchDown[i])
            {
                events.PointerUp(i, touchPositions[i]);
                touchDown[i] = false;
            }
        }
    }

    private void PollKeys(InputEvents events)
    {
        var count = 0;
        for (var code = Raylib.GetKeyPressed(); code != 0 && count < MaxQueued; code = Raylib.GetKeyPressed())
        {
            if (KeyOfCode.TryGetValue(code, out var key)) queued[count++] = key;
        }
        foreach (var (key, raylibKey) in KeyMap) held[(int)key] = Raylib.IsKeyDown(raylibKey);
        keyQueue.Report(queued.AsSpan(0, count), held, events);
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) map.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) map.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        for (var k = Key.F1; k <= Key.F12; k++) map.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        map.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right), (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftCtrl, KeyboardKey.LeftControl), (Key.RightCtrl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Quote, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Backslash, KeyboardKey.Backslash), (Key.Backquote, KeyboardKey.Grave),
        ]);
        return [.. map];
    }
}
