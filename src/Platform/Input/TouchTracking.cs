namespace Quorvale.Platform.Input;

/// <summary>
/// The current world's touch tracking: gesture code switches it on before reading
/// <see cref="ActiveTouches"/> and off when done. Users are counted, so one user switching it off leaves
/// it on for the others.
/// </summary>
public static class TouchTracking
{
    private static InputSystem System => World.Current.GetSystem<InputSystem>();

    public static bool IsEnabled => System.IsTouchTrackingEnabled;

    public static void Enable() => System.EnableTouchTracking();

    public static void Disable() => System.DisableTouchTracking();

    /// <summary>Every finger down, plus those that ended or were canceled this frame, in the order they began; empty while tracking is off.</summary>
    public static IReadOnlyList<Touch> ActiveTouches => System.ActiveTouches;
}
