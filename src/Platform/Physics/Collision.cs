using System.Numerics;

namespace Quorvale.Platform.Physics;

/// <summary>
/// What a collision hook receives: the other collider and its object, the relative velocity, the total
/// impulse of the contact in this step and its contact points. The physics system reuses one record per
/// contact and side, so read what you need during the hook.
/// </summary>
public class Collision
{
    private ContactPoint[] contacts;
    private int contactCount;
    // Slots written since the record was last let go: only those can hold colliders.
    private int written;

    public Collision(Collider collider)
    {
        Collider = collider;
        contacts = [];
    }

    /// <summary>A record with the given values, for code that raises collision hooks itself or tests them.</summary>
    public Collision(Collider collider, Vector3 impulse, Vector3 relativeVelocity, params ContactPoint[] contacts)
    {
        Collider = collider;
        Impulse = impulse;
        RelativeVelocity = relativeVelocity;
        this.contacts = [.. contacts];
        contactCount = written = contacts.Length;
    }

    internal Collision(Collider collider, int capacity)
    {
        Collider = collider;
        contacts = new ContactPoint[capacity];
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The other body's velocity minus this one's, when the contact was found.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>The total impulse the contact applied to this collider's body during the step (zero on exit).</summary>
    public Vector3 Impulse { get; internal set; }

    public int ContactCount => contactCount;

    public ReadOnlySpan<ContactPoint> Contacts => contacts.AsSpan(0, contactCount);

    public ContactPoint GetContact(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, contactCount);
        return contacts[index];
    }

    /// <summary>Copies up to <c>buffer.Length</c> contact points into <paramref name="buffer"/>; returns how many were written.</summary>
    public int GetContacts(Span<ContactPoint> buffer)
    {
        var n = Math.Min(buffer.Length, contactCount);
        contacts.AsSpan(0, n).CopyTo(buffer);
        return n;
    }

    internal void SetContact(int index, ContactPoint contact)
    {
        contacts[index] = contact;
        if (index >= written) written = index + 1;
    }

    internal void SetContactCount(int count) => contactCount = count;

    /// <summary>A pooled record lets go of its colliders until it is used again.</summary>
    internal void Forget()
    {
        // A pooled manifold goes back at every step of a resting contact: its few written slots, not its whole room.
        Array.Clear(contacts, 0, written);
        written = 0;
        contactCount = 0;
        Collider = null!;
    }
}
