/*
 * Drives a scripted pointer over buttons and checks which one receives the click, in what order
 * its listeners run and which visual state it shows. Gestures are queued on World.Pointer() and
 * played as the world steps, so each assertion follows a Step. Buttons made by Logged add their
 * name to the shared log when clicked, and most cases compare that log. What can take the pointer
 * depends on draw order, raycast flags, canvas groups and canvas sorting, and the cases vary these
 * one after another.
 */
using Quorvale.Platform.Input;
using Quorvale.Platform.UI;

namespace Quorvale.Platform.Tests.UI;

/// <summary>A component whose public method a button's scene event can call.</summary>
public sealed class ClickLog : Behaviour
{
    public readonly List<string> calls = [];

    public void Record(string what) => calls.Add(what);
}

public sealed class ClickDispatchTests : UiFixture
{
    private readonly List<string> log = [];

    /// <summary>
    /// Places the button on the fixture's canvas; a button under another parent is built with
    /// Button and given its own listener.
    /// </summary>
    private Button Logged(string name, float x, float y, float w = 200, float h = 100)
    {
        var b = Button(name, x, y, w, h);
        b.onClick += () => log.Add(name);
        return b;
    }

    private void Click(float x, float y)
    {
        // The steps after queuing give the press and release frames to play in; without them the
        // log would still be empty.
        World.Pointer().Click(x, y);
        World.Step(3);
    }

    [Fact]
    public void TheTopmostButtonIsClickedCodeListenersBeforeSceneCalls()
    {
        // This one spans x 400 to 600 and the next 450 to 650, so 560 hits both and 420 just this
        // one.
        var under = Logged("under", 500, 500);
        var over = Logged("over", 550, 500);   // a later sibling: drawn on top
        var recorder = World.Create<ClickLog>();
        over.onClickEvent.AddCall(recorder, nameof(ClickLog.Record), "scene");
        // Looks at the recorder while the click is being dispatched. An empty list means the scene
        // call has not run yet, which proves the order from inside the event.
        over.onClick += () => log.Add(string.Join(",", recorder.calls) is "" ? "code first" : "scene first");

        Click(560, 500);   // inside both
        Click(420, 500);   // only the lower one

        Assert.Equal(["over", "code first", "under"], log);
        Assert.Equal(["scene"], recorder.calls);
    }

    [Fact]
    public void NonInteractableButtonsAreNeverClickedAndStopThePointer()
    {
        var under = Logged("under", 500, 500);
        var over = Logged("over", 500, 500);
        // Being disabled does not open a hole: the button covers the other exactly and still takes
        // the pointer, so the lower one is neither clicked nor highlighted.
        over.interactable = false;

        Click(500, 500);
        Assert.Empty(log);
        Assert.Equal(ButtonState.Normal, under.State);
        Assert.Equal(over.colors.disabledColor, over.CurrentTint);

        over.interactable = true;
        Click(500, 500);
        Assert.Equal(["over"], log);
    }

    [Fact]
    public void GraphicsThatLetThePointerThroughAreSkipped()
    {
        Logged("button", 500, 500);
        var label = Element("label", 500, 500, 400, 400);
        label.SceneObject.AddComponent<Text>().raycastTarget = false;
        // Added after the button and the label, so it lies over both. An Image with no Button is
        // enough to stop a click.
        var glass = Element("glass", 500, 500, 400, 400);
        glass.SceneObject.AddComponent<Image>();
        var group = glass.SceneObject.AddComponent<CanvasGroup>();

        Click(500, 500);
        Assert.Empty(log);   // the glass pane blocks

        // The label still covers the button here, so this click has to pass through the glass by
        // its group and through the text by its raycastTarget.
        group.blocksRaycasts = false;
        Click(500, 500);
        Assert.Equal(["button"], log);
    }

    [Fact]
    public void ACanvasGroupCanLockItsButtons()
    {
        var panel = Element("panel", 540, 960, 1080, 1920);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var b = Button("b", 540, 960, 200, 100, panel);
        b.onClick += () => log.Add("b");
        // The button's own interactable flag is left alone; IsInteractable must also take the
        // group on its parent into account.
        group.interactable = false;

        Click(540, 960);
        Assert.Empty(log);
        Assert.False(b.IsInteractable());
    }

    [Fact]
    public void PressAndReleaseMustBothFallOnTheButton()
    {
        Logged("b", 500, 500);

        // Three gestures: pressed on the button and released off it, then the reverse, then a drag
        // that leaves and comes back before release. The last one clicks, so what counts is where
        // the press and the release fall, not the path between them.
        World.Pointer().Press(500, 500).Hold(2).DragTo(900, 1500, 3).Release();
        World.Step(8);
        World.Pointer().Press(900, 1500).Hold(1).DragTo(500, 500).Release();
        World.Step(4);
        Assert.Empty(log);

        World.Pointer().Press(500, 500).Hold(1).DragTo(900, 1500).Hold(1).DragTo(510, 500).Hold(1).Release();
        World.Step(6);
        Assert.Equal(["b"], log);
    }

    [Fact]
    public void APressAndReleaseInOneFrameStillClicks()
    {
        Logged("b", 500, 500);
        World.Pointer().Press(500, 500).Release();   // both land in the same frame
        World.Step(3);
        Assert.Equal(["b"], log);
    }

    [Fact]
    public void HigherSortingOrderCanvasIsOnTop()
    {
        var lower = Logged("first canvas", 540, 960);
        var overlay = SceneObject.CreateWith<RectTransform>("Overlay");
        // Sorting order outranks creation order, so the first click goes to the older canvas.
        // Raising the order to 1 sends the second click to this one.
        overlay.AddComponent<Canvas>().sortingOrder = -1;   // created later, but sorted below
        var b = Button("second canvas", 540, 960, 200, 100, overlay.Transform);
        b.onClick += () => log.Add("second canvas");

        Click(540, 960);
        overlay.GetComponent<Canvas>()!.sortingOrder = 1;
        Click(540, 960);

        Assert.Equal(["first canvas", "second canvas"], log);
        // The end of the draw list is painted last, so the graphic on top for the eye is the one
        // that takes the click.
        Assert.Same(b.GetComponent<Image>(), World.GetSystem<UISystem>().DrawList[^1].Graphic);
        _ = lower;
    }

    // The pointer rests on a button drawn over another; the UI changes under it, the pointer does not move.
    [Theory]
    [InlineData("deactivated")]
    [InlineData("graphic disabled")]
    [InlineData("destroyed")]
    [InlineData("canvas sorted below")]
    [InlineData("group lets the pointer through")]
    [InlineData("moved below")]
    public void APointerAtRestSeesTheUIChangeUnderIt(string change)
    {
        var under = Logged("under", 500, 500);
        var overlay = SceneObject.CreateWith<RectTransform>("Overlay");
        var canvas = overlay.AddComponent<Canvas>();
        canvas.sortingOrder = 1;
        var group = overlay.AddComponent<CanvasGroup>();
        var over = Button("over", 500, 500, 200, 100, overlay.Transform);
        // The pointer gets no further input after this move, so later state changes must come from
        // hit testing again at the same place.
        World.Pointer().MoveTo(500, 500);
        World.Step(2);
        // Checks the starting point: the upper button holds the highlight, otherwise the result
        // below would prove nothing.
        Assert.Equal((ButtonState.Normal, ButtonState.Highlighted), (under.State, over.State));

        switch (change)
        {
            case "deactivated": over.SceneObject.SetActive(false); break;
            case "graphic disabled": over.GetComponent<Image>()!.Enabled = false; break;
            case "destroyed": World.Destroy(over.SceneObject); break;
            case "canvas sorted below": canvas.sortingOrder = -1; break;
            case "group lets the pointer through": group.blocksRaycasts = false; break;
            case "moved below":
                // Both calls are needed: the first takes the button out of the higher canvas, the
                // second puts it before its new sibling in draw order.
                over.Transform.SetParent(CanvasRect);
                over.Transform.SetAsFirstSibling();
                break;
        }
        World.Step(2);
        Assert.Equal(ButtonState.Highlighted, under.State);

        // And back on top: a new graphic over both takes the pointer.
        var cover = Element("cover", 500, 500, 400, 400);
        // The cover has no Button, yet it takes the pointer, so the highlight goes away rather
        // than passing to another button.
        cover.SceneObject.AddComponent<Image>();
        World.Step();
        Assert.Equal(ButtonState.Normal, under.State);
    }

    [Fact]
    public void StatesFollowThePointer()
    {
        var b = Logged("b", 500, 500);
        World.Pointer().MoveTo(500, 500);
        World.Step();
        Assert.Equal(ButtonState.Highlighted, b.State);
        World.Pointer().Press(500, 500);
        World.Step();
        Assert.Equal(ButtonState.Pressed, b.State);
        // The drawn colour is the state's tint multiplied by the image's own colour, white here.
        Assert.Equal(b.colors.pressedColor * Color.White, World.GetSystem<UISystem>().DrawList[0].Color);
        // The pointer is still held down. Leaving the button is enough to end the pressed look,
        // without a release.
        World.Pointer().DragTo(100, 100);
        World.Step();
        Assert.Equal(ButtonState.Normal, b.State);
    }
}
