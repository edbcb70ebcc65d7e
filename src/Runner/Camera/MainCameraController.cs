using System.Numerics;
using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.Cameras;

namespace Quorvale.Runner;

/// <summary>
/// The runner's camera controller: switches the virtual camera that follows the character between a hard
/// lock (no lag, so it jumps with the character when the level is rebuilt) and a smooth lock (lag along the
/// view only, so it eases in behind the character as it accelerates away).
/// </summary>
public class MainCameraController : CameraController
{
    /// <summary>Damping of the smooth lock: none sideways or vertically, 1.6 s of catch-up along the view.</summary>
    public static readonly Vector3 SmoothDamping = new(0f, 0f, 1.6f);

    /// <summary>The brain on the real camera; set in the scene data, not used by the code.</summary>
    public CameraBrain? brain;

    /// <summary>The virtual camera that follows the character.</summary>
    public VirtualCamera? vCam;

    public void HardLock() => SetDamping(Vector3.Zero);

    public void SmoothLock() => SetDamping(SmoothDamping);

    private void SetDamping(Vector3 damping)
    {
        if (!vCam.IsAlive())
        {
            Debug.LogError($"{nameof(MainCameraController)} on '{Name}' has no virtual camera (vCam): the camera cannot be locked on the character.", this);
            return;
        }
        vCam.SetDamping(damping);
    }
}
