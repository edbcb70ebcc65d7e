using Quorvale.Framework;
using Quorvale.Platform.Events;

namespace Quorvale.Modules;

/// <summary>
/// An object that <see cref="ResetableManager.ResetAll"/> returns to its initial state. A reset raises
/// <see cref="onReset"/>, then the calls of <see cref="onResetEvent"/>; subclasses restore their own state
/// before or after calling the base <see cref="OnReset"/>. Disabled elements stay registered and are reset.
/// </summary>
[RequireManager(typeof(ResetableManager))]
public class Resetable : Registerable<Resetable, ResetableManager>
{
    /// <summary>Reactions to a reset set up in the scene data; invoked after <see cref="onReset"/>.</summary>
    public SceneEvent onResetEvent = new();

    public event Action<Resetable>? onReset;

    public virtual void OnReset()
    {
        onReset?.Invoke(this);
        onResetEvent.Invoke();
    }
}
