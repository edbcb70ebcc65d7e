/*
 * Covers three components that make a random choice when their object comes to life:
 * RandomAnimation, RandomSprite and RandomTexture. Most tests build the object inactive, wire its
 * components, then activate it, because activation triggers the choice and reads the settings.
 * Results are read from the animator, renderer or material, and failures from the text in
 * World.Warnings. Where the choice is open, a test accepts any member of the list or leaves just
 * one candidate.
 */
using Quorvale.Platform;
using Quorvale.Platform.Rendering;

namespace Quorvale.Modules.Tests.Behaviours;

public sealed class RandomBehaviourTests : ModulesTest
{
    /// <summary>An animator with states a and b on layer 0 and c on layer 1, and a random animation over them.</summary>
    private (RandomAnimation random, Animator animator) Animated(bool onCreation)
    {
        var obj = new SceneObject("Dancer");
        // Kept inactive until the layers, states and listener are in place; otherwise the
        // animation at creation would run on unfinished settings.
        obj.SetActive(false);
        var animator = obj.AddComponent<Animator>();
        animator.layers =
        [
            new AnimatorLayer { name = "Base", states = [new AnimatorState { name = "a" }, new AnimatorState { name = "b" }] },
            new AnimatorLayer { name = "Upper", states = [new AnimatorState { name = "c" }] },
        ];
        var random = obj.AddComponent<RandomAnimation>();
        if (!onCreation) random.playRandomAnimOnCreation = false;   // on by default
        // Layer 1 holds only state c, so the random choice at creation has one possible result.
        random.layerIndex = 1;
        random.states = [new(0, "a"), new(0, "b"), new(1, "c")];
        // Subscribed before activation, or the entry made at creation would be missed. The event
        // reports a hash, so it is compared with the hash of the name.
        animator.onStateEntered += (layer, hash) => Journal.Add($"layer {layer} {(hash == Animator.StringToHash("c") ? "c" : "a or b")}");
        obj.SetActive(true);
        return (random, animator);
    }

    [Fact]
    public void ARandomAnimationPlaysAStateOfTheLayerAtCreationAndOnRequest()
    {
        var (random, animator) = Animated(onCreation: true);
        Assert.Equal(["layer 1 c"], Journal.Entries);

        World.Random.Seed(3);
        // A refused call adds an empty string to the set and so fails the comparison below. Forty
        // seeded draws make the run repeatable and leave ample room for both states to turn up.
        var played = Enumerable.Range(0, 40).Select(_ => random.PlayRandomAnimation(0) ? animator.GetCurrentAnimatorStateInfo(0).Name : "").ToHashSet();

        Assert.Equal(["a", "b"], played.Order());
        // The animator has layers 0 and 1, so index 2 is the first one out of range.
        Assert.False(random.PlayRandomAnimation(2));
        Assert.True(random.IsValidLayerIndex(1));
        Assert.False(random.IsValidLayerIndex(2));
    }

    [Fact]
    public void ARandomAnimationPlaysTheAnimatorItIsGivenAndWarnsWithoutOne()
    {
        var elsewhere = new SceneObject("Puppet").AddComponent<Animator>();
        elsewhere.layers = [new AnimatorLayer { name = "Base", states = [new AnimatorState { name = "a" }] }];
        var own = new SceneObject("Dancer");
        own.SetActive(false);
        // This animator competes with the assigned one: the test shows that a given animator wins
        // over the one on the same object.
        own.AddComponent<Animator>();
        var given = own.AddComponent<RandomAnimation>();
        given.animator = elsewhere;
        given.states = [new(0, "a")];
        own.SetActive(true);
        var none = new SceneObject("Statue");
        none.SetActive(false);
        var without = none.AddComponent<RandomAnimation>();
        // With the animation at creation off, the explicit call below is what asks for an
        // animator, and exactly one warning is expected.
        without.playRandomAnimOnCreation = false;
        without.states = [new(0, "a")];
        none.SetActive(true);

        Assert.Equal("a", elsewhere.GetCurrentAnimatorStateInfo(0).Name);
        Assert.False(without.PlayRandomAnimation(0));
        Assert.Equal("[VEXO] RandomAnimation on 'Statue' has no animator: nothing plays.", Assert.Single(World.Warnings).Text);
    }

    [Fact]
    public void ARandomSpriteShowsOneOfItsSpritesOrWarnsWhenItHasNone()
    {
        var sprites = Enumerable.Range(0, 3).Select(i => Sprite.Create(new Texture2D(2, 2), name: $"s{i}")).ToArray();
        var obj = new SceneObject("Tree");
        obj.SetActive(false);
        var renderer = obj.AddComponent<SpriteRenderer>();
        obj.AddComponent<RandomSprite>().randomSpriteList = sprites;
        obj.SetActive(true);
        var empty = new SceneObject("Bush");
        // This object is active all along, so RandomSprite runs as soon as it is added, while its
        // list is still unset, and warns.
        empty.AddComponent<SpriteRenderer>();
        empty.AddComponent<RandomSprite>();
        var bare = new SceneObject("Rock");
        bare.SetActive(false);
        // This one has sprites but nothing to show them on, which gives the second warning.
        bare.AddComponent<RandomSprite>().randomSpriteList = sprites;
        bare.SetActive(true);

        // The choice is not seeded, so any of the three sprites is accepted.
        Assert.Contains(renderer.sprite, sprites);
        Assert.Equal(["[VEXO] newSprite is empty", "[VEXO] RandomSprite on 'Rock' needs a SpriteRenderer on the same object."], World.Warnings.Select(w => w.Text));
        Assert.All(World.Warnings, w => Assert.IsType<RandomSprite>(w.Context));
        Assert.Empty(World.Errors);
    }

    /// <summary>
    /// Each row holds the material index, property name, whether an empty entry joins the textures,
    /// and the expected warning. A null warning marks the row that succeeds.
    /// </summary>
    public static TheoryData<int, string, bool, string?> TextureCases => new()
    {
        { 0, "_BaseMap", false, null },
        { 0, "_BaseMap", true, RandomTexture.texturesErrorMessage },   // [T1, none]
        { 2, "_BaseMap", false, RandomTexture.materialIndexErrorMessage },   // index equal to the count
        { -1, "_BaseMap", false, RandomTexture.materialIndexErrorMessage },
        { 0, "_MainTex", false, "The material 0's shader doesn't have a texture property called _MainTex, so RandomTexture can't work propertly." },
    };

    [Theory]
    [MemberData(nameof(TextureCases))]
    public void ARandomTextureChangesOnlyTheRenderersOwnMaterialOrWarnsAndChangesNothing(int index, string property, bool withNone, string? warning)
    {
        var shared = new Material(Shader.Lit, "Shared");
        var t1 = new Texture2D(2, 2, name: "T1");
        var obj = new SceneObject("Crate");
        obj.SetActive(false);
        var renderer = obj.AddComponent<MeshRenderer>();
        // Two materials make 0 and 1 the valid indices, so the rows with 2 and -1 fall just
        // outside either end.
        renderer.sharedMaterials = [shared, new Material(Shader.Unlit)];
        var random = obj.AddComponent<RandomTexture>();
        random.textures = withNone ? [t1, null] : [t1];
        random.materialIndex = index;
        // Left alone for _BaseMap, so those rows also check the component's default property name.
        if (property != "_BaseMap") random.texturePropertyName = property;   // the default property
        obj.SetActive(true);

        // This holds in the successful row too: the texture must go to a material of the
        // renderer's own, because others may use the shared one.
        Assert.Null(shared.GetTexture(Shader.BaseMap));
        Assert.Same(random.SceneObject.GetComponent<MeshRenderer>(), random.renderer);
        if (warning is null)
        {
            Assert.Same(t1, renderer.sharedMaterials[0]!.GetTexture(Shader.BaseMap));
            Assert.Empty(World.Warnings);
            Assert.True(random.RandomizeTexture());
        }
        else
        {
            // The slot still holds the very same object, so a refused change does not even swap in
            // a copy.
            Assert.Same(shared, renderer.sharedMaterials[0]);
            // Counted before RandomizeTexture is called again below, since a second failure could
            // warn a second time.
            Assert.Single(World.Warnings, w => w.Text == "[VEXO] " + warning);
            Assert.False(random.RandomizeTexture());
        }
    }

    [Theory]
    [InlineData("no textures", RandomTexture.texturesErrorMessage)]
    [InlineData("no renderer", RandomTexture.materialIndexErrorMessage)]
    [InlineData("no materials", RandomTexture.materialIndexErrorMessage)]
    public void ARandomTextureWithNothingToPickOrNothingToPaintWarns(string setup, string warning)
    {
        var obj = new SceneObject("Crate");
        obj.SetActive(false);
        // A missing renderer and an empty material list end in the same warning, because in both
        // cases the index points at no material.
        if (setup != "no renderer") obj.AddComponent<MeshRenderer>().sharedMaterials = [];
        var random = obj.AddComponent<RandomTexture>();
        random.textures = setup == "no textures" ? [] : [new Texture2D(2, 2)];
        obj.SetActive(true);

        Assert.Equal("[VEXO] " + warning, Assert.Single(World.Warnings).Text);
        Assert.Empty(World.Errors);
    }

    [Fact]
    public void ARandomTexturePaintsTheRendererItIsGiven()
    {
        var t1 = new Texture2D(2, 2, name: "T1");
        var elsewhere = new SceneObject("Lid").AddComponent<MeshRenderer>();
        elsewhere.sharedMaterials = [new Material(Shader.Lit, "Shared")];
        var obj = new SceneObject("Crate");
        obj.SetActive(false);
        // The object has a paintable renderer of its own, so the texture reaching the other one
        // shows that the assigned renderer is preferred.
        obj.AddComponent<MeshRenderer>().sharedMaterials = [new Material(Shader.Lit, "Own")];
        var random = obj.AddComponent<RandomTexture>();
        random.renderer = elsewhere;
        random.textures = [t1];
        obj.SetActive(true);

        Assert.Same(t1, elsewhere.sharedMaterials[0]!.GetTexture(Shader.BaseMap));
    }
}
