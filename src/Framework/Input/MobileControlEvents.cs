using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Input;

namespace Quorvale.Framework;

/// <summary>
/// Watches every finger on the screen and turns the engine's touch records into five events: a finger went
/// down, is on the screen, went up, tapped, or swiped with its average velocity. It keeps no gesture state:
/// every decision reads the touch records of the current frame, in the order the engine lists them, so two
/// fingers give two independent streams in the same frame. A canceled touch ends without touch-up, tap or
/// swipe. Touch tracking is on from the component's creation to its destruction.
/// <para>Subclasses may override the five protected raisers.</para>
/// </summary>
public class MobileControlEvents : Behaviour
{
    /// <summary>Minimum speed of a swipe, pixels per second; a speed of exactly this much counts.</summary>
    public float swipeMinVelocity = 100f;

    /// <summary>A finger touched the screen this frame.</summary>
    public event Action<Touch>? onTouchDown;

    /// <summary>A finger left the screen this frame.</summary>
    public event Action<Touch>? onTouchUp;

    /// <summary>A finger that is already down moved or stayed this frame.</summary>
    public event Action<Touch>? onTouch;

    /// <summary>A finger left the screen and the touch was a tap.</summary>
    public event Action<Touch>? onTap;

    /// <summary>A finger left the screen, the touch was no tap, and its average velocity reached <see cref="swipeMinVelocity"/>.</summary>
    public event Action<Touch, Vector2>? onSwipe;

    private bool tracking;

    /// <summary>Removes every handler from all five events.</summary>
    public void Clear()
    {
        onTouchDown = null;
        onTouchUp = null;
        onTouch = null;
        onTap = null;
        onSwipe = null;
    }

    /// <summary>
    /// The touch's average velocity over its whole life, pixels per second: its displacement from the start
    /// divided by the time since it began (so a slow drag ending in a flick counts by its average). A touch
    /// with no time behind it has none.
    /// </summary>
    public static Vector2 GetTouchVelocity(Touch touch)
    {
        var displacement = touch.Position - touch.StartPosition;
        var duration = (float)(touch.Time - touch.StartTime);
        return duration > 0f ? displacement / duration : Vector2.Zero;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        TouchTracking.Enable();
        tracking = true;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (!tracking) return;
        tracking = false;
        TouchTracking.Disable();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        var touches = TouchTracking.ActiveTouches;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    OnTouchDown(touch);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    OnTouch(touch);
                    break;
                case TouchPhase.Ended:
                    OnTouchUp(touch);
                    if (touch.IsTap)
                    {
                        OnTap(touch);
                        break;
                    }
                    var velocity = GetTouchVelocity(touch);
                    if (velocity.LengthSquared() >= swipeMinVelocity * swipeMinVelocity) OnSwipe(touch, velocity);
                    break;
            }
        }
    }

    protected virtual void OnTouchDown(Touch touch) => onTouchDown?.Invoke(touch);

    protected virtual void OnTouchUp(Touch touch) => onTouchUp?.Invoke(touch);

    protected virtual void OnTouch(Touch touch) => onTouch?.Invoke(touch);

    protected virtual void OnTap(Touch touch) => onTap?.Invoke(touch);

    protected virtual void OnSwipe(Touch touch, Vector2 velocity) => onSwipe?.Invoke(touch, velocity);
}
