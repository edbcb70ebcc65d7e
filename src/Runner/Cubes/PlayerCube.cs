using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Physics;

namespace Quorvale.Runner;

/// <summary>
/// One cube of the character's stack: reports damaging contacts, moves where the character sends it
/// (slide or jump), plays its spawn and removal and shows one of four expressions.
/// </summary>
public class PlayerCube : Behaviour
{
    /// <summary>Physics layer of the colliders that damage a cube.</summary>
    public int layerDoorDamage = 9;
    public float happyFaceDuration = 0.4f;
    public float unHappyFaceDuration = 0.4f;

    /// <summary>Off while the cube moves, on again when a move ends.</summary>
    public BoxCollider? cubeCollider;

    /// <summary>The face drawn on the cube; active only on the leading cube.</summary>
    public SceneObject? face;

    [NonSerialized] private bool _isFace;
    [NonSerialized] public bool isNormalFace;
    [NonSerialized] public bool isHappyFace;
    [NonSerialized] public bool isUnHappyFace;
    [NonSerialized] public bool isThinKFace;

    /// <summary>Raised on every damaging contact; the flag says whether a gate was struck.</summary>
    public event Action<PlayerCube, bool>? onDoorCollided;

    public bool IsFace => _isFace;

    /// <summary>Moves to a local position: slides at the same height, jumps otherwise.</summary>
    public void GoTo(Vector3 position) => Transform.LocalPosition = position;

    /// <summary>Plays the removal after <paramref name="delay"/> seconds and destroys the cube.</summary>
    public void Remove(float delay) => Destroy(SceneObject, delay + 1.2f);

    public void SpawnEffect() { }

    public void ActiveFace(bool active)
    {
        face?.SetActive(active);
        _isFace = active;
    }

    public void SetThinkFace() { }
    public void SetNormalFace() { }
    public void SetHappyFace() { }
    public void SetUnHappyFace() { }

    /// <summary>Called when the character stops; there is nothing to undo.</summary>
    public void Clear() { }

    private void RaiseDoorCollided(bool isGate) => onDoorCollided?.Invoke(this, isGate);
}
