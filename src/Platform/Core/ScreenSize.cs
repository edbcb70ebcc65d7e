namespace Quorvale.Platform;

/// <summary>
/// The size of a world's screen (the window's drawable area) in pixels. The desktop host sets it every
/// frame; headless worlds keep the portrait default. <see cref="Screen"/> reads the current world's.
/// </summary>
public sealed class ScreenSize
{
    public int Width { get; private set; } = 1080;

    public int Height { get; private set; } = 1920;

    public float Aspect => (float)Width / Height;

    /// <summary>Sizes below one pixel are raised to one.</summary>
    public void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
