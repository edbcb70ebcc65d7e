using Quorvale.Platform;

namespace Quorvale.Desktop.Window;

/// <summary>
/// Sends the application-pause hooks when the window loses focus (paused) and gets it back (resumed). The
/// first observed state is the baseline: a window that starts unfocused is not reported as paused.
/// </summary>
public sealed class FocusTracker(World world)
{
    private bool? focused;

    public void Update(bool hasFocus)
    {
        if (focused is bool before && before != hasFocus) world.SendApplicationPause(!hasFocus);
        focused = hasFocus;
    }
}
