namespace Quorvale.Platform.Preferences;

/// <summary>
/// The current world's preference store: in memory unless the host opened a file store
/// (<c>world.GetSystem&lt;PreferenceSystem&gt;().Store = PreferenceStore.Open(folder)</c>), so tests never
/// touch the user's files.
/// </summary>
public static class Preferences
{
    public static PreferenceStore Store => World.Current.GetSystem<PreferenceSystem>().Store;

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static bool Save() => Store.Save();
}

/// <summary>Holds the world's preference store and saves what is pending when the world ends.</summary>
public sealed class PreferenceSystem : WorldSystem
{
    public PreferenceStore Store { get; set; } = PreferenceStore.InMemory();

    protected internal override void OnWorldDisposed() => Store.Save();
}
