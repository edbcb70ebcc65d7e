using Quorvale.Platform;
using Quorvale.Platform.Cameras;

namespace Quorvale.Framework;

/// <summary>A controller that owns the camera on its own scene object (which the scene data is expected to supply).</summary>
[ExecutionRank(-98)]
public abstract class CameraController : Controller
{
    /// <summary>The camera on this object, found at creation.</summary>
    protected Camera? controlledCamera;

    public Camera? ControlledCamera => controlledCamera;

    protected override void OnCreate()
    {
        base.OnCreate();
        controlledCamera = GetComponent<Camera>();
    }
}
