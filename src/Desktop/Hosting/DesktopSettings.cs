using System.Globalization;
using Quorvale.Platform.Logging;
using Quorvale.Platform.Preferences;

namespace Quorvale.Desktop.Hosting;

/// <summary>
/// What the desktop remembers between runs, in <c>desktop-settings.json</c> of the data folder: the window's
/// size, position and fullscreen state, the sound volume and mute. The file is a preference store (written
/// atomically; a corrupt file is kept as a backup beside it and the defaults are used). A value that does
/// not read as what it should be is ignored with a warning, and the default stands.
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "desktop-settings.json";

    private const string WidthKey = "window.width";
    private const string HeightKey = "window.height";
    private const string XKey = "window.x";
    private const string YKey = "window.y";
    private const string FullscreenKey = "window.fullscreen";
    private const string VolumeKey = "sound.volume";
    private const string MutedKey = "sound.muted";

    private readonly PreferenceStore store;

    private DesktopSettings(PreferenceStore store) => this.store = store;

    /// <summary>The window's last size in its windowed state, or none.</summary>
    public (int Width, int Height)? WindowSize { get; set; }

    /// <summary>The window's last position in its windowed state, or none.</summary>
    public (int X, int Y)? WindowPosition { get; set; }

    public bool Fullscreen { get; set; }

    public float Volume { get; set; } = 1f;

    public bool Muted { get; set; }

    /// <summary>The settings file, or none when kept in memory.</summary>
    public string? FilePath => store.FilePath;

    /// <summary>Where the unusable file was kept when it was opened, or none.</summary>
    public string? BackupPath => store.BackupPath;

    /// <summary>Reads the settings of <paramref name="dataFolder"/>; never fails (an unusable file or value gives the defaults).</summary>
    public static DesktopSettings Load(string dataFolder)
    {
        PreferenceStore store;
        try { store = PreferenceStore.Open(dataFolder, FileName); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Warning($"Desktop settings cannot be opened in '{dataFolder}' ({ex.Message}); the defaults are used and nothing is remembered.");
            store = PreferenceStore.InMemory();
        }
        store.AutoSave = false;
        var settings = new DesktopSettings(store);
        settings.Read();
        return settings;
    }

    private void Read()
    {
        var width = ReadInt(WidthKey, 64, 16384);
        var height = ReadInt(HeightKey, 64, 16384);
        if (width is int w && height is int h) WindowSize = (w, h);
        var x = ReadInt(XKey, -100_000, 100_000);
        var y = ReadInt(YKey, -100_000, 100_000);
        if (x is int px && y is int py) WindowPosition = (px, py);
        Fullscreen = ReadBool(FullscreenKey) ?? false;
        Volume = ReadFloat(VolumeKey, 0f, 1f) ?? 1f;
        Muted = ReadBool(MutedKey) ?? false;
    }

    /// <summary>Writes the settings; false (with a warning from the store) when the file could not be written.</summary>
    public bool Save()
    {
        if (WindowSize is (int w, int h))
        {
            store.SetString(WidthKey, w.ToString(CultureInfo.InvariantCulture));
            store.SetString(HeightKey, h.ToString(CultureInfo.InvariantCulture));
        }
        if (WindowPosition is (int x, int y))
        {
            store.SetString(XKey, x.ToString(CultureInfo.InvariantCulture));
            store.SetString(YKey, y.ToString(CultureInfo.InvariantCulture));
        }
        store.SetString(FullscreenKey, Fullscreen ? "true" : "false");
        store.SetString(VolumeKey, Volume.ToString("0.###", CultureInfo.InvariantCulture));
        store.SetString(MutedKey, Muted ? "true" : "false");
        return store.Save();
    }

    private int? ReadInt(string key, int min, int max)
    {
        if (!store.HasKey(key)) return null;
        var text = store.GetString(key);
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) return v;
        return Ignored<int>(key, text, $"a whole number from {min} to {max}");
    }

    private float? ReadFloat(string key, float min, float max)
    {
        if (!store.HasKey(key)) return null;
        var text = store.GetString(key);
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) return v;
        return Ignored<float>(key, text, $"a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
    }

    private bool? ReadBool(string key)
    {
        if (!store.HasKey(key)) return null;
        var text = store.GetString(key);
        if (bool.TryParse(text, out var v)) return v;
        return Ignored<bool>(key, text, "true or false");
    }

    private T? Ignored<T>(string key, string text, string expected) where T : struct
    {
        var shown = text.Length > 40 ? text[..40] + "..." : text;
        EngineLog.Warning($"Desktop settings: '{key}' is '{shown}', not {expected}; the default is used.");
        return null;
    }
}
