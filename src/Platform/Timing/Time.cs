/*
 * Forwards to the current world's GameTime, looked up on each access, so no clock value is kept
 * here.
 */
namespace Quorvale.Platform;

/// <summary>The current world's clock, for behaviours.</summary>
public static class Time
{
    private static Timing.GameTime Clock => World.Current.Time;

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime => Clock.FixedDeltaTime;
    public static double ScaledTime => Clock.ScaledTime;
    public static double UnscaledTime => Clock.UnscaledTime;
    public static int FrameCount => Clock.FrameCount;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        // A negative scale throws; a valid one shows in DeltaTime from the next BeginFrame, since
        // this frame's delta is already computed.
        set => Clock.TimeScale = value;
    }
}
