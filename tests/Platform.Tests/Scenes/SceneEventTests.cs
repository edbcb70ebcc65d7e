/*
 * Tests how a SceneEvent binds methods by name and calls them, using Tag components whose received
 * list records each call. The bindings come from a scene file in the first test and from AddCall
 * in the others. The copy test depends on what lies under the instantiated object: targets and
 * arguments inside it are redirected to the copy, while those outside stay shared.
 */
using Quorvale.Platform.Events;
using Quorvale.Platform.Scenes;

namespace Quorvale.Platform.Tests.Scenes;

public sealed class SceneEventTests : SceneTestBase
{
    [Fact]
    public void BindingsFromSceneDataCallInOrderWithTheirArguments()
    {
        var scene = World.GetSystem<SceneManager>().LoadScene("events");
        var holder = scene.RootObjects[0].GetComponent<Holder>()!;
        var tag = scene.RootObjects[1].GetComponent<Tag>()!;

        holder.onArrive.Invoke();

        // The list is compared in sequence, so both the order of the calls and their arguments
        // count.
        Assert.Equal(["ping", "hi", "#3", "Happy", "Button"], tag.received);
        Assert.All(holder.onArrive.Calls, c => Assert.Same(tag, c.Target));   // an object id binds the component that has the method
    }

    [Fact]
    public void CopiesMoveInsideCallsAndKeepOutsideOnes()
    {
        var outside = World.Create<Tag>("outside");
        var original = World.Create<Holder>("original");
        var inner = World.Create<Tag>("inner", original.Transform);
        // The target is a child of the original and the argument is its own object, so both must
        // be redirected in the copy.
        original.onArrive.AddCall(inner, "Point", original.SceneObject);
        original.onArrive.AddCall(outside, "Say", "out");

        var copy = EngineObject.Instantiate(original);
        copy.onArrive.Invoke();

        var copiedInner = copy.Transform.GetChild(0).SceneObject.GetComponent<Tag>()!;
        Assert.Equal(["original"], copiedInner.received);   // the copy's own object keeps the original's name
        Assert.Same(copy.SceneObject, copy.onArrive.Calls[0].Argument);
        Assert.Equal(["out"], outside.received);
        // Invoking the copy must not reach the original's child.
        Assert.Empty(inner.received);
        Assert.Equal(2, original.onArrive.Count);
    }

    /// <summary>
    /// A null argument means a binding without one. Otherwise the argument's runtime type is part
    /// of the search, so the text "Sad" is looked up as a String parameter.
    /// </summary>
    [Theory]
    [InlineData("Answer", null, "Tag has no public instance method 'Answer' returning nothing and taking no argument.")]
    [InlineData("Say", 5, "Tag has no public instance method 'Say' returning nothing and taking one argument of type Int32.")]
    [InlineData("Feel", "Sad", "Tag has no public instance method 'Feel' returning nothing and taking one argument of type String.")]
    public void CodeBindingsThatFitNoMethodAreRefused(string method, object? argument, string message)
    {
        var tag = World.Create<Tag>();
        // The refusal comes from AddCall itself, before the event is ever invoked.
        var ex = Assert.Throws<SceneEventBindingException>(() => new SceneEvent().AddCall(tag, method, argument));
        Assert.Equal(message, ex.Message);
    }
}
