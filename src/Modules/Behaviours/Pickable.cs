using Quorvale.Platform;
using Quorvale.Platform.Events;
using Quorvale.Platform.Physics;

namespace Quorvale.Modules;

/// <summary>
/// An object that objects of chosen layers pick up, by entering its trigger or by colliding with it.
/// Every pick raises <see cref="onPicked"/>, then <see cref="onPickedEvent"/>. The pickable neither
/// disables nor destroys itself (bind <see cref="StopPicking"/> or <see cref="DestroySceneObject"/> for that), so a later
/// contact picks it again, also another contact of the same physics step.
/// </summary>
public class Pickable : Behaviour
{
    /// <summary>The layers of the objects that can pick this object; none by default.</summary>
    public LayerMask pickableBy;
    public bool pickableByTrigger = true;
    public bool pickableByCollision;

    /// <summary>Calls set up in the scene data, run on every pick after <see cref="onPicked"/>.</summary>
    public SceneEvent onPickedEvent = new();

    /// <summary>Raised on every pick, with the object that picked.</summary>
    public event Action<Pickable, SceneObject>? onPicked;

    protected override void OnTriggerEnter(Collider other)
    {
        if (pickableByTrigger && pickableBy.Contains(other.SceneObject.Layer)) Pick(other.SceneObject);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (pickableByCollision && pickableBy.Contains(collision.SceneObject.Layer)) Pick(collision.SceneObject);
    }

    public virtual void Pick(SceneObject pickedBy)
    {
        onPicked?.Invoke(this, pickedBy);
        onPickedEvent.Invoke();
    }

    /// <summary>Switches this pickable off at once, so that no later contact picks it, not even one of the same physics step.</summary>
    public void StopPicking() => Enabled = false;

    /// <summary>Destroys the pickable's object with its children, at the end of the frame.</summary>
    public void DestroySceneObject() => Destroy(SceneObject);
}
