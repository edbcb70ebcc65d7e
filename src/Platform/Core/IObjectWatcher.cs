namespace Quorvale.Platform;

/// <summary>
/// Told, as it happens, when a watched object's world pose changes (through its own transform or an
/// ancestor's) or its layer does: the physics watches the objects of its colliders, so that a step or a
/// query looks again only at what changed instead of at every collider's transform.
/// </summary>
internal interface IObjectWatcher
{
    void ObjectChanged(SceneObject obj);
}
