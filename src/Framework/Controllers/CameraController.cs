using Quorvale.Platform;

namespace Quorvale.Framework;

/// <summary>A controller that owns the camera on its own scene object.</summary>
[ExecutionRank(-98)]
public abstract class CameraController : Controller
{
}
