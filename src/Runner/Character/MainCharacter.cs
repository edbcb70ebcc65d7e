using System.Numerics;
using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.Splines;

namespace Quorvale.Runner;

/// <summary>
/// The player's runner: a stack of cubes moved along the level's path by a spline follower. It owns the
/// stack and its formation (how many cubes stand side by side on the ground, the rest stacked on the
/// leading cube), turns vertical drags into formation steps, shows a silhouette of the formation on the
/// approaching gate, loses cubes on damaging contacts, and grows and speeds up after clean gates.
/// </summary>
public partial class MainCharacter : Character
{
    public float speed = 10f;
    public float slideUpdateValue = 0.04f;
    public float MaxSpeed = 20f;
    public int maxGateToPassToGetMaxSpeed = 4;
    public int numberOfCubeAtStart = 3;
    public int maxCube = 5;
    public float offSetChangeValue = 10f;
    public float minDistanceToProject = 5f;

    /// <summary>Template of every cube of the stack.</summary>
    public SceneObject? cube;
    public Transform? projectParent;
    public Transform? tempParent;

    [SceneField] private SplineFollower? _spline;

    /// <summary>Selects the damage rule: true loses only the touched cube, false it and every cube above it.</summary>
    public bool isRemoveOnlyTheCubeTouched;

    [NonSerialized] public bool canUpdateForme;
    [NonSerialized] private bool _hasLoseCubes;
    [NonSerialized] private bool _hasLoseCubesByGate;
    [NonSerialized] public bool isFaceNeed;
    [NonSerialized] public int currentNumberCubeOnGround;
    [NonSerialized] public int currentGatePassed;
    [NonSerialized] public float touchY;
    [NonSerialized] public float lastTouchY;
    [NonSerialized] public float currentValue;
    [NonSerialized] public float startSpeed;
    [NonSerialized] private LevelDoor? _projectedDoor;

    /// <summary>Raised when the stack changes (a cube added or lost, or a two-cube stack hit).</summary>
    public event Action<MainCharacter>? onNumberOfCubesChanged;

    /// <summary>Raised every frame with the character's world position.</summary>
    public event Action<Vector3>? onProgress;

    /// <summary>The stack, leading cube first.</summary>
    [NonSerialized] public List<Transform> cubes = [];
    [NonSerialized] public List<PlayerCube> toRemove = [];

    public int GetNumberOfCubes => cubes.Count;

    public bool HasLostCubes { get => _hasLoseCubes; set => _hasLoseCubes = value; }

    public bool HasLoseCubesByGate { get => _hasLoseCubesByGate; set => _hasLoseCubesByGate = value; }

    /// <summary>The spline follower that moves the character along the level's path.</summary>
    public SplineFollower? Spline { get => _spline; set => _spline = value; }

    /// <summary>The gate the character is heading for; set by the level.</summary>
    public LevelDoor? ProjectedDoor { get => _projectedDoor; set => _projectedDoor = value; }

    /// <summary>Destroys the stack, rebuilds it and returns to the path's start.</summary>
    public void Reset() { }

    /// <summary>Places the follower at the start of the path, stopped.</summary>
    public void InitOnSpline() { }

    /// <summary>Enables drag input and starts moving if stopped.</summary>
    public void Launch() => canUpdateForme = true;

    /// <summary>After a clean gate: happy face, and one more cube below <see cref="maxCube"/>.</summary>
    public void AddCube() => onNumberOfCubesChanged?.Invoke(this);

    /// <summary>One step towards <see cref="MaxSpeed"/>.</summary>
    public void AddSpeed() { }

    /// <summary>After a loss at a gate: clears the loss flags, start speed, unhappy face. Removes no cube.</summary>
    public void RemoveCube()
    {
        _hasLoseCubes = false;
        _hasLoseCubesByGate = false;
        RemoveSpeed();
    }

    public void RemoveSpeed() => speed = startSpeed;

    /// <summary>Stops moving and reacting.</summary>
    public void Stop() => canUpdateForme = false;

    private void UpdateProgress() => onProgress?.Invoke(Transform.Position);
}
