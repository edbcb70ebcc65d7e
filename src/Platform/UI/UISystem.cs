using System.Numerics;
using Quorvale.Platform.Input;

namespace Quorvale.Platform.UI;

/// <summary>One graphic to draw, with its final colour: its own, times the alpha of its canvas groups, times its button's tint.</summary>
public readonly record struct UIDrawItem(Graphic Graphic, Canvas Canvas, Color Color, bool BlocksRaycasts);

/// <summary>
/// The UI's part of the frame. Before the per-frame hooks it fits root canvases to the screen, updates
/// slider fills, builds the draw list and hands the primary pointer to the buttons. At the start of the
/// render stage the list goes out of date, and it is built again with the frame's final state when
/// someone reads <see cref="DrawList"/> (the desktop renderer, a later system of that stage, draws it in
/// order); a host that draws nothing never pays for the second build.
/// <para>Which graphics the list holds, in which order, and which of them stop the pointer change only with
/// the hierarchy (<see cref="World.HierarchyEpoch"/>), the root canvases' order and the canvas groups' pointer
/// flags; while none of those changed since the last build, the pointer is tested against the list as it
/// stands (the graphics' rectangles are read as they are now) and only its colours go out of date, so the
/// next read of <see cref="DrawList"/> builds it anew.</para>
/// <para>Draw order: root canvases by <see cref="Canvas.sortingOrder"/>, then hierarchy order; inside a
/// canvas, graphics in hierarchy order (parent before children, siblings in order). Later items are on top.</para>
/// <para>Hit testing goes from the top: the first graphic that is a raycast target (under no canvas group
/// that lets the pointer through) and contains the point stops the pointer. The click goes to the nearest
/// button at or above that graphic, if it is interactable; a non-interactable button takes the pointer but
/// does nothing, and nothing below it is clicked.</para>
/// </summary>
public sealed class UISystem : WorldSystem
{
    private readonly List<Canvas> canvases = [];
    private readonly List<Canvas> rootCanvases = [];
    private readonly List<UIDrawItem> drawList = [];
    private readonly List<Button> buttonPath = [];
    private static readonly Comparison<Canvas> CanvasOrder = CompareCanvases;
    private Button? pressed;
    private Button? hovered;
    private bool drawListStale;
    // What the last build saw, to tell whether its graphics and their pointer flags still hold: the epoch
    // (-1 while none is complete), its root canvases in order, its canvas groups' flags and its sliders.
    private int builtEpoch = -1;
    private readonly List<Canvas> builtRoots = [];
    private readonly List<Canvas> rootScratch = [];
    private readonly List<GroupFlags> builtGroups = [];
    private readonly List<Slider> builtSliders = [];

    private readonly record struct GroupFlags(CanvasGroup Group, bool BlocksRaycasts, bool IgnoreParentGroups)
    {
        public bool Hold => Group.blocksRaycasts == BlocksRaycasts && Group.ignoreParentGroups == IgnoreParentGroups;
    }

    /// <summary>After input (which runs first), before anything else of the stage.</summary>
    public override int Order => -900;

    /// <summary>What to draw this frame, bottom first; rebuilt on first read in the render stage.</summary>
    public IReadOnlyList<UIDrawItem> DrawList => drawListStale ? PrepareDraw() : drawList;

    /// <summary>Enabled canvases on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The button the primary pointer went down on and has not released yet.</summary>
    public Button? PressedButton => pressed;

    /// <summary>Raised for every button click, by the pointer or by code (a key standing in for it), before its listeners.</summary>
    public event Action<Button>? ButtonClicked;

    internal void NotifyClicked(Button button) => ButtonClicked?.Invoke(button);

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Fits root canvases to the screen, updates slider fills and rebuilds <see cref="DrawList"/>.</summary>
    public IReadOnlyList<UIDrawItem> PrepareDraw()
    {
        drawListStale = false;
        builtEpoch = -1;
        FindRootCanvases(rootCanvases);
        drawList.Clear();
        builtGroups.Clear();
        builtSliders.Clear();
        foreach (var canvas in rootCanvases)
        {
            canvas.UpdateLayout();
            buttonPath.Clear();
            Walk(canvas.Transform, canvas, 1f, true);
        }
        builtRoots.Clear();
        builtRoots.AddRange(rootCanvases);
        builtEpoch = World.HierarchyEpoch;
        return drawList;
    }

    private void FindRootCanvases(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in canvases)
        {
            if (c.IsActiveAndEnabled && c.IsRootCanvas && c.RectTransform is not null) into.Add(c);
        }
        into.Sort(CanvasOrder);
    }

    /// <summary>
    /// Does the frame's fitting of the root canvases and slider fills without a build, when the last build's
    /// graphics and pointer flags still hold; false (nothing done) when they may not.
    /// </summary>
    private bool RefreshWithoutBuild()
    {
        if (builtEpoch != World.HierarchyEpoch) return false;
        FindRootCanvases(rootScratch);
        if (rootScratch.Count != builtRoots.Count) return false;
        for (var i = 0; i < rootScratch.Count; i++)
        {
            if (!ReferenceEquals(rootScratch[i], builtRoots[i])) return false;
        }
        foreach (var group in builtGroups)
        {
            if (!group.Hold) return false;
        }
        foreach (var canvas in builtRoots) canvas.UpdateLayout();
        foreach (var slider in builtSliders) slider.UpdateVisuals();
        // A fill or a layout that changed what the walk finds is seen at the build after all.
        if (builtEpoch != World.HierarchyEpoch) return false;
        drawListStale = true;
        return true;
    }

    /// <summary>The topmost graphic that takes the pointer at <paramref name="screenPoint"/> (pixels from the bottom-left), from the current draw list.</summary>
    public Graphic? Raycast(Vector2 screenPoint) => Hit(DrawList, screenPoint);

    // The graphics and their flags are what the draw list's items hold; their colours play no part.
    private static Graphic? Hit(IReadOnlyList<UIDrawItem> items, Vector2 screenPoint)
    {
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.BlocksRaycasts && item.Graphic.raycastTarget && item.Graphic.HitTest(screenPoint)) return item.Graphic;
        }
        return null;
    }

    /// <summary>The button a pointer at <paramref name="screenPoint"/> would reach (interactable or not), or none.</summary>
    public Button? ButtonAt(Vector2 screenPoint) => Raycast(screenPoint)?.GetComponentInParent<Button>();

    protected internal override void BeforeUpdate()
    {
        if (!RefreshWithoutBuild()) PrepareDraw();
        var p = World.GetSystem<InputSystem>().PrimaryPointer;
        var over = canvases.Count == 0 ? null : Hit(drawList, p.Position)?.GetComponentInParent<Button>();

        if (p.IsPressedThisFrame) pressed = over is not null && over.IsInteractable() ? over : null;

        if (p.IsReleasedThisFrame)
        {
            var target = pressed;
            pressed = null;
            if (target is not null && !p.WasCanceled && ReferenceEquals(target, over) && target.IsInteractable()) target.Click();
        }
        if (pressed is not null && !pressed.IsAlive()) pressed = null;
        UpdateStates(over, p.IsHeld);
    }

    /// <summary>The update has changed the UI since the draw list was built; the next read of <see cref="DrawList"/> rebuilds it.</summary>
    protected internal override void Render() => drawListStale = true;

    private void UpdateStates(Button? over, bool held)
    {
        if (hovered is not null && !ReferenceEquals(hovered, over) && !ReferenceEquals(hovered, pressed)) hovered.State = ButtonState.Normal;
        if (pressed is not null) pressed.State = ReferenceEquals(pressed, over) ? ButtonState.Pressed : ButtonState.Normal;
        if (over is not null && !ReferenceEquals(over, pressed)) over.State = held ? ButtonState.Normal : ButtonState.Highlighted;
        hovered = over;
    }

    private void Walk(Transform t, Canvas canvas, float alpha, bool blocks)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup group:
                    builtGroups.Add(new GroupFlags(group, group.blocksRaycasts, group.ignoreParentGroups));
                    if (!group.Enabled) break;
                    alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
                    blocks = group.ignoreParentGroups ? group.blocksRaycasts : blocks && group.blocksRaycasts;
                    break;
                case Canvas { Enabled: false } when !ReferenceEquals(components[i], canvas):
                    return;   // a disabled nested canvas hides its part
            }
        }
        var pushed = 0;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Slider slider when slider.Enabled:
                    slider.UpdateVisuals();
                    builtSliders.Add(slider);
                    break;
                case Button button when button.Enabled:
                    buttonPath.Add(button);
                    pushed++;
                    break;
            }
        }
        // The transform, always the first component, is never a graphic.
        var placed = t is RectTransform;
        for (var i = 1; placed && i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.Enabled) continue;
            var c = g.color;
            c = c with { A = c.A * alpha };
            for (var b = buttonPath.Count - 1; b >= 0; b--)
            {
                if (ReferenceEquals(buttonPath[b].TargetGraphic, g))
                {
                    c *= buttonPath[b].CurrentTint;
                    break;
                }
            }
            drawList.Add(new UIDrawItem(g, canvas, c, blocks));
        }
        var children = t.LiveChildren;
        for (var i = 0; i < children.Count; i++) Walk(children[i], canvas, alpha, blocks);
        if (pushed > 0) buttonPath.RemoveRange(buttonPath.Count - pushed, pushed);
    }

    private static int CompareCanvases(Canvas a, Canvas b)
    {
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder.CompareTo(b.sortingOrder);
        return HierarchyOrder.Compare(a.Transform, b.Transform);
    }
}
