using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.Input;
using Quorvale.Platform.Input.Actions;

namespace Quorvale.Runner;

/// <summary>
/// The runner's player controller. It polls the primary pointer instead of forwarding input actions:
/// the current game state calls one of the Update operations once per frame, and each turns this frame's
/// pointer state into events. While the game is paused it raises nothing: a press on the pause screen
/// neither starts the run nor reshapes the stack.
/// <para>The keyboard steers as a drag does: while the value action <see cref="steerAction"/> of the input
/// source is held (Up/W +1, Down/S -1) and the pointer is not, the playing poll drags a virtual finger up
/// or down at <see cref="keySteerSpeed"/> pixels a second from where the last drag left off, through the
/// same <see cref="OnStartTouchX"/> and <see cref="OnTouchX"/> events.</para>
/// </summary>
public class MainPlayerController : PlayerController
{
    /// <summary>The name of the input source's value action that steers from the keyboard.</summary>
    public string steerAction = "Steer";

    /// <summary>How fast a held steering key drags, in screen pixels per second of game time.</summary>
    public float keySteerSpeed = 600f;

    private InputAction? steer;
    private bool keyDragging;
    private float keyDragY;
    private float lastStreamedY = float.NaN;

    /// <summary>Press-state changes; raised only by <see cref="UpdatePlayingController"/>.</summary>
    public event Action<InputState>? OnInputStateChanged;

    /// <summary>Raised in the frame the pointer is pressed, with the pointer coordinate.</summary>
    public event Action<float>? OnStartTouchX;

    /// <summary>Raised with the pointer coordinate (see each operation for when).</summary>
    public event Action<float>? OnTouchX;

    /// <summary>The start state's poll: the first press switches to the runner's playing state.</summary>
    public void UpdateStartingController()
    {
        if (InputBlocked) return;
        if (Pointer.IsPressedThisFrame) GameInstance.GameflowMgr?.SwitchGameState<PlayingGameState>(true);
    }

    /// <summary>
    /// The playing state's poll: streams the pointer's vertical coordinate, in pixels from the bottom
    /// edge, while it is held (the character reshapes its stack by dragging up and down). In the press
    /// frame <see cref="OnTouchX"/> comes first, then <see cref="OnStartTouchX"/>.
    /// </summary>
    public void UpdatePlayingShootController()
    {
        if (InputBlocked) return;
        var y = Pointer.Position.Y;
        if (Pointer.IsHeld || Pointer.IsPressedThisFrame)
        {
            keyDragging = false;
            if (Pointer.IsHeld) OnTouchX?.Invoke(y);
            if (Pointer.IsPressedThisFrame) OnStartTouchX?.Invoke(y);
            lastStreamedY = y;
            return;
        }
        UpdateKeyDrag();
    }

    /// <summary>The steering keys' virtual drag: a press where the last drag ended, then a move each frame.</summary>
    private void UpdateKeyDrag()
    {
        var direction = SteerValue();
        if (direction == 0f)
        {
            keyDragging = false;
            return;
        }
        if (!keyDragging)
        {
            keyDragging = true;
            keyDragY = float.IsNaN(lastStreamedY) ? Screen.Height * 0.5f : lastStreamedY;
            OnTouchX?.Invoke(keyDragY);
            OnStartTouchX?.Invoke(keyDragY);
        }
        else
        {
            keyDragY += Math.Sign(direction) * keySteerSpeed * World.Time.DeltaTime;
            OnTouchX?.Invoke(keyDragY);
        }
        lastStreamedY = keyDragY;
    }

    private float SteerValue()
    {
        if (steer is null || !ReferenceEquals(steer.Source, inputSource))
            steer = inputSource.IsAlive() ? inputSource.FindAction(steerAction) : null;
        return steer is { IsInProgress: true } ? steer.Value : 0f;
    }

    /// <summary>
    /// Streams the horizontal coordinate as a fraction of the screen width (0 left, 1 right) every call,
    /// with the press states: a press frame raises touch, down, start touch, hold; a held frame touch, hold;
    /// the release frame touch, up.
    /// </summary>
    public void UpdatePlayingController()
    {
        var x = Pointer.Position.X / Screen.Width;
        OnTouchX?.Invoke(x);
        if (Pointer.IsPressedThisFrame)
        {
            OnInputStateChanged?.Invoke(InputState.down);
            OnStartTouchX?.Invoke(x);
        }
        if (Pointer.IsHeld) OnInputStateChanged?.Invoke(InputState.hold);
        else if (Pointer.IsReleasedThisFrame) OnInputStateChanged?.Invoke(InputState.up);
    }
}
