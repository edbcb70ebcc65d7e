using System.Numerics;

namespace Quorvale.Platform.Input;

/// <summary>The current world's primary pointer (the mouse, or the first finger): positions in pixels from the bottom-left.</summary>
public static class Pointer
{
    private static InputSystem System => World.Current.GetSystem<InputSystem>();

    public static PointerState Current => System.PrimaryPointer;

    public static Vector2 Position => System.PrimaryPointer.Position;

    /// <summary>True only in the frame the press begins.</summary>
    public static bool IsPressedThisFrame => System.PrimaryPointer.IsPressedThisFrame;

    /// <summary>True in every frame the pointer is down, the press frame included.</summary>
    public static bool IsHeld => System.PrimaryPointer.IsHeld;

    /// <summary>True only in the frame the press ends.</summary>
    public static bool IsReleasedThisFrame => System.PrimaryPointer.IsReleasedThisFrame;
}

/// <summary>The current world's touches: every finger down, plus those that ended this frame, in the order they began.</summary>
public static class Touches
{
    private static InputSystem System => World.Current.GetSystem<InputSystem>();

    public static int Count => System.Touches.Count;

    public static Touch Get(int index) => System.Touches[index];

    public static IReadOnlyList<Touch> All => System.Touches;
}

/// <summary>The current world's keyboard.</summary>
public static class Keyboard
{
    private static InputSystem System => World.Current.GetSystem<InputSystem>();

    public static bool IsDown(Key key) => System.IsKeyDown(key);

    public static bool WasPressedThisFrame(Key key) => System.WasKeyPressedThisFrame(key);

    public static bool WasReleasedThisFrame(Key key) => System.WasKeyReleasedThisFrame(key);
}
