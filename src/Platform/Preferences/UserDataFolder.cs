namespace Quorvale.Platform.Preferences;

/// <summary>Where the game keeps the user's files (preferences, settings, screenshots, logs).</summary>
public static class UserDataFolder
{
    public const string AppFolderName = "Quorvale";

    /// <summary>
    /// <paramref name="explicitFolder"/> when given (the executable's --data-dir), else <c>Quorvale</c> in the
    /// user's local application data folder (on Linux <c>$XDG_DATA_HOME</c>, by default <c>~/.local/share</c>;
    /// on Windows <c>%LOCALAPPDATA%</c>; on macOS <c>~/Library/Application Support</c>). Without any (a bare
    /// service account) the temporary folder still gives a writable place. The folder is not created here.
    /// </summary>
    public static string Resolve(string? explicitFolder = null)
    {
        if (!string.IsNullOrWhiteSpace(explicitFolder)) return Path.GetFullPath(explicitFolder);
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrWhiteSpace(local) || !Path.IsPathRooted(local)) local = Path.GetTempPath();
        return Path.Combine(local, AppFolderName);
    }
}
