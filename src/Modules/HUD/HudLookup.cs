using Quorvale.Framework;
using Quorvale.Platform;

namespace Quorvale.Modules;

internal static class HudLookup
{
    /// <summary>The scene's manager of type <typeparamref name="T"/>; a widget without one says so and shows nothing.</summary>
    public static T? Manager<T>(Behaviour widget) where T : Manager
    {
        var manager = GameInstance.GetManager<T>(true);
        if (manager is null) Debug.LogWarning($"{widget.GetType().Name} on '{widget.Name}' finds no {typeof(T).Name} in the scene; it shows nothing.", widget);
        return manager;
    }
}
