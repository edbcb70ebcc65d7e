namespace Quorvale.Platform.Cameras;

/// <summary>
/// Sits on a real <see cref="Camera"/> and makes it show the live <see cref="VirtualCamera"/>, every frame
/// after the after-frame hooks. A scene without any brain drives its main camera the same way.
/// </summary>
public class CameraBrain : Behaviour
{
    /// <summary>Follow with real (unscaled) time, so that the camera keeps moving while the game is paused.</summary>
    public bool ignoreTimeScale;

    /// <summary>The virtual camera this brain showed last, or null.</summary>
    public VirtualCamera? ActiveVirtualCamera { get; internal set; }

    public Camera? OutputCamera => GetComponent<Camera>();

    protected override void OnEnabled()
    {
        base.OnEnabled();
        World.GetSystem<CameraSystem>().Register(this);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        World.GetSystem<CameraSystem>().Unregister(this);
    }
}
