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

    /// <summary>How far the camera shakes, in units, when the character loses cubes; 0 turns the shake off.</summary>
    public float cubeLossShake = 0.25f;

    /// <summary>How long that shake lasts, in seconds.</summary>
    public float cubeLossShakeDuration = 0.4f;

    [NonSerialized] private MainCharacter? character;
    [NonSerialized] private int lastCubeCount;

    protected override void OnStart()
    {
        base.OnStart();
        character = GameInstance.GetCharacter<MainCharacter>();
        if (character is null) return;
        lastCubeCount = character.GetNumberOfCubes;
        character.onNumberOfCubesChanged += OnCubesChanged;
    }

    // The size the stack had at the end of the last frame: cubes built when a level is set up raise no event.
    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();
        if (character is not null) lastCubeCount = character.GetNumberOfCubes;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (character is not null) character.onNumberOfCubesChanged -= OnCubesChanged;
    }

    // A loss is felt: the camera shakes when the stack gets smaller in play, not when a level's clean-up
    // puts it back to its starting size. Losing the last cube may already have switched to the lose state.
    private void OnCubesChanged(MainCharacter sender)
    {
        var count = sender.GetNumberOfCubes;
        var inPlay = GameInstance.GameflowMgr?.CurrentState is PlayingGameState || count == 0;
        if (count < lastCubeCount && inPlay && vCam.IsAlive()) vCam.Shake(cubeLossShake, cubeLossShakeDuration);
        lastCubeCount = count;
    }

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
