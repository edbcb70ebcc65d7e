/*
 * Exercises PreferenceStore against real files in a temporary folder: saving and reopening,
 * damaged files, backups, manual saving and the choice of data folder. A test usually writes
 * through one store and then opens a second one on the same folder, so what it asserts has passed
 * through the disk and not through memory. Warnings raised while opening are read from the
 * TestWorld, which is created with each test instance and disposed before the folder is deleted.
 */
using System.Text.Json;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Preferences;

namespace Quorvale.Platform.Tests.Preferences;

/// <summary>
/// Membership is needed because TheDataFolderIsChosenInOrder sets XDG_DATA_HOME and HOME for the
/// whole process.
/// </summary>
[Collection(nameof(ProcessEnvironmentCollection))]
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TestWorld world = new();
    /// <summary>
    /// Just a unique name: nothing creates the folder here, and tests that never save leave none
    /// behind, hence the existence check in Dispose.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorvale-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        world.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private string FilePath => Path.Combine(folder, PreferenceStore.FileName);

    [Fact]
    public void ValuesSurviveAReopenAndLeaveNoTemporaryFile()
    {
        var store = PreferenceStore.Open(folder);
        Assert.False(store.HasKey("PrivacyStatus"));
        Assert.Equal("{}", store.GetString("PrivacyStatus", "{}"));

        // No Save call follows, so the reopen below also proves that each change is written by
        // default.
        store.SetString("PrivacyStatus", "{\"dataShareConsent\":false}");
        store.SetString("other", "x");
        store.DeleteKey("other");

        var again = PreferenceStore.Open(folder);
        Assert.Equal("{\"dataShareConsent\":false}", again.GetString("PrivacyStatus"));
        Assert.False(again.HasKey("other"));
        Assert.Equal([PreferenceStore.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("half")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": 1}")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\": null}")]
    [InlineData("{\"a\": {\"b\": \"c\"}}")]
    [InlineData("{\"a\": [\"b\"]}")]
    [InlineData("{\"a\": \"b\",}")]
    [InlineData("{\"a\": \"b\"} {}")]
    [InlineData("// note\n{\"a\": \"b\"}")]
    public void AnUnusableFileIsKeptAsABackupAndTheStoreStartsEmpty(string damage)
    {
        var store = PreferenceStore.Open(folder);
        store.SetString("PrivacyStatus", "{\"dataShareConsent\":true}");
        // The long value makes up most of the file, so cutting the file at half its length lands
        // inside this string and leaves it unterminated.
        store.SetString("name", new string('q', 200));
        var original = File.ReadAllBytes(FilePath);
        var broken = damage switch
        {
            "half" => original[..(original.Length / 2)],
            _ => System.Text.Encoding.UTF8.GetBytes(damage),
        };
        File.WriteAllBytes(FilePath, broken);

        var reopened = PreferenceStore.Open(folder);

        Assert.Empty(reopened.Keys);
        // One warning must name both the unusable file and its backup, and the backup must hold
        // the damaged bytes exactly, not a repaired or re-encoded form.
        var warning = Assert.Single(world.Warnings);
        Assert.Contains(FilePath, warning.Text);
        Assert.NotNull(reopened.BackupPath);
        Assert.Contains(reopened.BackupPath!, warning.Text);
        Assert.Equal(broken, File.ReadAllBytes(reopened.BackupPath!));

        // Saving afterwards writes a fresh file and leaves the backup alone.
        reopened.SetString("k", "v");
        Assert.Equal("v", PreferenceStore.Open(folder).GetString("k"));
        Assert.Equal(broken, File.ReadAllBytes(reopened.BackupPath!));
    }

    [Fact]
    public void AwkwardValuesComeBackAsTheyWereFromAFileInTheSerializersOwnLayout()
    {
        var values = new Dictionary<string, string>
        {
            ["PrivacyStatus"] = "{\"dataShareConsent\":true}",
            ["quotes \" and \\ slashes"] = "line\nbreak\ttab",
            ["non-ASCII"] = "é ß 日本 😀 <b>&amp;</b> '",
            ["empty"] = "",
        };
        var store = PreferenceStore.Open(folder);
        foreach (var (key, value) in values) store.SetString(key, value);

        // Compares the whole text, so the store's escaping, indentation and key order must match
        // what JsonSerializer gives for the same dictionary.
        Assert.Equal(JsonSerializer.Serialize(values, new JsonSerializerOptions { WriteIndented = true }), File.ReadAllText(FilePath));
        // Each lookup opens the store afresh, so every value is read from the file.
        Assert.Equal(values, PreferenceStore.Open(folder).Keys.ToDictionary(k => k, k => PreferenceStore.Open(folder).GetString(k)));

        // A byte order mark is skipped, and of a name written twice the later value counts.
        File.WriteAllBytes(FilePath, [.. "\uFEFF"u8, .. """{ "a": "first", "b": "\u0041", "a": "second" }"""u8]);
        var reread = PreferenceStore.Open(folder);
        Assert.Equal(("second", "A"), (reread.GetString("a"), reread.GetString("b")));
        Assert.Empty(world.Warnings);
    }

    [Fact]
    public void ASecondDamagedFileGetsItsOwnBackup()
    {
        // The damaged file is written before any store exists, so the folder has to be made by
        // hand.
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, "{");
        var first = PreferenceStore.Open(folder).BackupPath;
        File.WriteAllText(FilePath, "}");
        var second = PreferenceStore.Open(folder).BackupPath;

        Assert.NotEqual(first, second);
        Assert.Equal("{", File.ReadAllText(first!));
        Assert.Equal("}", File.ReadAllText(second!));
    }

    [Fact]
    public void WithoutAutoSaveOnlySaveWrites()
    {
        var store = PreferenceStore.Open(folder);
        store.AutoSave = false;
        store.SetString("k", "v");
        // With AutoSave off the value lives in memory alone; the file appears once Save has
        // returned true.
        Assert.False(File.Exists(FilePath));
        Assert.True(store.Save());
        Assert.Equal("v", PreferenceStore.Open(folder).GetString("k"));
    }

    [Fact]
    public void TheFacadeUsesTheWorldsStoreInMemoryByDefault()
    {
        Platform.Preferences.Preferences.SetString("k", "v");
        Assert.Equal("v", Platform.Preferences.Preferences.GetString("k"));
        // A null FilePath marks a store with no file behind it.
        Assert.Null(world.GetSystem<PreferenceSystem>().Store.FilePath);
    }

    // explicit folder, XDG_DATA_HOME, HOME => expected folder
    [Theory]
    [InlineData("/tmp/given", "/xdg", "/home/u", "/tmp/given")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/Quorvale")]
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.local/share/Quorvale")]
    [InlineData(null, "", "/home/u", "/home/u/.local/share/Quorvale")]
    public void TheDataFolderIsChosenInOrder(string? given, string xdg, string home, string expected)
    {
        var oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var oldHome = Environment.GetEnvironmentVariable("HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            Environment.SetEnvironmentVariable("HOME", home);
            // A given folder is used as it stands, while a folder from the environment gets
            // "Quorvale" appended. A relative or empty XDG_DATA_HOME is passed over in favour of
            // .local/share under HOME.
            Assert.Equal(expected, UserDataFolder.Resolve(given));
        }
        finally
        {
            // Restored in a finally block so that a failed assertion can't leak the test's folders
            // into later tests; a null old value removes the variable again.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldXdg);
            Environment.SetEnvironmentVariable("HOME", oldHome);
        }
    }
}
