/*
 * Exercises Animator on a two-layer object: choosing states by name hash, moving the object with a
 * clip, and hashing names. Make builds the animator in the test's own TestWorld, and world.Step
 * then advances its time by fixed frames.
 */
using System.Numerics;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Rendering;

namespace Quorvale.Platform.Tests.Rendering;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Quarter-second frames are exact in binary, so positions after several steps can be compared
    /// without a tolerance.
    /// </summary>
    private readonly TestWorld world = new(secondsPerFrame: 0.25f);

    public void Dispose() => world.Dispose();

    private Animator Make()
    {
        var obj = new SceneObject("anim");
        // The object stays inactive until its layers are assigned, so that activation finds them
        // in place.
        obj.SetActive(false);
        // A rest position away from the origin shows whether a clip adds to the rest pose or
        // replaces it.
        obj.Transform.LocalPosition = new Vector3(1, 0, 0);
        var a = obj.AddComponent<Animator>();
        var bob = new AnimationClip { length = 1f, position = [new(0, Vector3.Zero), new(1, new Vector3(0, 2, 0))] };
        a.layers =
        [
            new AnimatorLayer { name = "Base", defaultState = "Idle", states = [new() { name = "Idle" }, new() { name = "Bob", clip = bob }] },
            new AnimatorLayer { name = "Face", states = [new() { name = "Smile" }, new() { name = "Frown" }] },
        ];
        obj.SetActive(true);
        return a;
    }

    [Fact]
    public void StatesPlayByHashOnTheirLayer()
    {
        var a = Make();
        Assert.Equal(Animator.StringToHash("Idle"), a.GetCurrentStateHash(0));
        // The Face layer names no default state, so its first one, Smile, is current.
        Assert.Equal(Animator.StringToHash("Smile"), a.GetCurrentStateHash(1));

        Assert.True(a.Play(Animator.StringToHash("Frown"), 1));
        Assert.True(a.GetCurrentAnimatorStateInfo(1).IsName("Frown"));
        Assert.Equal(Animator.StringToHash("Idle"), a.GetCurrentStateHash(0));

        Assert.False(a.Play(Animator.StringToHash("Frown"), 0));   // not a state of layer 0
        Assert.False(a.Play("Nope"));
        Assert.Equal(2, world.Warnings.Count());
        Assert.Equal(Animator.StringToHash("Idle"), a.GetCurrentStateHash(0));
    }

    [Fact]
    public void AClipMovesTheObjectFromItsRestPose()
    {
        var a = Make();
        a.Play("Bob", 0);
        world.Step(2);   // half a second into a one-second clip
        // Halfway between the keys y = 0 and y = 2 the clip gives 1, added to the rest position
        // (1, 0, 0).
        Assert.Equal(new Vector3(1, 1, 0), a.Transform.LocalPosition);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        world.Step(3);   // looped to a quarter
        // Five frames make 1.25 s, which wraps to 0.25 s, where the clip gives y = 0.5.
        Assert.Equal(new Vector3(1, 0.5f, 0), a.Transform.LocalPosition);
    }

    [Fact]
    public void HashesAreStableAndDistinct()
    {
        Assert.Equal(Animator.StringToHash("Run"), Animator.StringToHash("Run"));
        Assert.NotEqual(Animator.StringToHash("Run"), Animator.StringToHash("run"));
        Assert.NotEqual(Animator.StringToHash("ab"), Animator.StringToHash("ba"));
    }
}
