namespace Quorvale.Desktop.Hosting;

/// <summary>The user's data folder: preferences, the log file and screenshots live here.</summary>
public static class DataFolder
{
    public const string ApplicationName = "Quorvale";

    /// <summary><paramref name="overridePath"/> when given, else <c>$XDG_DATA_HOME/Quorvale</c>, else <c>~/.local/share/Quorvale</c>.</summary>
    public static string Resolve(string? overridePath)
    {
        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, ApplicationName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", ApplicationName);
    }
}
