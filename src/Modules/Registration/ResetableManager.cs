using Quorvale.Platform;

namespace Quorvale.Modules;

/// <summary>The reset service: every <see cref="Resetable"/> of the scene registers here.</summary>
public class ResetableManager : AutoRegisterManager<Resetable>
{
    /// <summary>
    /// Resets every registered element once, working on a snapshot: elements a handler creates are reset
    /// by the next pass, and one a handler destroys is still reset (destruction takes effect at the end of
    /// the frame) unless it was destroyed at once.
    /// </summary>
    public void ResetAll()
    {
        var snapshot = new Resetable[registeredElements.Count];
        registeredElements.CopyTo(snapshot);
        foreach (var element in snapshot)
        {
            if (element.IsAlive()) element.OnReset();
        }
    }
}
