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
    // The keys that are not runs of letters, digits and function keys (the first of the static fields: the map reads it).
    private static readonly KeyBinding[] NamedKeys =
    [
        new(Key.Space, KeyboardKey.Space), new(Key.Enter, KeyboardKey.Enter), new(Key.Escape, KeyboardKey.Escape),
        new(Key.Tab, KeyboardKey.Tab), new(Key.Backspace, KeyboardKey.Backspace), new(Key.Delete, KeyboardKey.Delete),
        new(Key.Insert, KeyboardKey.Insert), new(Key.Home, KeyboardKey.Home), new(Key.End, KeyboardKey.End),
        new(Key.PageUp, KeyboardKey.PageUp), new(Key.PageDown, KeyboardKey.PageDown),
        new(Key.LeftArrow, KeyboardKey.Left), new(Key.RightArrow, KeyboardKey.Right), new(Key.UpArrow, KeyboardKey.Up), new(Key.DownArrow, KeyboardKey.Down),
        new(Key.LeftShift, KeyboardKey.LeftShift), new(Key.RightShift, KeyboardKey.RightShift),
        new(Key.LeftCtrl, KeyboardKey.LeftControl), new(Key.RightCtrl, KeyboardKey.RightControl),
        new(Key.LeftAlt, KeyboardKey.LeftAlt), new(Key.RightAlt, KeyboardKey.RightAlt),
        new(Key.Minus, KeyboardKey.Minus), new(Key.Equals, KeyboardKey.Equal), new(Key.Comma, KeyboardKey.Comma),
        new(Key.Period, KeyboardKey.Period), new(Key.Slash, KeyboardKey.Slash), new(Key.Semicolon, KeyboardKey.Semicolon),
        new(Key.Quote, KeyboardKey.Apostrophe), new(Key.LeftBracket, KeyboardKey.LeftBracket), new(Key.RightBracket, KeyboardKey.RightBracket),
        new(Key.Backslash, KeyboardKey.Backslash), new(Key.Backquote, KeyboardKey.Grave),
    ];

    // Plain arrays of a struct of our own: a dictionary or a list of tuples is generic code over value types,
    // which the runtime compiles on first use, in the first frame (some 40 methods).
    private static readonly KeyBinding[] KeyMap = BuildKeyMap();
    private static readonly Key[] KeyOfCode = BuildKeyOfCode(KeyMap);   // by the library's key code; None where no key
    private const int MaxQueued = 32;   // the library queues at most 16 a frame

    private readonly KeyQueue keyQueue = new();
    private readonly Key[] queued = new Key[MaxQueued];
    private readonly bool[] held = new bool[KeyQueue.KeyCount];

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
            if ((uint)code < (uint)KeyOfCode.Length && KeyOfCode[code] is var key and not Key.None) queued[count++] = key;
        }
        foreach (var binding in KeyMap) held[(int)binding.Key] = Raylib.IsKeyDown(binding.Raylib);
        keyQueue.Report(queued.AsSpan(0, count), held, events);
    }

    private readonly struct KeyBinding(Key key, KeyboardKey raylib)
    {
        public Key Key { get; } = key;

        public KeyboardKey Raylib { get; } = raylib;
    }

    private static KeyBinding[] BuildKeyMap()
    {
        var map = new KeyBinding[26 + 10 + 12 + NamedKeys.Length];
        var n = 0;
        for (var k = Key.A; k <= Key.Z; k++) map[n++] = new(k, KeyboardKey.A + (k - Key.A));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) map[n++] = new(k, KeyboardKey.Zero + (k - Key.Digit0));
        for (var k = Key.F1; k <= Key.F12; k++) map[n++] = new(k, KeyboardKey.F1 + (k - Key.F1));
        foreach (var binding in NamedKeys) map[n++] = binding;
        return map;
    }

    private static Key[] BuildKeyOfCode(KeyBinding[] map)
    {
        var largest = 0;
        foreach (var binding in map) largest = Math.Max(largest, (int)binding.Raylib);
        var byCode = new Key[largest + 1];
        foreach (var binding in map) byCode[(int)binding.Raylib] = binding.Key;
        return byCode;
    }
}
