using System.Text;
using System.Text.Json;
using Quorvale.Platform.Files;
using Quorvale.Platform.Logging;

namespace Quorvale.Platform.Preferences;

/// <summary>
/// String values by key, kept in a JSON file (one object of string members) and written atomically: a
/// temporary file beside it, flushed to disk, then renamed over it, so a crash leaves either the old file
/// or the new one, never half of one.
/// <para>Saving: every change is written at once (<see cref="AutoSave"/>), so nothing set is lost if the game
/// ends abruptly; <see cref="Save"/> writes pending changes when automatic saving is off or a write failed.</para>
/// <para>A file that cannot be read or parsed is never overwritten: it is renamed to a backup beside it
/// ("preferences.json.corrupt-…"), a warning names both, and the store starts empty. If even the backup
/// cannot be made, the store stays in memory only for this run (a warning says so).</para>
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    /// <summary>The largest preferences file read; a larger one is unusable and kept aside like a corrupt one.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private static readonly UTF8Encoding Strict = new(false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private bool dirty;
    private bool readOnlyFile;

    private PreferenceStore(string? path) => FilePath = path;

    /// <summary>The file, or null for a store kept in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Write the file after every change (the default).</summary>
    public bool AutoSave { get; set; } = true;

    /// <summary>The backup made of an unreadable file when this store was opened, if any.</summary>
    public string? BackupPath { get; private set; }

    public IReadOnlyCollection<string> Keys => values.Keys;

    /// <summary>A store that lives in memory only (tests, headless runs).</summary>
    public static PreferenceStore InMemory() => new(null);

    /// <summary>Opens the store in <paramref name="folder"/> (created on the first save), reading its file if there is one.</summary>
    public static PreferenceStore Open(string folder) => Open(folder, FileName);

    /// <summary>Opens a store kept in <paramref name="fileName"/> of <paramref name="folder"/> (another set of values, such as the desktop's window settings).</summary>
    public static PreferenceStore Open(string folder, string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (Path.GetFileName(fileName) != fileName) throw new ArgumentException($"'{fileName}' must be a plain file name.", nameof(fileName));
        var store = new PreferenceStore(Path.Combine(Path.GetFullPath(folder), fileName));
        store.Load();
        return store;
    }

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        Changed();
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        Changed();
    }

    /// <summary>Writes pending changes; false (with a warning) when the file could not be written.</summary>
    public bool Save()
    {
        if (!dirty || FilePath is null) return true;
        if (readOnlyFile) return false;
        var tmp = $"{FilePath}.tmp-{Environment.ProcessId}";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var json = PreferenceFileFormat.Write(values);
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(json);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            dirty = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Preferences could not be saved to '{FilePath}' ({ex.Message}); they are kept in memory and saved again on the next change.");
            TryDelete(tmp);
            return false;
        }
    }

    private void Changed()
    {
        dirty = true;
        if (AutoSave) Save();
    }

    private void Load()
    {
        var path = FilePath!;
        var kind = RegularFile.KindOf(path);
        if (kind == RegularFile.Kind.Missing) return;
        if (kind != RegularFile.Kind.Regular)
        {
            // Opening a FIFO would wait for a writer for ever, and a device may never end: neither is read,
            // moved or written over.
            readOnlyFile = true;
            EngineLog.Warning($"Preferences file '{path}' is not a regular file ({(kind == RegularFile.Kind.Directory ? "a folder" : "a FIFO, device or socket")}); it is left untouched and preferences are kept in memory only for this run.");
            return;
        }
        string problem;
        try
        {
            var bytes = RegularFile.ReadAllBytes(path, MaxFileBytes);
            // Invalid UTF-8 anywhere makes the file unusable, as a decoder would find it.
            _ = Strict.GetCharCount(bytes);
            var json = bytes.AsSpan();
            while (json.StartsWith("\uFEFF"u8)) json = json[3..];
            var loaded = PreferenceFileFormat.Read(json);
            if (loaded is not null)
            {
                foreach (var (k, v) in loaded) values[k] = v;
                return;
            }
            problem = "the file holds null instead of an object";
        }
        catch (JsonException ex)
        {
            problem = $"it is not a JSON object of strings: {ex.Message}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            problem = $"it could not be read: {ex.Message}";
        }
        values.Clear();
        KeepBackup(path, problem);
    }

    private void KeepBackup(string path, string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var backup = $"{path}.corrupt-{stamp}";
        for (var i = 1; File.Exists(backup); i++) backup = $"{path}.corrupt-{stamp}-{i}";
        try
        {
            File.Move(path, backup);
            BackupPath = backup;
            EngineLog.Warning($"Preferences file '{path}' was unusable ({problem}); it was kept as '{backup}' and the preferences start empty.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            readOnlyFile = true;
            EngineLog.Warning($"Preferences file '{path}' was unusable ({problem}) and could not be moved aside ({ex.Message}); it is left untouched and preferences are kept in memory only for this run.");
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* a stray temporary file is harmless */ }
    }
}
