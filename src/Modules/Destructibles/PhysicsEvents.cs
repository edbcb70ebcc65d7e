using Quorvale.Platform;
using Quorvale.Platform.Physics;

namespace Quorvale.Modules;

/// <summary>
/// Relays the trigger and collision notifications of its own object's collider as events, so that a
/// component elsewhere in the hierarchy can react to them. Subscribers run in subscription order, inside
/// the physics notification, with the argument the physics engine gave.
/// </summary>
public class PhysicsEvents : Behaviour
{
    public event Action<Collider>? onTriggerEntered;
    public event Action<Collider>? onTriggerStay;
    public event Action<Collider>? onTriggerExited;
    public event Action<Collision>? onCollisionEntered;
    public event Action<Collision>? onCollisionStay;
    public event Action<Collision>? onCollisionExited;

    protected override void OnTriggerEnter(Collider other) => onTriggerEntered?.Invoke(other);

    protected override void OnTriggerStay(Collider other) => onTriggerStay?.Invoke(other);

    protected override void OnTriggerExit(Collider other) => onTriggerExited?.Invoke(other);

    protected override void OnCollisionEnter(Collision collision) => onCollisionEntered?.Invoke(collision);

    protected override void OnCollisionStay(Collision collision) => onCollisionStay?.Invoke(collision);

    protected override void OnCollisionExit(Collision collision) => onCollisionExited?.Invoke(collision);
}
