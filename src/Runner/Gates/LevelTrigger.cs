using Quorvale.Platform;
using Quorvale.Platform.Physics;

namespace Quorvale.Runner;

/// <summary>A trigger volume of a level that reports when the player's character enters it.</summary>
public class LevelTrigger : Behaviour
{
    /// <summary>Physics layer of the character's collider.</summary>
    public int layerPlayer = RunnerLayers.Player;

    /// <summary>A trigger with false never raises <see cref="onTriggered"/>.</summary>
    public bool canTrigger = true;

    /// <summary>Raised when the character enters the trigger volume.</summary>
    public event Action<LevelTrigger>? onTriggered;

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        if (canTrigger && other.SceneObject.Layer == layerPlayer) CallOnTrigger();
    }

    protected void CallOnTrigger() => onTriggered?.Invoke(this);
}
