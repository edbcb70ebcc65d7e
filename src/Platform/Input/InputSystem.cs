using System.Numerics;
using System.Runtime.InteropServices;

namespace Quorvale.Platform.Input;

/// <summary>
/// Turns the backend's raw events into this frame's input state, at the start of every frame: the
/// primary pointer, the touch list and the keyboard.
/// <para>A press and its release that arrive within one frame are spread over two frames (the release,
/// and whatever follows it for that pointer or key, is kept for the next frame), so a quick click is
/// always seen as pressed in one frame and released in the next.</para>
/// <para>The primary pointer is the first pointer pressed while none was held; with no touch down it
/// follows the hovering mouse. Touches are listed in the order they began; an ended or canceled touch
/// is listed in the frame it ended and removed in the next.</para>
/// </summary>
public sealed class InputSystem : WorldSystem
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly Touch[] NoTouches = [];

    private readonly InputEvents incoming = new();
    private readonly List<InputEvent> carried = [];
    private readonly List<InputEvent> processed = [];
    private readonly List<int> deferredPointers = [];
    private readonly List<Touch> touches = [];
    private readonly bool[] keysDown = new bool[KeyCount];
    private readonly bool[] keysPressed = new bool[KeyCount];
    private readonly bool[] keysReleased = new bool[KeyCount];
    private readonly bool[] keysDeferred = new bool[KeyCount];
    private PointerState pointer;
    private int primaryId = -1;
    private int touchTrackingUsers;
    private double now;

    /// <summary>Input comes first in the frame.</summary>
    public override int Order => -1000;

    /// <summary>The source of events; none gives no input at all.</summary>
    public IInputBackend? Backend { get; set; }

    /// <summary>Longest press, in seconds, that still counts as a tap.</summary>
    public float TapMaxDuration { get; set; } = 0.2f;

    /// <summary>Furthest a finger may move from its start, in pixels, for its touch to count as a tap.</summary>
    public float TapMaxDistance { get; set; } = 10f;

    public PointerState PrimaryPointer => pointer;

    /// <summary>This frame's touches, in the order they began.</summary>
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>True while at least one user has switched touch tracking on.</summary>
    public bool IsTouchTrackingEnabled => touchTrackingUsers > 0;

    /// <summary>
    /// This frame's touches for gesture code: the same list as <see cref="Touches"/> while touch tracking is
    /// on, empty while it is off. The pointer does not depend on it.
    /// </summary>
    public IReadOnlyList<Touch> ActiveTouches => touchTrackingUsers > 0 ? touches : NoTouches;

    /// <summary>Switches touch tracking on for one more user; each call is matched by one <see cref="DisableTouchTracking"/>.</summary>
    public void EnableTouchTracking() => touchTrackingUsers++;

    /// <summary>One user is done with touch tracking; it stays on while others still use it. Extra calls do nothing.</summary>
    public void DisableTouchTracking()
    {
        if (touchTrackingUsers > 0) touchTrackingUsers--;
    }

    /// <summary>The events applied this frame, in order (for input-action sources).</summary>
    public IReadOnlyList<InputEvent> FrameEvents => processed;

    public bool IsKeyDown(Key key) => keysDown[(int)key];

    public bool WasKeyPressedThisFrame(Key key) => keysPressed[(int)key];

    public bool WasKeyReleasedThisFrame(Key key) => keysReleased[(int)key];

    protected internal override void SampleInput()
    {
        now = World.Time.UnscaledTime;
        BeginFrame();

        incoming.Clear();
        foreach (var e in carried) incoming.Add(e);
        carried.Clear();
        Backend?.Poll(incoming);

        for (var i = 0; i < incoming.Count; i++)
        {
            var e = incoming[i];
            if (IsDeferred(e) || !Apply(e)) Defer(e);
            else processed.Add(e);
        }
        deferredPointers.Clear();
        Array.Clear(keysDeferred);
    }

    private void BeginFrame()
    {
        processed.Clear();
        touches.RemoveAll(static t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        var span = CollectionsMarshal.AsSpan(touches);
        for (var i = 0; i < span.Length; i++)
        {
            span[i].Phase = TouchPhase.Stationary;
            span[i].Delta = Vector2.Zero;
            span[i].Time = now;
        }
        pointer = pointer with { IsPressedThisFrame = false, IsReleasedThisFrame = false, WasCanceled = false };
        Array.Clear(keysPressed);
        Array.Clear(keysReleased);
    }

    private bool IsDeferred(InputEvent e) => e.Kind is InputEventKind.KeyDown or InputEventKind.KeyUp
        ? keysDeferred[(int)e.Key]
        : deferredPointers.Contains(e.PointerId);

    private void Defer(InputEvent e)
    {
        carried.Add(e);
        if (e.Kind is InputEventKind.KeyDown or InputEventKind.KeyUp) keysDeferred[(int)e.Key] = true;
        else if (!deferredPointers.Contains(e.PointerId)) deferredPointers.Add(e.PointerId);
    }

    // False when the event must wait for the next frame.
    private bool Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown: return Down(e.PointerId, e.Position);
            case InputEventKind.PointerMove: Move(e.PointerId, e.Position); return true;
            case InputEventKind.PointerUp: return Up(e.PointerId, e.Position, canceled: false);
            case InputEventKind.PointerCancel: return Up(e.PointerId, default, canceled: true);
            case InputEventKind.KeyDown:
                if (keysDown[(int)e.Key]) return true;
                if (keysReleased[(int)e.Key]) return false;
                keysDown[(int)e.Key] = true;
                keysPressed[(int)e.Key] = true;
                return true;
            case InputEventKind.KeyUp:
                if (!keysDown[(int)e.Key]) return true;
                if (keysPressed[(int)e.Key]) return false;
                keysDown[(int)e.Key] = false;
                keysReleased[(int)e.Key] = true;
                return true;
        }
        return true;
    }

    private int IndexOf(int id)
    {
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == id) return i;
        }
        return -1;
    }

    private bool Down(int id, Vector2 position)
    {
        var index = IndexOf(id);
        if (index >= 0)
        {
            if (touches[index].IsInProgress)
            {
                Move(id, position);   // a repeated down: the finger is down already
                return true;
            }
            return false;   // it ended this frame: the new press belongs to the next frame
        }
        touches.Add(new Touch
        {
            FingerId = id,
            Phase = TouchPhase.Began,
            Position = position,
            StartPosition = position,
            StartTime = now,
            Time = now,
        });
        if (!pointer.IsHeld)
        {
            if (pointer.IsReleasedThisFrame) return RemoveLast();   // one release and one press of the primary per frame
            primaryId = id;
            pointer = new PointerState(position, IsPressedThisFrame: true, IsHeld: true, IsReleasedThisFrame: false, WasCanceled: false, id);
        }
        return true;
    }

    private bool RemoveLast()
    {
        touches.RemoveAt(touches.Count - 1);
        return false;
    }

    private void Move(int id, Vector2 position)
    {
        var index = IndexOf(id);
        if (index >= 0)
        {
            var span = CollectionsMarshal.AsSpan(touches);
            ref var t = ref span[index];
            if (!t.IsInProgress) return;
            t.Delta += position - t.Position;
            t.Position = position;
            t.MaxDistance = Math.Max(t.MaxDistance, Vector2.Distance(position, t.StartPosition));
            if (t.Phase != TouchPhase.Began) t.Phase = TouchPhase.Moved;
        }
        if (id == primaryId || !pointer.IsHeld && index < 0) pointer = pointer with { Position = position };
    }

    private bool Up(int id, Vector2 position, bool canceled)
    {
        var index = IndexOf(id);
        if (index < 0 || !touches[index].IsInProgress) return true;   // not down: nothing to release
        if (touches[index].Phase == TouchPhase.Began) return false;   // pressed this frame: release next frame
        var span = CollectionsMarshal.AsSpan(touches);
        ref var t = ref span[index];
        if (!canceled)
        {
            t.Delta += position - t.Position;
            t.Position = position;
            t.MaxDistance = Math.Max(t.MaxDistance, Vector2.Distance(position, t.StartPosition));
        }
        t.Phase = canceled ? TouchPhase.Canceled : TouchPhase.Ended;
        t.IsTap = !canceled && now - t.StartTime <= TapMaxDuration + 1e-4 && t.MaxDistance <= TapMaxDistance;
        if (id == primaryId && pointer.IsHeld)
        {
            pointer = pointer with { Position = t.Position, IsHeld = false, IsReleasedThisFrame = true, WasCanceled = canceled };
        }
        return true;
    }
}
