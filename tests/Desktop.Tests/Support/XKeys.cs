namespace Quorvale.Desktop.Tests.Support;

/// <summary>
/// Keys pressed on the virtual display through xdotool, each held down until its effect is seen and only then let
/// go. The window library reads the keyboard once a frame, so a press shorter than a frame falls between two reads
/// and is never seen, which a busy machine (a few frames a second) makes likely; a held key is one press however
/// long it is held.
/// </summary>
public static class XKeys
{
    private static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Holds <paramref name="key"/> down until <paramref name="seen"/> is true (looked at every 100 ms), then lets it
    /// go; fails, naming <paramref name="effect"/>, when that takes longer than <paramref name="wait"/> (15 s).
    /// </summary>
    public static void HoldUntil(string key, IReadOnlyDictionary<string, string> xenv, Func<bool> seen, string effect, TimeSpan? wait = null)
    {
        var limit = wait ?? DefaultWait;
        Tools.Run("xdotool", ["keydown", key], xenv);
        var ok = false;
        try
        {
            var deadline = DateTime.UtcNow + limit;
            while (!(ok = seen()) && DateTime.UtcNow < deadline) Thread.Sleep(100);
        }
        finally
        {
            Tools.Run("xdotool", ["keyup", key, "sleep", "0.3"], xenv);
        }
        Assert.True(ok, $"{key} was held down for {limit.TotalSeconds:0} s and {effect} was not seen.");
    }
}
