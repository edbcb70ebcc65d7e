using System.Numerics;
using Quorvale.Platform.Assets;
using Quorvale.Platform.Scenes;

namespace Quorvale.Platform;

public abstract partial class EngineObject
{
    /// <summary>
    /// Copies a template or a live scene object with its whole hierarchy (or, for a component, the object
    /// it is on, returning the copy's matching component; for a settings asset, a <see cref="SettingsAsset.Clone"/>).
    /// The copy is a root of the active scene with the original's local pose. Data fields are copied as they
    /// are now; references inside the copied hierarchy point into the copy, references outside it are kept;
    /// run-time state starts from the constructors' values. When the copy is active, its creation hooks
    /// run in rank order before this returns.
    /// </summary>
    public static T Instantiate<T>(T original) where T : EngineObject => CopyOf(original, null, null, null);

    /// <summary>Copies under <paramref name="parent"/>, keeping the original's local pose relative to it.</summary>
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject => CopyOf(original, parent, null, null);

    /// <summary>Copies as a root of the active scene at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject =>
        CopyOf(original, null, position, rotation);

    /// <summary>Copies under <paramref name="parent"/> (or as a root when null) at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject =>
        CopyOf(original, parent, position, rotation);

    private static T CopyOf<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"Cannot copy '{original.Name}': it has been destroyed.", nameof(original));
        if (parent is not null && !parent.IsAlive()) throw new ArgumentException("The parent has been destroyed.", nameof(parent));
        if (parent is not null && parent.SceneObject.IsTemplate) throw new ArgumentException("A copy cannot be placed inside a template.", nameof(parent));
        if (original is SettingsAsset asset) return (T)(EngineObject)asset.Clone();

        var source = original switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => throw new ArgumentException($"Cannot copy a {original.GetType().Name}.", nameof(original)),
        };
        var world = parent?.World ?? source.World;
        var copier = ObjectCopier.Rent(world);
        try
        {
            var copy = copier.Copy(source, world, parent, position, rotation);
            return original is SceneObject ? (T)(EngineObject)copy : (T)copier.Remap(original);
        }
        finally
        {
            copier.Return(world);
        }
    }
}
