using System.Numerics;
using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.Routines;
using Quorvale.Platform.Scenes;
using Quorvale.Platform.Splines;

namespace Quorvale.Runner;

/// <summary>
/// The player's runner: a stack of cubes moved along the level's path by a spline follower. It owns the
/// stack and its formation (how many cubes stand side by side on the ground, the rest stacked on the
/// leading cube), turns vertical drags into formation steps, shows a silhouette of the formation on the
/// approaching gate, loses cubes on damaging contacts, and grows and speeds up after clean gates.
/// <para>Positions are local to the character: +x right, +y up, +z forward, one cube per unit, so a cube at
/// level k of the column has its centre at y = k + 0.5. The character never moves its own transform
/// while running; only the follower does.</para>
/// </summary>
public partial class MainCharacter : Character
{
    /// <summary>The fastest a character may be set to run, in path units per second; its triggers are swept up to it.</summary>
    public const float MaxPathSpeed = 200f;

    /// <summary>The name of the cap on cube counts, which level designers can raise.</summary>
    public const string CubeLimit = "cubes";

    private static readonly Comparison<PlayerCube> LowestFirst =
        static (a, b) => a.Transform.LocalPosition.Y.CompareTo(b.Transform.LocalPosition.Y);

    /// <summary>Current forward speed along the path, in path units per second.</summary>
    [ValueRange(0, MaxPathSpeed, MinExclusive = true)] public float speed = 10f;

    /// <summary>Step by which one detected drag changes <see cref="currentValue"/>.</summary>
    public float slideUpdateValue = 0.04f;

    /// <summary>Speed reached after <see cref="maxGateToPassToGetMaxSpeed"/> clean gates in a row.</summary>
    [ValueRange(0, MaxPathSpeed, MinExclusive = true)] public float MaxSpeed = 20f;

    /// <summary>Clean gates in a row that lead to <see cref="MaxSpeed"/>; at least 1.</summary>
    [ValueRange(1, 1000)] public int maxGateToPassToGetMaxSpeed = 4;

    /// <summary>Cubes created at start and on each reset.</summary>
    [ValueRange(1, 100, Limit = CubeLimit)] public int numberOfCubeAtStart = 3;

    /// <summary>Upper bound of the stack for growth after a gate.</summary>
    [ValueRange(1, 100, Limit = CubeLimit)] public int maxCube = 5;

    /// <summary>Drag distance, in screen pixels, that makes one formation step.</summary>
    public float offSetChangeValue = 10f;

    /// <summary>World distance to the next gate below which the silhouette shows.</summary>
    [ValueRange(0, 1000)] public float minDistanceToProject = 5f;

    /// <summary>Silhouette material when the formation fits the gate.</summary>
    public Material? projectedMatGood;

    /// <summary>Silhouette material when it does not.</summary>
    public Material? projectedMatNotGood;

    /// <summary>Template of every cube of the stack.</summary>
    [RequiredField] public SceneObject? cube;

    /// <summary>Holder of the silhouette, a child of the character; shown, hidden and stretched along the path.</summary>
    public Transform? projectParent;

    /// <summary>Scratch holder under which the silhouette's quads are built for one rebuild.</summary>
    public Transform? tempParent;

    /// <summary>Receives the combined silhouette mesh.</summary>
    public MeshFilter? projectFilter;

    /// <summary>Draws the silhouette with one of the two materials.</summary>
    public MeshRenderer? projectedRenderer;

    [SceneField] private SplineFollower? _spline;

    /// <summary>Selects the damage rule: true loses only the touched cube (those above it drop), false it and every cube above it.</summary>
    public bool isRemoveOnlyTheCubeTouched;

    /// <summary>Drag input changes the formation only while true.</summary>
    [NonSerialized] public bool canUpdateForme;
    [NonSerialized] private bool _hasLoseCubes;
    [NonSerialized] private bool _hasLoseCubesByGate;

    /// <summary>A lost cube carried the face; the next full formation update shows it on the new leading cube.</summary>
    [NonSerialized] public bool isFaceNeed;

    /// <summary>The size of the ground row: the leading cube and the cubes to its right.</summary>
    [NonSerialized] public int currentNumberCubeOnGround;

    /// <summary>Clean gates in a row, at most <see cref="maxGateToPassToGetMaxSpeed"/>.</summary>
    [NonSerialized] public int currentGatePassed;

    /// <summary>Last touch position received.</summary>
    [NonSerialized] public float touchY;

    /// <summary>Touch position at the last formation step.</summary>
    [NonSerialized] public float lastTouchY;

    /// <summary>Formation value in [0, 1]: 0 is one column, 1 the widest ground row.</summary>
    [NonSerialized] public float currentValue;

    /// <summary>The speed of the first frame; the speed after a loss or reset.</summary>
    [NonSerialized] public float startSpeed;

    [NonSerialized] private LevelDoor? _projectedDoor;

    /// <summary>Raised when the stack changes: a cube added, a contact handled, or a two-cube stack hit.</summary>
    public event Action<MainCharacter>? onNumberOfCubesChanged;

    /// <summary>Raised every frame with the character's world position.</summary>
    public event Action<Vector3>? onProgress;

    /// <summary>The stack, leading cube first. Owned by the character.</summary>
    // Lists with room for a usual stack from the start, so that the first gains and losses in play do not grow them.
    [NonSerialized] public List<Transform> cubes = new(8);

    /// <summary>Cubes being lost in the current damage handling; empty between handlings.</summary>
    [NonSerialized] public List<PlayerCube> toRemove = new(8);

    /// <summary>The runner touch controller, found on the first frame.</summary>
    [NonSerialized] public MainPlayerController? playerController;

    private Action<PlayerCube, bool>? onCubeCollision;
    private Action? updateStartForme;
    private ScheduledCall? updateStartFormeCall;

    public int GetNumberOfCubes => cubes.Count;

    /// <summary>A damaging contact happened since the last clean gate or reset.</summary>
    public bool HasLostCubes { get => _hasLoseCubes; set => _hasLoseCubes = value; }

    /// <summary>The last damaging contact came from a gate.</summary>
    public bool HasLoseCubesByGate { get => _hasLoseCubesByGate; set => _hasLoseCubesByGate = value; }

    /// <summary>The gate the character is heading for; set by the level. None (after the last gate) hides the silhouette at once.</summary>
    public LevelDoor? ProjectedDoor
    {
        get => _projectedDoor;
        set
        {
            _projectedDoor = value;
            if (!value.IsAlive()) StopProject();
        }
    }

    /// <summary>The spline follower that moves the character along the level's path.</summary>
    public SplineFollower? Spline { get => _spline; set => _spline = value; }

    private Action<PlayerCube, bool> OnCubeCollision => onCubeCollision ??= PlayerCube_OnCollision;

    protected override void OnStart()
    {
        base.OnStart();
        startSpeed = speed;
        playerController = GameInstance.GetPlayerController<MainPlayerController>();
        if (playerController is not null)
        {
            playerController.OnStartTouchX += PlayerController_OnStartTouchX;
            playerController.OnTouchX += PlayerController_OnTouchX;
        }
        else
        {
            Debug.LogWarning("The character found no runner touch controller: drags will not reshape the stack.", this);
        }
        // The names of the biggest stack, made now rather than at the first gains.
        for (var i = Math.Max(maxCube, numberOfCubeAtStart) + 1; i >= 0; i--) CubeName(i);
        // The record of the new layout after a loss, made now rather than at the first loss.
        updateStartFormeCall = World.Scheduler.Prepare(updateStartForme ??= UpdateStartForme, false, this);
        AddCubesStart();
        currentValue = 0.5f;
        currentNumberCubeOnGround = 1;
        UpdateStartForme();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        var door = _projectedDoor;
        if (door.IsAlive())
        {
            var d = Vector3.Distance(Transform.Position, door.Transform.Position);
            if (d < minDistanceToProject) ProjectOnNextGate(d);
            else StopProject();
        }
        else
        {
            // No gate ahead (past the last one, or it was destroyed): no silhouette either.
            StopProject();
            if (cubes.Count > 0) Cube(0)?.SetNormalFace();
        }
        UpdateProgress();
    }

    protected override void OnFixedUpdate()
    {
        base.OnFixedUpdate();
        if (canUpdateForme) UpdateCube();
    }

    /// <summary>Destroys the stack (gives its cubes back to the scene's pool), rebuilds it and returns to the path's start, detached from any path.</summary>
    public void Reset()
    {
        canUpdateForme = false;
        _hasLoseCubes = false;
        for (var i = cubes.Count - 1; i >= 0; i--)
        {
            var c = Cube(i);
            if (c is not null) c.onDoorCollided -= OnCubeCollision;
            PooledCopies.Give(cubes[i].SceneObject);
        }
        cubes.Clear();
        Transform.Position = Vector3.Zero;
        AddCubesStart();
        currentValue = 0.5f;
        currentNumberCubeOnGround = 1;
        UpdateStartForme();
        currentGatePassed = 0;
        speed = startSpeed;
        if (_spline.IsAlive())
        {
            _spline.StartPosition = 0f;
            _spline.Detach();
            _spline.TravelledDistance = 0f;
            _spline.Move(0f);
        }
    }

    /// <summary>Places the follower at the start of the path, stopped.</summary>
    public void InitOnSpline()
    {
        if (!_spline.IsAlive()) return;
        _spline.StartPosition = 0f;
        _spline.Move(0f);
        _spline.followSpeed = 0f;
    }

    /// <summary>Enables drag input; starts moving at the start speed if stopped.</summary>
    public void Launch()
    {
        canUpdateForme = true;
        StartMovingIfStopped();
    }

    /// <summary>After a clean gate: happy face, and one more cube on top of the column below <see cref="maxCube"/>.</summary>
    public void AddCube()
    {
        var leader = Cube(0);
        leader?.SetHappyFace();
        var n = cubes.Count;
        if (n >= maxCube || n == 0 || !cube.IsAlive()) return;

        var created = PooledCopies.Take(cube, Transform);
        // On top of the column, above wherever the leading cube stands now.
        created.Transform.LocalPosition = Formation.ColumnCube(Formation.ColumnHeight + 1) with { X = cubes[0].LocalPosition.X };
        created.Name = CubeName(n + 1);
        cubes.Add(created.Transform);
        var playerCube = created.GetComponent<PlayerCube>();
        if (playerCube is not null)
        {
            playerCube.onDoorCollided += OnCubeCollision;
            playerCube.SpawnEffect();
            playerCube.ActiveFace(false);
        }
        _hasLoseCubes = false;
        onNumberOfCubesChanged?.Invoke(this);
    }

    /// <summary>One step towards <see cref="MaxSpeed"/>: with the defaults 12.5, 15, 17.5, then 20.</summary>
    public void AddSpeed()
    {
        // A step count below 1 would divide by zero; one gate then reaches the top speed.
        var steps = Math.Max(1, maxGateToPassToGetMaxSpeed);
        currentGatePassed = Math.Clamp(currentGatePassed + 1, 0, steps);
        speed = startSpeed + (MaxSpeed - startSpeed) * ((float)currentGatePassed / steps);
        if (_spline.IsAlive()) _spline.followSpeed = speed;
    }

    /// <summary>After a gate at which cubes were lost: clears the loss flags, start speed, unhappy face. Removes no cube.</summary>
    public void RemoveCube()
    {
        _hasLoseCubes = false;
        _hasLoseCubesByGate = false;
        RemoveSpeed();
        Cube(0)?.SetUnHappyFace();
    }

    /// <summary>Back to the start speed.</summary>
    public void RemoveSpeed()
    {
        currentGatePassed = 0;
        speed = startSpeed;
        if (_spline.IsAlive()) _spline.followSpeed = startSpeed;
    }

    /// <summary>Stops moving and reacting to drags, contacts and the gate.</summary>
    public void Stop()
    {
        canUpdateForme = false;
        if (_spline.IsAlive()) _spline.followSpeed = 0f;
        for (var i = cubes.Count - 1; i >= 0; i--)
        {
            var c = Cube(i);
            if (c is null) continue;
            c.onDoorCollided -= OnCubeCollision;
            c.Clear();
        }
        _projectedDoor = null;
        StopProject();
    }

    // "Cube0", "Cube1" and so on, made once each: a cube is named again every time the pool hands it out.
    private string[] cubeNames = [];

    private string CubeName(int i)
    {
        if (i >= cubeNames.Length)
        {
            var names = new string[Math.Max(i + 1, cubeNames.Length * 2)];
            cubeNames.CopyTo(names, 0);
            cubeNames = names;
        }
        return cubeNames[i] ??= string.Format(System.Globalization.CultureInfo.InvariantCulture, "Cube{0}", i);
    }

    private PlayerCube? Cube(int index)
    {
        // An empty stack (the last cube just lost) has no leading cube to show a face.
        if ((uint)index >= (uint)cubes.Count) return null;
        var t = cubes[index];
        return t.IsAlive() ? t.SceneObject.GetComponent<PlayerCube>() : null;
    }

    private void StartMovingIfStopped()
    {
        if (_spline.IsAlive() && _spline.followSpeed == 0f) _spline.followSpeed = startSpeed;
    }

    private void AddCubesStart()
    {
        if (!cube.IsAlive())
        {
            Debug.LogError("The character has no cube template: the stack stays empty.", this);
            return;
        }
        // The stack starts as one column.
        var column = new Formation(numberOfCubeAtStart, 1);
        for (var i = 0; i < numberOfCubeAtStart; i++)
        {
            var created = PooledCopies.Take(cube, Transform);
            created.Transform.LocalPosition = column.ColumnCube(i);
            created.Transform.Rotation = Transform.Rotation;
            created.Name = CubeName(i);
            var playerCube = created.GetComponent<PlayerCube>();
            playerCube?.ActiveFace(i == 0);
            cubes.Add(created.Transform);
            if (playerCube is not null) playerCube.onDoorCollided += OnCubeCollision;
        }
    }

    private void PlayerController_OnStartTouchX(float value)
    {
        canUpdateForme = true;
        // A press also starts a stopped character.
        StartMovingIfStopped();
    }

    private void PlayerController_OnTouchX(float value) => touchY = value;

    /// <summary>Turns the vertical drag since the last step into at most one formation step.</summary>
    private void UpdateCube()
    {
        if (touchY == lastTouchY) return;
        if (touchY < lastTouchY - offSetChangeValue)
        {
            // Down widens the ground row.
            lastTouchY = touchY;
            currentValue = Math.Clamp(currentValue + slideUpdateValue, 0f, 1f);
            UpdateStartForme();
        }
        else if (touchY > lastTouchY + offSetChangeValue)
        {
            // Up builds the column.
            lastTouchY = touchY;
            currentValue = Math.Clamp(currentValue - slideUpdateValue, 0f, 1f);
            UpdateStartForme();
        }
        currentValue = Math.Clamp(currentValue, 0f, 1f);
    }

    /// <summary>The formation the stack has now: its cube count and the size of its ground row.</summary>
    public Formation Formation => new(cubes.Count, currentNumberCubeOnGround);

    /// <summary>Maps <see cref="currentValue"/> to a formation and lays it out.</summary>
    private void UpdateStartForme()
    {
        var n = cubes.Count;
        if (n == 0) return;
        var formation = Formation.ForValue(n, currentValue);
        if (formation.Ground == currentNumberCubeOnGround) return;

        // From a single column, the top cubes jump beside the leading cube; the re-centring spreads them out.
        var column = new Formation(n, 1);
        for (var i = 0; i < n; i++) cubes[i].LocalPosition = column.ColumnCube(i);
        for (var k = 0; k < formation.Ground - 1; k++) Cube(n - 1 - k)?.GoTo(column.GroundCube(1));
        currentNumberCubeOnGround = formation.Ground;
        if (isFaceNeed)
        {
            Cube(0)?.ActiveFace(true);
            isFaceNeed = false;
        }
        RecenterCubes(formation);
    }

    /// <summary>Slides the cubes into the formation's places: the ground row centred under the character, in list order, the column on its left-most cube.</summary>
    private void RecenterCubes(Formation formation)
    {
        var n = cubes.Count;
        var first = cubes[0];
        first.LocalPosition = new Vector3(formation.LeadingX, first.LocalPosition.Y, 0f);
        var slot = 1;
        for (var j = 1; j < n; j++)
        {
            var y = cubes[j].LocalPosition.Y;
            var c = Cube(j);
            var place = y <= 0.5f ? formation.GroundCube(slot++) : formation.ColumnCube(j);
            c?.GoTo(place);
        }
    }

    /// <summary>A damaging contact reported by one of the cubes.</summary>
    private void PlayerCube_OnCollision(PlayerCube sender, bool isGate)
    {
        if (cubes.Count == 2)
        {
            // A two-cube stack loses no cube; the level decides what the hit costs.
            _hasLoseCubes = true;
            onNumberOfCubesChanged?.Invoke(this);
            return;
        }

        // No further contact is handled until this one is done.
        sender.onDoorCollided -= OnCubeCollision;
        UnsubscribeAll();
        if (!isFaceNeed) isFaceNeed = sender.IsFace;
        cubes.Remove(sender.Transform);
        toRemove.Add(sender);
        _hasLoseCubesByGate = isGate;
        _hasLoseCubes = true;
        if (isRemoveOnlyTheCubeTouched) CheckToReplace();
        else CheckToRemove();
    }

    /// <summary>Only the touched cube is lost; the cubes above it drop into its place.</summary>
    private void CheckToReplace()
    {
        var touched = toRemove[0];
        var t = touched.Transform.LocalPosition;
        if (t.Y > 0.75f)
        {
            // The cubes above close the gap: each takes the slot its rank among them gives it, counted
            // up from the touched cube's height. A list index would leave a cube hanging over an empty slot
            // whenever the touched cube was not the second of the list or a grown cube follows the ground row.
            var count = cubes.Count;
            Span<float> heights = count <= 32 ? stackalloc float[count] : new float[count];
            for (var i = 0; i < count; i++) heights[i] = cubes[i].LocalPosition.Y;
            for (var i = count - 1; i >= 0; i--)
            {
                if (heights[i] <= t.Y) continue;
                var slot = 0;
                for (var j = 0; j < count; j++)
                {
                    if (heights[j] > t.Y && (heights[j] < heights[i] || (heights[j] == heights[i] && j < i))) slot++;
                }
                Cube(i)?.GoTo(new Vector3(t.X, t.Y + slot, t.Z));
            }
        }
        else
        {
            updateStartFormeCall = Invoke(updateStartFormeCall, updateStartForme ??= UpdateStartForme, 0.8f);
        }
        touched.Remove(0f);
        toRemove.Clear();
        onNumberOfCubesChanged?.Invoke(this);
        SubscribeAll();
        GenerateProjectForme();
    }

    /// <summary>The touched cube and every cube above it are lost.</summary>
    private void CheckToRemove()
    {
        var touched = toRemove[0].Transform.LocalPosition;
        var ty = touched.Y;
        // A struck column cube takes every cube above it. A struck ground cube takes the cubes standing on
        // it: the column, when it is the leading cube; none for the others of the row. Without the second
        // case a struck leading cube left its column hanging in the air.
        var onGround = ty <= 0.75f;
        for (var i = cubes.Count - 1; i >= 0; i--)
        {
            var p = cubes[i].LocalPosition;
            if (p.Y <= ty || (onGround && MathF.Abs(p.X - touched.X) >= 0.5f)) continue;
            var c = Cube(i);
            cubes.RemoveAt(i);
            if (c is not null) toRemove.Add(c);
        }
        RemoveCubes();
    }

    /// <summary>Bursts the lost cubes from the bottom up, 0.12 seconds apart.</summary>
    private void RemoveCubes()
    {
        toRemove.Sort(LowestFirst);
        for (var i = 0; i < toRemove.Count; i++) toRemove[i].Remove(i * 0.12f);
        toRemove.Clear();
        onNumberOfCubesChanged?.Invoke(this);
        SubscribeAll();
        GenerateProjectForme();
    }

    private void SubscribeAll()
    {
        for (var i = cubes.Count - 1; i >= 0; i--)
        {
            var c = Cube(i);
            if (c is null) continue;
            // Never twice: a handler added twice would handle one contact twice.
            c.onDoorCollided -= OnCubeCollision;
            c.onDoorCollided += OnCubeCollision;
        }
    }

    private void UnsubscribeAll()
    {
        for (var i = cubes.Count - 1; i >= 0; i--) Cube(i)?.onDoorCollided -= OnCubeCollision;
    }

    private void UpdateProgress() => onProgress?.Invoke(Transform.Position);
}
