namespace Quorvale.Platform.Rendering;

/// <summary>
/// The meshes and textures of a hierarchy that will be drawn soon but is not live yet (a level copied ahead,
/// waiting inactive for its load), listed in the <see cref="RenderRegistry"/> so that the desktop renderer
/// uploads them ahead, a few a frame, and keeps them while they are listed. Made by
/// <see cref="RenderRegistry.Preload"/> from the renderers that will be drawn once the hierarchy is active
/// (enabled, on objects active by themselves); <see cref="Dispose"/> takes it off the list, and what was
/// uploaded for it alone and never drawn is then freed.
/// </summary>
public sealed class RenderPreload : IDisposable
{
    private readonly RenderRegistry registry;
    private readonly List<Mesh> meshes = [];
    private readonly List<Texture2D> textures = [];

    internal RenderPreload(RenderRegistry registry, SceneObject root)
    {
        this.registry = registry;
        var seen = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
        using var walk = new HierarchyWalk(root.Transform);
        while (walk.Next(out var t))
        {
            var obj = t.SceneObject;
            // An object inactive by itself (a crate's broken pieces) stays hidden when the hierarchy goes live.
            if (!obj.ActiveSelf) continue;
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case MeshRenderer { Enabled: true } m:
                        Add(m.DrawnMesh, meshes, seen);
                        Add(m.SharedMaterial?.MainTexture, textures, seen);
                        break;
                    case SpriteRenderer { Enabled: true, sprite: { } sprite }:
                        Add(sprite.Texture, textures, seen);
                        break;
                }
            }
            walk.Enter(t);
        }
    }

    public IReadOnlyList<Mesh> Meshes => meshes;

    public IReadOnlyList<Texture2D> Textures => textures;

    /// <summary>True until disposed.</summary>
    public bool IsListed { get; private set; } = true;

    public void Dispose()
    {
        if (!IsListed) return;
        IsListed = false;
        registry.Remove(this);
    }

    private static void Add<T>(T? item, List<T> into, HashSet<EngineObject> seen) where T : EngineObject
    {
        if (item.IsAlive() && seen.Add(item)) into.Add(item);
    }
}
