namespace Quorvale.Platform.Physics;

/// <summary>A collision volume on a scene object; the physics system finds contacts between them.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps but blocks nothing.</summary>
    public bool isTrigger;
}

/// <summary>What a collision hook receives: the other collider and the contact.</summary>
public class Collision
{
    public Collision(Collider collider) => Collider = collider;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    public SceneObject SceneObject => Collider.SceneObject;
}
