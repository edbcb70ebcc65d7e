/*
 * Writes a small asset folder with a sprite, a material and a scene, then loads the scene and
 * checks the objects that come out of it. The constructor prepares the files and points the
 * world's AssetDatabase at them before a case calls LoadScene. References form a chain: the scene
 * names the material and the sprite, and the material names the same sprite as its texture. One
 * case checks layout and render assets as loaded, the other copies the panel after moving it.
 * Dispose removes the world and then the folder.
 */
using System.Numerics;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.Scenes;
using Quorvale.Platform.Tests.Rendering;
using Quorvale.Platform.UI;

namespace Quorvale.Platform.Tests.UI;

/// <summary>UI elements and render assets written as scene data, loaded and copied.</summary>
public sealed class UiSceneDataTests : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own folder, so cases cannot overwrite or delete one
    /// another's files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "quorvale-ui-assets-" + Guid.NewGuid().ToString("N"));
    private readonly TestWorld world;

    public UiSceneDataTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "materials"));
        Directory.CreateDirectory(Path.Combine(root, "sprites"));
        File.WriteAllBytes(Path.Combine(root, "sprites", "dot.png"), TestPng.Encode(4, 2, 6, 4, (_, _) => [255, 0, 0, 255]));
        // Asset paths are relative to the root folder, not to the file that holds them: this one
        // sits in materials but writes sprites/dot.png.
        File.WriteAllText(Path.Combine(root, "materials", "glass.json"), """
            { "format": "quorvale/1", "type": "Material",
              "fields": { "shader": "Transparent", "color": [0, 1, 0, 0.5],
                          "textures": [ { "name": "_BaseMap", "texture": { "asset": "sprites/dot.png" } } ] } }
            """);
        // The label leaves out its pivot and its offset, so it also checks their defaults. Colours
        // appear in two notations, a number array in the material and a hex string with alpha
        // here.
        File.WriteAllText(Path.Combine(root, "scenes", "ui.json"), """
            { "format": "quorvale/1", "objects": [
              { "id": "canvas", "name": "Canvas",
                "components": [ { "type": "RectTransform" }, { "type": "Canvas" }, { "type": "CanvasScaler" } ],
                "children": [
                  { "id": "panel", "name": "Panel",
                    "components": [
                      { "type": "RectTransform", "fields": { "anchorMin": [1, 1], "anchorMax": [1, 1], "pivot": [1, 1],
                                                             "sizeDelta": [300, 200], "anchoredPosition": [-20, -30] } },
                      { "type": "Image", "fields": { "sprite": { "asset": "sprites/dot.png" }, "color": "#FFFFFF80" } } ],
                    "children": [
                      { "id": "label", "name": "Label",
                        "components": [
                          { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-10, -10] } },
                          { "type": "Text", "fields": { "text": "Level 1", "fontSize": 48 } } ] } ] } ] },
              { "id": "wall", "name": "Wall",
                "components": [ { "type": "MeshFilter", "fields": { "primitive": "Cube" } },
                                { "type": "MeshRenderer", "fields": { "sharedMaterials": [ { "asset": "materials/glass.json" } ] } } ] } ] }
            """);
        world = new TestWorld();
        Screen.SetSize(1080, 1920);
        // Must be set before LoadScene, which finds the scene by its bare name under the scenes
        // folder of this root.
        world.GetSystem<AssetDatabase>().Root = root;
    }

    public void Dispose()
    {
        world.Dispose();
        // The world goes first, so the files are removed after the objects loaded from them have
        // been shut down.
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void ASceneLaysOutItsUiAndDrawsWithItsAssets()
    {
        world.GetSystem<SceneManager>().LoadScene("ui");
        // The scene holds a single Image and a single Text, so a search by type is unambiguous.
        var panel = (RectTransform)world.FindComponent<Image>()!.Transform;
        var label = world.FindComponent<Text>()!;

        // Anchors and pivot at the top-right corner put the panel's right edge at 1060 and its top
        // at 1890, so it starts at (760, 1690).
        Assert.Equal(new Rect(1080 - 20 - 300, 1920 - 30 - 200, 300, 200), panel.ScreenRect);
        // Stretched anchors with sizeDelta -10 leave 290×190. The even inset of 5 depends on the
        // default pivot being the centre.
        Assert.Equal(new Rect(1080 - 20 - 300 + 5, 1920 - 30 - 200 + 5, 290, 190), ((RectTransform)label.Transform).ScreenRect);
        Assert.Equal("Level 1", label.text);
        Assert.Equal((4, 2), (panel.GetComponent<Image>()!.sprite!.Texture.Width, panel.GetComponent<Image>()!.sprite!.Texture.Height));

        var renderer = world.FindComponent<MeshRenderer>()!;
        Assert.Equal(ShaderKind.Transparent, renderer.SharedMaterial!.Shader.Kind);
        Assert.Equal(new Color(0, 1, 0, 0.5f), renderer.SharedMaterial.Color);
        // A width of 4 is that of dot.png, which shows the texture was reached through the
        // material's own reference.
        Assert.Equal(4, renderer.SharedMaterial.MainTexture!.Width);
        // Six faces with four corners of their own; a cube with shared corners would have 8.
        Assert.Equal(24, renderer.DrawnMesh!.VertexCount);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void ACopyOfAUiElementKeepsItsLayout()
    {
        world.GetSystem<SceneManager>().LoadScene("ui");
        var panel = (RectTransform)world.FindComponent<Image>()!.Transform;
        // Moves the panel away from the position in the scene file, so a copy built from the
        // file's data instead of the live object would fail.
        panel.AnchoredPosition = new Vector2(-50, -60);

        // The same parent is passed on, because equal layouts give equal screen rectangles just
        // when the parent rectangle is equal too.
        var copy = EngineObject.Instantiate(panel.SceneObject, panel.Parent);
        var copyRect = (RectTransform)copy.Transform;

        Assert.Equal(panel.ScreenRect, copyRect.ScreenRect);
        Assert.Equal(new Vector2(-50, -60), copyRect.AnchoredPosition);
        var copiedLabel = (RectTransform)copy.Transform.GetChild(0);
        Assert.Equal(((RectTransform)panel.GetChild(0)).ScreenRect, copiedLabel.ScreenRect);

        // This overload takes a world position, which overrides the place that the copied anchored
        // position would give.
        var placed = EngineObject.Instantiate(panel.SceneObject, new Vector3(100, 200, 0), Quaternion.Identity, panel.Parent);
        Assert.Equal(new Vector3(100, 200, 0), placed.Transform.Position);
    }
}
