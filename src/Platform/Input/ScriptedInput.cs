using System.Numerics;

namespace Quorvale.Platform.Input;

/// <summary>
/// A backend that plays a script, for tests. Each call adds events to the script's current frame (the next
/// frame to run, to begin with); <see cref="Wait"/> moves the script on by frames, and every frame that runs
/// consumes one. So <c>Press(…).Wait(5).Release()</c> holds for five frames, and calls made between
/// <c>Step</c>s act on the next frame.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly List<List<InputEvent>> frames = [];
    private readonly Dictionary<int, ScriptedPointer> pointers = [];
    private int cursor;

    /// <summary>The mouse (pointer 0), the primary pointer.</summary>
    public ScriptedPointer Pointer => Finger(0);

    /// <summary>A pointer with its own id: a finger on a touch screen.</summary>
    public ScriptedPointer Finger(int id)
    {
        if (!pointers.TryGetValue(id, out var p)) pointers[id] = p = new ScriptedPointer(this, id);
        return p;
    }

    /// <summary>Frames still scripted ahead.</summary>
    public int PendingFrames => frames.Count;

    public ScriptedInput KeyDown(Key key) { Add(new(InputEventKind.KeyDown, 0, default, key)); return this; }

    public ScriptedInput KeyUp(Key key) { Add(new(InputEventKind.KeyUp, 0, default, key)); return this; }

    /// <summary>Presses the key in the current frame and releases it in the next.</summary>
    public ScriptedInput PressKey(Key key) => KeyDown(key).Wait(1).KeyUp(key);

    /// <summary>Later calls act <paramref name="frameCount"/> frames later.</summary>
    public ScriptedInput Wait(int frameCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frameCount);
        cursor += frameCount;
        return this;
    }

    internal int Cursor => cursor;

    internal void Add(InputEvent e) => AddAt(cursor, e);

    internal void AddAt(int frame, InputEvent e)
    {
        while (frames.Count <= frame) frames.Add([]);
        frames[frame].Add(e);
    }

    void IInputBackend.Poll(InputEvents events)
    {
        if (cursor > 0) cursor--;
        if (frames.Count == 0) return;
        foreach (var e in frames[0]) events.Add(e);
        frames.RemoveAt(0);
    }
}

/// <summary>One scripted pointer: the mouse or a finger. Positions are pixels from the bottom-left.</summary>
public sealed class ScriptedPointer
{
    private readonly ScriptedInput script;

    internal ScriptedPointer(ScriptedInput script, int id)
    {
        this.script = script;
        Id = id;
    }

    public int Id { get; }

    /// <summary>Where the script leaves the pointer.</summary>
    public Vector2 Position { get; private set; }

    public bool IsDown { get; private set; }

    public ScriptedPointer Press(float x, float y)
    {
        Position = new Vector2(x, y);
        IsDown = true;
        script.Add(new(InputEventKind.PointerDown, Id, Position, Key.None));
        return this;
    }

    /// <summary>Moves at once (a drag while pressed, a hover while not).</summary>
    public ScriptedPointer MoveTo(float x, float y)
    {
        Position = new Vector2(x, y);
        script.Add(new(InputEventKind.PointerMove, Id, Position, Key.None));
        return this;
    }

    /// <summary>Moves in even steps over <paramref name="frameCount"/> frames, the current one first; later calls act in the last of them.</summary>
    public ScriptedPointer DragTo(float x, float y, int frameCount = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frameCount, 1);
        var from = Position;
        var to = new Vector2(x, y);
        var start = script.Cursor;
        for (var i = 1; i <= frameCount; i++)
            script.AddAt(start + i - 1, new(InputEventKind.PointerMove, Id, Vector2.Lerp(from, to, (float)i / frameCount), Key.None));
        script.Wait(frameCount - 1);
        Position = to;
        return this;
    }

    public ScriptedPointer Release()
    {
        IsDown = false;
        script.Add(new(InputEventKind.PointerUp, Id, Position, Key.None));
        return this;
    }

    /// <summary>The system takes the pointer away: no release, no click.</summary>
    public ScriptedPointer Cancel()
    {
        IsDown = false;
        script.Add(new(InputEventKind.PointerCancel, Id, Position, Key.None));
        return this;
    }

    /// <summary>Keeps the current state for <paramref name="frameCount"/> frames: later calls act that many frames later.</summary>
    public ScriptedPointer Hold(int frameCount)
    {
        script.Wait(frameCount);
        return this;
    }

    /// <summary>Press at the point in the current frame, release in the next.</summary>
    public ScriptedPointer Click(float x, float y) => Press(x, y).Hold(1).Release();
}

public static class ScriptedInputExtensions
{
    /// <summary>The world's scripted input, installed as its input backend on first use.</summary>
    public static ScriptedInput ScriptedInput(this World world)
    {
        var input = world.GetSystem<InputSystem>();
        if (input.Backend is ScriptedInput scripted) return scripted;
        scripted = new ScriptedInput();
        input.Backend = scripted;
        return scripted;
    }

    /// <summary>The scripted mouse: <c>world.Pointer().Press(x, y)</c>.</summary>
    public static ScriptedPointer Pointer(this World world) => world.ScriptedInput().Pointer;

    /// <summary>A scripted finger with its own id.</summary>
    public static ScriptedPointer Finger(this World world, int id) => world.ScriptedInput().Finger(id);
}
