using Quorvale.Platform;
using Quorvale.Platform.Physics;

namespace Quorvale.Modules;

/// <summary>
/// A trigger volume that disposes of whatever enters it: a pooled object goes back to its pool (unless
/// <see cref="checkPoolable"/> is off), anything else is destroyed with its children. Its object needs a
/// trigger collider; override <see cref="OnObjectEntered"/> to treat some objects otherwise.
/// </summary>
public class Deadzone : Behaviour
{
    /// <summary>Release an entering object that carries a <see cref="Poolable"/> instead of destroying it.</summary>
    public bool checkPoolable = true;

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        OnObjectEntered(other);
    }

    /// <summary>Only the collider's own object goes (with its children), not a parent it may belong to.</summary>
    protected virtual void OnObjectEntered(Collider collider)
    {
        var entered = collider.SceneObject;
        if (checkPoolable && entered.GetComponent<Poolable>() is { } poolable)
        {
            poolable.Release(true);
            return;
        }
        Destroy(entered);
    }
}
