using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Quorvale.Desktop.Window;

/// <summary>The window's icon, drawn at start-up: the game's stack of cubes, a column beside a row, on a blue tile.</summary>
public static class WindowIcon
{
    public const int Size = 64;

    public static void Apply()
    {
        var image = Raylib.GenImageColor(Size, Size, new Color(0, 0, 0, 0));
        Raylib.ImageDrawRectangle(ref image, 2, 2, Size - 4, Size - 4, new Color(46, 84, 160, 255));
        var cube = new Color(255, 196, 58, 255);
        var rim = new Color(150, 96, 20, 255);
        // Three cubes in a column on the left, two side by side on the right.
        (int X, int Y)[] cubes = [(10, 40), (10, 26), (10, 12), (34, 40), (48, 40)];
        foreach (var (x, y) in cubes)
        {
            Raylib.ImageDrawRectangle(ref image, x, y, 13, 13, rim);
            Raylib.ImageDrawRectangle(ref image, x + 1, y + 1, 11, 11, cube);
        }
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
