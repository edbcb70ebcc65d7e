using System.Globalization;
using System.Numerics;
using System.Text;
using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.Input;
using Quorvale.Platform.UI;

namespace Quorvale.Desktop.Demo;

/// <summary>
/// Shows a <see cref="MobileControlEvents"/> at work, for a developer reusing the framework: the fingers on
/// the screen this frame, the last tap, and the last swipe with its average velocity.
/// </summary>
public sealed class GestureReadout : Behaviour
{
    public MobileControlEvents? events;
    public Text? touchesLabel;
    public Text? tapLabel;
    public Text? swipeLabel;

    private readonly StringBuilder line = new();
    private int lastShownCount = -1;

    protected override void OnStart()
    {
        base.OnStart();
        if (!events.IsAlive()) return;
        events!.onTap += touch => Show(tapLabel, $"Last tap: finger {touch.FingerId} at {Pixels(touch.Position)}");
        events.onSwipe += (touch, velocity) =>
            Show(swipeLabel, $"Last swipe: finger {touch.FingerId}, {velocity.Length():0} px/s {Direction(velocity)} {Pixels(velocity)}");
    }

    // After the gesture component's per-frame step: the touches it has just read.
    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();
        if (!touchesLabel.IsAlive()) return;
        var touches = TouchTracking.ActiveTouches;
        if (touches.Count == 0 && lastShownCount == 0) return;
        lastShownCount = touches.Count;
        line.Clear().Append("Touches: ");
        if (touches.Count == 0) line.Append("none");
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (i > 0) line.Append(" · ");
            line.Append(CultureInfo.InvariantCulture, $"{t.FingerId} {t.Phase} {Pixels(t.Position)}");
        }
        touchesLabel!.text = line.ToString();
    }

    private static void Show(Text? label, string text)
    {
        if (label.IsAlive()) label!.text = text;
    }

    private static string Pixels(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0}, {v.Y:0})");

    private static string Direction(Vector2 v) =>
        MathF.Abs(v.X) >= MathF.Abs(v.Y) ? (v.X >= 0 ? "right" : "left") : (v.Y >= 0 ? "up" : "down");
}
