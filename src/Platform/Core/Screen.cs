namespace Quorvale.Platform;

/// <summary>
/// The size of the screen (the window's drawable area) in pixels. The desktop host updates it every frame;
/// headless runs keep the portrait default.
/// </summary>
public static class Screen
{
    public static int Width { get; private set; } = 1080;
    public static int Height { get; private set; } = 1920;

    /// <summary>Set by the host; sizes below one pixel are raised to one.</summary>
    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    public static float Aspect => (float)Width / Height;
}
