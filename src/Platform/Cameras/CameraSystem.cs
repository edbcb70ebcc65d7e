namespace Quorvale.Platform.Cameras;

/// <summary>
/// Keeps the world's cameras and virtual cameras. After the after-frame hooks of every frame it advances
/// each enabled virtual camera's follow and puts the real camera (that of each enabled
/// <see cref="CameraBrain"/>, or the main camera when there is no brain) at the live virtual camera's
/// position (plus its shake) and rotation. Changing the live camera cuts; there is no blend.
/// </summary>
public sealed class CameraSystem : WorldSystem
{
    private readonly List<Camera> cameras = [];
    private readonly List<VirtualCamera> virtualCameras = [];
    private readonly List<CameraBrain> brains = [];
    private long enableCounter;

    /// <summary>The first enabled camera marked main, else the first enabled camera (in creation order); null when none.</summary>
    public Camera? Main
    {
        get
        {
            foreach (var c in cameras)
            {
                if (c.isMain) return c;
            }
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>The enabled virtual camera of highest priority; on a tie the one enabled last.</summary>
    public VirtualCamera? LiveVirtualCamera
    {
        get
        {
            VirtualCamera? best = null;
            foreach (var v in virtualCameras)
            {
                if (best is null || v.priority > best.priority || (v.priority == best.priority && v.EnableOrder > best.EnableOrder)) best = v;
            }
            return best;
        }
    }

    public IReadOnlyList<Camera> Cameras => cameras;

    internal void Register(Camera camera)
    {
        if (cameras.Contains(camera)) return;
        var index = cameras.Count;
        while (index > 0 && cameras[index - 1].Sequence > camera.Sequence) index--;
        cameras.Insert(index, camera);
    }

    internal void Unregister(Camera camera) => cameras.Remove(camera);

    internal void Register(VirtualCamera camera)
    {
        camera.EnableOrder = ++enableCounter;
        if (!virtualCameras.Contains(camera)) virtualCameras.Add(camera);
    }

    internal void Unregister(VirtualCamera camera) => virtualCameras.Remove(camera);

    internal void Register(CameraBrain brain)
    {
        if (!brains.Contains(brain)) brains.Add(brain);
    }

    internal void Unregister(CameraBrain brain) => brains.Remove(brain);

    protected internal override void AfterLateUpdate()
    {
        var time = World.Time;
        var ignoreScale = brains.Count > 0 && brains[0].ignoreTimeScale;
        var dt = ignoreScale ? time.UnscaledDeltaTime : time.DeltaTime;
        for (var i = 0; i < virtualCameras.Count; i++)
        {
            var v = virtualCameras[i];
            if (v.IsActiveAndEnabled) v.UpdateCamera(dt);
        }

        var live = LiveVirtualCamera;
        if (live is null) return;
        if (brains.Count == 0)
        {
            Apply(Main, live);
            return;
        }
        for (var i = 0; i < brains.Count; i++)
        {
            brains[i].ActiveVirtualCamera = live;
            Apply(brains[i].OutputCamera, live);
        }
    }

    private static void Apply(Camera? camera, VirtualCamera live)
    {
        if (camera is null || camera.SceneObject == live.SceneObject) return;
        camera.Transform.SetPositionAndRotation(live.Transform.Position + live.ShakeOffset, live.Transform.Rotation);
        if (live.fieldOfView > 0) camera.fieldOfView = live.fieldOfView;
    }
}
