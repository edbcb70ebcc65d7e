using Quorvale.Platform.Scenes;

namespace Quorvale.Platform.Assets;

/// <summary>
/// A data object loaded from an asset file and shared by every field that refers to it (a scene list,
/// the settings of an outside service). Subclasses declare public data fields and a constructor without
/// arguments (it may be private). The loaded asset is shared, so code that changes values at run time
/// works on a <see cref="Clone"/>.
/// </summary>
public abstract class SettingsAsset : EngineObject
{
    public override string Name { get; set; } = string.Empty;

    /// <summary>The asset file it was loaded from, relative to the assets folder; null for one made in code.</summary>
    public string? AssetPath { get; internal set; }

    /// <summary>True for a copy made at run time, false for the loaded asset itself.</summary>
    public bool IsRuntimeCopy { get; private set; }

    /// <summary>
    /// A run-time copy: a new instance of the same class whose data fields hold the asset's values, with
    /// arrays, lists and nested data objects copied too, so nothing done to the copy reaches the asset.
    /// References to scene objects and other assets are shared.
    /// </summary>
    public SettingsAsset Clone()
    {
        var copy = DataFields.CreateInstance<SettingsAsset>(GetType());
        ObjectCopier.CopyDataFields(this, copy, null);
        copy.Name = Name;
        copy.AssetPath = AssetPath;
        copy.IsRuntimeCopy = true;
        return copy;
    }

    /// <inheritdoc cref="Clone"/>
    public T Clone<T>() where T : SettingsAsset => (T)Clone();
}
