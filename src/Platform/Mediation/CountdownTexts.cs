using System.Globalization;

namespace Quorvale.Platform.Mediation;

/// <summary>
/// A countdown's label for each whole second ("Close in 3"), written once for the first minute, so that a
/// screen counting down changes its label without writing a new text every second.
/// </summary>
internal sealed class CountdownTexts
{
    private const int Written = 60;

    private readonly string format;
    private readonly string[] texts = new string[Written + 1];

    public CountdownTexts(string format)
    {
        this.format = format;
        for (var i = 0; i <= Written; i++) texts[i] = string.Format(CultureInfo.InvariantCulture, format, i);
    }

    public string Text(int seconds) => seconds is >= 0 and <= Written ? texts[seconds] : string.Format(CultureInfo.InvariantCulture, format, seconds);
}
