namespace Quorvale.Platform.Preferences;

/// <summary>Where the game keeps the user's files (preferences, screenshots, logs).</summary>
public static class UserDataFolder
{
    public const string AppFolderName = "Quorvale";

    /// <summary>
    /// <paramref name="explicitFolder"/> when given (the executable's --data-dir), else
    /// <c>$XDG_DATA_HOME/Quorvale</c> when that variable holds an absolute path, else
    /// <c>~/.local/share/Quorvale</c>. The folder is not created here.
    /// </summary>
    public static string Resolve(string? explicitFolder = null)
    {
        if (!string.IsNullOrWhiteSpace(explicitFolder)) return Path.GetFullPath(explicitFolder);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // No home at all (a bare service account): the temporary folder still gives a writable place.
        if (string.IsNullOrWhiteSpace(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", AppFolderName);
    }
}
