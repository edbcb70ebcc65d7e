/*
 * Checks which meshes and textures RenderRegistry.Preload collects from a hierarchy that is still
 * inactive, and how long the preload stays registered. Drawn builds the mesh objects of the test
 * level, each with its own material.
 */
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Rendering;

namespace Quorvale.Platform.Tests.Rendering;

public sealed class RenderPreloadTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private MeshRenderer Drawn(string name, Transform parent, Mesh mesh, Texture2D? texture)
    {
        var renderer = world.Create<MeshRenderer>(name, parent);
        renderer.SceneObject.AddComponent<MeshFilter>().sharedMesh = mesh;
        renderer.SharedMaterial = new Material(Shader.Lit) { MainTexture = texture };
        return renderer;
    }

    [Fact]
    public void AWaitingHierarchyListsWhatItWillDrawOnceEachAndNothingThatStaysHidden()
    {
        // Only this outer object is switched off. The level is inactive through its parent but
        // active in itself, which sets it apart from the Broken branch, switched off on its own
        // account.
        var waiting = new SceneObject("Waiting");
        waiting.SetActive(false);
        var level = new SceneObject("Level");
        level.Transform.SetParent(waiting.Transform);
        Mesh road = new("Road"), cube = new("Cube"), piece = new("Piece"), off = new("Off");
        Texture2D wood = new(2, 2, name: "wood"), gem = new(2, 2, name: "gem"), hidden = new(2, 2, name: "hidden");
        Drawn("Road", level.Transform, road, wood);
        Drawn("Crate A", level.Transform, cube, wood);
        // Repeats the cube and has no texture, so it must add nothing to either list.
        Drawn("Crate B", level.Transform, cube, null);
        var broken = new SceneObject("Broken");
        broken.Transform.SetParent(level.Transform);
        broken.SetActive(false);   // shown only when the crate breaks
        Drawn("Piece", broken.Transform, piece, hidden);
        // A disabled renderer on an active object is left out as well, along with its mesh and
        // texture.
        Drawn("Switched off", level.Transform, off, hidden).Enabled = false;
        var sprite = world.Create<SpriteRenderer>("Gem", level.Transform);
        sprite.sprite = Sprite.Create(gem);

        var registry = world.GetSystem<RenderRegistry>();
        using var preload = registry.Preload(level);

        // The order is that of first use in the hierarchy; the second list also shows that a
        // sprite contributes its texture.
        Assert.Equal(["Road", "Cube"], preload.Meshes.Select(m => m.Name));
        Assert.Equal(["wood", "gem"], preload.Textures.Select(t => t.Name));
        Assert.Same(preload, Assert.Single(registry.Preloads));
        Assert.Empty(registry.MeshRenderers);   // nothing of it is drawn while it waits
        // Disposing takes the preload off the registry's list, and repeating it must do no harm;
        // the using declaration disposes it once more at the end.
        preload.Dispose();
        preload.Dispose();
        Assert.False(preload.IsListed);
        Assert.Empty(registry.Preloads);
    }
}
