using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.UI;

namespace Quorvale.Runner;

/// <summary>Finds the on-screen buttons whose scene-configured clicks call an operation of a component (a game state, a scene action).</summary>
public static class BoundButtons
{
    [ThreadStatic] private static List<Button>? scratch;

    /// <summary>
    /// The first clickable button under the scene's UI manager whose click calls <paramref name="method"/> on a
    /// <typeparamref name="TTarget"/>, or none (no UI, the panel hidden, or nothing bound).
    /// </summary>
    public static Button? Find<TTarget>(string method) where TTarget : class
    {
        var ui = GameInstance.GetUIManager<UIManager>();
        if (ui is null) return null;
        var buttons = scratch ??= [];
        buttons.Clear();
        ui.SceneObject.GetComponentsInChildren(buttons);
        try
        {
            foreach (var button in buttons)
            {
                if (!button.IsInteractable()) continue;
                var calls = button.onClickEvent.Calls;
                for (var i = 0; i < calls.Count; i++)
                {
                    if (calls[i].Target is TTarget && calls[i].MethodName == method) return button;
                }
            }
            return null;
        }
        finally
        {
            buttons.Clear();
        }
    }
}
