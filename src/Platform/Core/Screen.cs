namespace Quorvale.Platform;

/// <summary>The size of the screen in pixels: that of the world running on this thread (<see cref="World.Screen"/>).</summary>
public static class Screen
{
    public static int Width => World.Current.Screen.Width;

    public static int Height => World.Current.Screen.Height;

    /// <summary>Set by the host; sizes below one pixel are raised to one.</summary>
    public static void SetSize(int width, int height) => World.Current.Screen.SetSize(width, height);

    public static float Aspect => World.Current.Screen.Aspect;
}
