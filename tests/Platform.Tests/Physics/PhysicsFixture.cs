using System.Numerics;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Physics;

namespace Quorvale.Platform.Tests.Physics;

/// <summary>A test world with helpers to place boxes and run single fixed steps.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected readonly TestWorld world = new();

    public void Dispose()
    {
        world.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A root object with a box collider (unit size unless given) and a contact recorder.</summary>
    protected BoxCollider Box(string name, Vector3 position, Vector3? size = null, bool trigger = false, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        obj.AddComponent<ContactRecorder>();
        var box = obj.AddComponent<BoxCollider>();
        box.size = size ?? Vector3.One;
        box.isTrigger = trigger;
        return box;
    }

    protected static ContactRecorder RecorderOf(Component c) => c.GetComponent<ContactRecorder>()!;

    /// <summary>Exactly one frame holding exactly one fixed step.</summary>
    protected void FixedStep(int count = 1)
    {
        for (var i = 0; i < count; i++) world.Frame(world.Time.FixedDeltaTime);
    }
}
