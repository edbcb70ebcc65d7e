using System.Numerics;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.UI;

namespace Quorvale.Platform.Tests.UI;

/// <summary>A world with a screen canvas on a portrait 1080×1920 screen (scale 1), and helpers to add elements.</summary>
public class UiFixture : IDisposable
{
    public UiFixture()
    {
        World = new TestWorld();
        Screen.SetSize(1080, 1920);
        CanvasObject = SceneObject.CreateWith<RectTransform>("Canvas");
        CanvasObject.AddComponent<CanvasScaler>();
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public TestWorld World { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public RectTransform CanvasRect => (RectTransform)CanvasObject.Transform;

    /// <summary>An element under <paramref name="parent"/> (the canvas by default), centred on (x, y) in canvas units from the bottom-left.</summary>
    public RectTransform Element(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var obj = SceneObject.CreateWith<RectTransform>(name, parent ?? CanvasRect);
        var rt = (RectTransform)obj.Transform;
        rt.Layout = new RectLayout { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = new Vector2(0.5f), sizeDelta = new Vector2(w, h), anchoredPosition = new Vector2(x, y) };
        return rt;
    }

    public Button Button(string name, float x, float y, float w = 200, float h = 100, Transform? parent = null)
    {
        var rt = Element(name, x, y, w, h, parent);
        rt.SceneObject.AddComponent<Image>();
        return rt.SceneObject.AddComponent<Button>();
    }

    public void Dispose()
    {
        World.Dispose();
        GC.SuppressFinalize(this);
    }
}
