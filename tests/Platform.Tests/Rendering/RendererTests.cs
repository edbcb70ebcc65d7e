/*
 * Covers how renderers share and copy materials and meshes, how material properties are set by
 * name, and what RenderRegistry lists. Reading Material or Mesh gives a component its own copy,
 * while SharedMaterial and CurrentMesh return what is in use without copying. The tests edit one
 * side and check that the other is unchanged. Components are created in a fresh TestWorld, whose
 * registry follows their enabled and active state.
 */
using System.Numerics;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Rendering;

namespace Quorvale.Platform.Tests.Rendering;

public sealed class RendererTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void EachRendererGetsItsOwnCopyOfASharedMaterial()
    {
        var shared = new Material(Shader.Lit, "Wall") { Color = Color.Red };
        var a = world.Create<MeshRenderer>("a");
        var b = world.Create<MeshRenderer>("b");
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The first read copies the shared material and puts the copy in its place, so later reads
        // of both Material and SharedMaterial return this same instance.
        var own = a.Material!;
        own.Color = Color.Green;

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);

        var other = new Material(Shader.Transparent);
        a.SharedMaterial = other;   // a new shared material is copied again on access
        Assert.NotSame(other, a.Material);

        a.Material = shared;        // assigning the own material takes it as it is
        Assert.Same(shared, a.Material);
    }

    /// <summary>
    /// Names are matched against the shader's own property list, so the answer does not depend on
    /// whether a value was ever set: a new material already has _EmissionMap under Lit.
    /// </summary>
    [Theory]
    [InlineData(ShaderKind.Lit, "_BaseMap", true)]
    [InlineData(ShaderKind.Lit, "_EmissionMap", true)]
    [InlineData(ShaderKind.Lit, "_MainTex", false)]
    [InlineData(ShaderKind.Unlit, "_BaseColor", true)]
    [InlineData(ShaderKind.Transparent, "_EmissionMap", false)]
    public void PropertiesAreThoseOfTheShader(ShaderKind kind, string name, bool expected)
    {
        var m = new Material(Shader.Of(kind));
        Assert.Equal(expected, m.HasProperty(name));
    }

    [Fact]
    public void TexturesAndColoursAreSetByName()
    {
        var m = new Material(Shader.Lit);
        var t = new Texture2D(2, 2);
        var v = m.Version;
        m.SetTexture("_BaseMap", t);
        m.SetColor("_EmissionColor", Color.Blue);
        m.SetColor("_BaseColor", Color.Yellow);

        Assert.Same(t, m.MainTexture);
        Assert.Equal(Color.Blue, m.GetColor("_EmissionColor"));
        Assert.Equal(Color.Yellow, m.Color);
        // Each of the three setters raises the version by exactly one.
        Assert.Equal(v + 3, m.Version);

        var copy = m.Clone();
        // The clone has its own colour values, so this edit must not reach m, but it refers to the
        // same texture object.
        copy.SetColor("_EmissionColor", Color.Red);
        Assert.Equal(Color.Blue, m.GetColor("_EmissionColor"));
        Assert.Same(t, copy.MainTexture);
    }

    [Fact]
    public void TheRegistryListsWhatIsEnabledAndActive()
    {
        var registry = world.GetSystem<RenderRegistry>();
        var r = world.Create<MeshRenderer>();
        var s = world.Create<SpriteRenderer>();
        var sun = world.Create<Light>();
        var ambient = world.Create<Light>();
        ambient.type = LightType.Ambient;
        ambient.color = new Color(0.2f, 0.4f, 0.6f);
        ambient.intensity = 0.5f;

        Assert.Equal([r], registry.MeshRenderers);
        Assert.Equal([s], registry.SpriteRenderers);
        // The ambient light is not a candidate for the main light. It feeds AmbientColor instead,
        // as colour times intensity: 0.2 x 0.5 = 0.1 for red.
        Assert.Same(sun, registry.MainLight);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), registry.AmbientColor);

        // Two separate ways out of the lists: disabling the component, and deactivating its
        // object.
        r.Enabled = false;
        s.SceneObject.SetActive(false);
        Assert.Empty(registry.MeshRenderers);
        Assert.Empty(registry.SpriteRenderers);
    }

    [Fact]
    public void APrimitiveIsSharedUntilItIsEdited()
    {
        var a = world.Create<MeshFilter>("a");
        var b = world.Create<MeshFilter>("b");
        a.primitive = b.primitive = PrimitiveType.Cube;
        Assert.Same(a.CurrentMesh, b.CurrentMesh);
        // Six faces with four vertices each, since corners are not shared between faces.
        Assert.Equal(24, a.CurrentMesh!.VertexCount);

        // Reading Mesh gives this filter its own copy before Clear runs, so the cube that b still
        // uses keeps its vertices.
        a.Mesh.Clear();
        Assert.Equal(0, a.CurrentMesh!.VertexCount);
        Assert.Equal(24, b.CurrentMesh!.VertexCount);

        var renderer = b.SceneObject.AddComponent<MeshRenderer>();
        b.Transform.LocalPosition = new Vector3(10, 0, 0);
        b.Transform.LocalScale = new Vector3(2, 2, 2);
        // The unit cube reaches 0.5 from its centre, doubled to 1 by the scale, so around x = 10
        // it spans 9 to 11.
        Assert.Equal(new Vector3(9, -1, -1), renderer.Bounds.Min);
        Assert.Equal(new Vector3(11, 1, 1), renderer.Bounds.Max);
    }
}
