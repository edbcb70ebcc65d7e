using System.Numerics;
using Quorvale.Framework;
using Quorvale.Modules;
using Quorvale.Platform;
using Quorvale.Platform.Physics;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.Scenes;
using Quorvale.Platform.Splines;

namespace Quorvale.Runner;

/// <summary>
/// The root of every runner level: the path the character follows, the gates along it (under
/// <see cref="doorParent"/>) and the finish line. On its first frame it puts the character on its path and
/// builds the first gate for the character's cube count; then it rewards or penalises each gate passage
/// when the character leaves the gate and builds the next one, rebuilds the gate ahead when cubes were
/// lost to something that is not a gate, turns the character's position into the level's progression (and
/// wakes the pickups it comes near, <see cref="Pickups"/>), and switches to the lose state when the last cube
/// is gone and to the win state at the finish line.
/// </summary>
public class MainLevel : Level
{
    /// <summary>Root of the level's gates.</summary>
    public Transform? doorParent;

    /// <summary>The finish line.</summary>
    [RequiredField] public WinTrigger? winTrigger;

    /// <summary>The path the character follows.</summary>
    [RequiredField] public SplinePath? levelSpline;

    /// <summary>Length of the whole path in world units, measured on the first frame.</summary>
    [NonSerialized] public float totalDistance;

    /// <summary>Index in <see cref="doors"/> of the gate being approached.</summary>
    [NonSerialized] public int currentIndexDoor;

    [NonSerialized] public MainCharacter? character;

    /// <summary>The level's pickups, their triggers off while the character is far from them.</summary>
    public DistantPickups Pickups { get; } = new();

    /// <summary>The gate being approached or passed.</summary>
    [NonSerialized] public LevelDoor? currentDoor;

    /// <summary>The gates in path order, filled on the first frame.</summary>
    [NonSerialized] public List<LevelDoor> doors = [];

    /// <summary>Raised when the character has left a gate, after its reward or penalty: true for a clean passage.</summary>
    public event Action<MainLevel, LevelDoor, bool>? onGatePassed;

    private readonly Action<MainCharacter> onNumberCubesChanged;
    private readonly Action<Vector3> onProgress;
    private readonly Action<LevelTrigger> onDoorTrigger;
    private readonly Action<LevelDoor> onDoorExit;
    private readonly Action<LevelTrigger> onWinTrigger;
    private Vector3 pathEnd;

    public MainLevel()
    {
        // Made once, so that the same delegates can be removed again.
        onNumberCubesChanged = Character_OnNumberCubesChanged;
        onProgress = Character_OnProgress;
        onDoorTrigger = Door_OnTrigger;
        onDoorExit = Door_OnCharacterExit;
        onWinTrigger = WinTrigger_OnTrigger;
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (levelSpline.IsAlive())
        {
            totalDistance = levelSpline.GetLength(0f, 1f);
            pathEnd = levelSpline.EvaluatePosition(1f);
        }
        else
        {
            Debug.LogError($"{nameof(MainLevel)} '{Name}' has no levelSpline: the character has no path to follow.", this);
        }

        character = GameInstance.GetCharacter<MainCharacter>();
        if (character is null)
        {
            Debug.LogError($"{nameof(MainLevel)} '{Name}' finds no MainCharacter through the game instance: the level cannot be played.", this);
            return;
        }
        character.onNumberOfCubesChanged += onNumberCubesChanged;
        character.onProgress += onProgress;

        if (character.Spline.IsAlive())
        {
            if (levelSpline.IsAlive()) character.Spline.Attach(levelSpline);
        }
        else
        {
            Debug.LogError($"The character '{character.Name}' has no spline follower: it cannot move along the level '{Name}'.", character);
        }
        character.InitOnSpline();
        Pickups.Collect(SceneObject);
        Pickups.Update(character, character.Transform.Position);

        GetDoors();
        MakeRoomForWhatComesOn();

        if (winTrigger.IsAlive()) winTrigger.onTriggered += onWinTrigger;
        else Debug.LogError($"{nameof(MainLevel)} '{Name}' has no winTrigger: the level cannot be won.", this);
    }

    /// <summary>Gives the gates' pieces back to the pool, then releases the level as every level is.</summary>
    public override void Release()
    {
        for (var i = 0; i < doors.Count; i++)
        {
            if (doors[i].IsAlive()) doors[i].ReleasePieces();
        }
        base.Release();
    }

    protected override void OnDestroyed()
    {
        // The character outlives its levels; a level released without ClearLevel must not stay subscribed.
        ClearLevel();
        base.OnDestroyed();
    }

    /// <summary>Stops listening to the character, the finish line and every gate.</summary>
    public void ClearLevel()
    {
        if (character is not null)
        {
            character.onNumberOfCubesChanged -= onNumberCubesChanged;
            character.onProgress -= onProgress;
        }
        if (winTrigger is not null) winTrigger.onTriggered -= onWinTrigger;
        for (var i = doors.Count - 1; i >= 0; i--)
        {
            doors[i].onTriggered -= onDoorTrigger;
            doors[i].onCharacterExit -= onDoorExit;
        }
    }

    // The level's switched-off parts (a crate's pieces, its effects) and the pool's parked copies (the gates' pieces
    // and the cubes, made for this level by now) come on while it plays: the physics and the renderer's registry
    // make room for all of them as the level loads, instead of in the frame of play a new most of them came on in.
    private void MakeRoomForWhatComesOn()
    {
        var counts = new ComingOn();
        counts.Add(SceneObject);
        if (GameInstance.GetManager<TemplatePoolManager>(true) is { } pool) counts.Add(pool.SceneObject);
        World.FindSystem<PhysicsSystem>()?.ReserveColliders(counts.Colliders);
        World.FindSystem<RenderRegistry>()?.Reserve(counts.MeshRenderers, counts.SpriteRenderers, counts.ParticleSystems);
    }

    /// <summary>The components under some objects that are switched off (or on a switched-off object), by kind.</summary>
    private sealed class ComingOn
    {
        public int Colliders;
        public int MeshRenderers;
        public int SpriteRenderers;
        public int ParticleSystems;

        public void Add(SceneObject root)
        {
            foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true)) Colliders += c.IsActiveAndEnabled ? 0 : 1;
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) MeshRenderers += r.IsActiveAndEnabled ? 0 : 1;
            foreach (var r in root.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) SpriteRenderers += r.IsActiveAndEnabled ? 0 : 1;
            foreach (var p in root.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ParticleSystems += p.IsActiveAndEnabled ? 0 : 1;
        }
    }

    private void GetDoors()
    {
        doors.Clear();
        if (doorParent.IsAlive())
        {
            doorParent.SceneObject.GetComponentsInChildren(doors, includeInactive: false);
            // Stable, so that gates at the same z keep their hierarchy order from run to run.
            var ordered = doors.OrderBy(static d => d.Transform.Position.Z).ToList();
            doors.Clear();
            doors.AddRange(ordered);
        }

        for (var i = doors.Count - 1; i >= 0; i--) doors[i].ClearStart();
        if (character is not null)
        {
            for (var i = 0; i < doors.Count; i++) doors[i].ReservePieces(Math.Max(character.maxCube, character.GetNumberOfCubes));
        }

        currentDoor = doors.Count > 0 ? doors[currentIndexDoor] : null;
        if (currentDoor is not null && character is not null)
        {
            currentDoor.GenerateDoor(character.GetNumberOfCubes);
            currentDoor.onTriggered += onDoorTrigger;
            character.ProjectedDoor = currentDoor;
        }
    }

    private void GenerateNextDoor(int numberOfCubes)
    {
        currentIndexDoor++;
        if (currentIndexDoor >= doors.Count)
        {
            currentIndexDoor = doors.Count - 1;
            if (character is not null) character.ProjectedDoor = null;
            return;
        }
        currentDoor = doors[currentIndexDoor];
        currentDoor.GenerateDoor(numberOfCubes);
        currentDoor.onTriggered += onDoorTrigger;
        if (character is not null) character.ProjectedDoor = currentDoor;
    }

    private void Character_OnProgress(Vector3 pos)
    {
        if (character is not null) Pickups.Update(character, pos);
        if (!(totalDistance > 0f)) return;
        var progression = Progression;
        if (progression is not null) progression.Value = 1f - Vector3.Distance(pos, pathEnd) / totalDistance;
    }

    private void Character_OnNumberCubesChanged(MainCharacter sender)
    {
        if (character is null) return;
        if (character.HasLostCubes && !character.HasLoseCubesByGate)
        {
            currentDoor?.GenerateDoor(character.GetNumberOfCubes);
            character.HasLoseCubesByGate = false;
            character.HasLostCubes = false;
            character.RemoveCube();
        }

        if (sender.GetNumberOfCubes == 0)
        {
            GameInstance.GameflowMgr?.SwitchGameState<LoseGameState>(true);
            character.Stop();
        }
    }

    private void Door_OnTrigger(LevelTrigger sender)
    {
        sender.onTriggered -= onDoorTrigger;
        if (sender is not LevelDoor door) return;
        currentDoor = door;
        door.onCharacterExit += onDoorExit;
    }

    private void Door_OnCharacterExit(LevelDoor sender)
    {
        sender.onCharacterExit -= onDoorExit;
        if (character is null) return;
        var clean = !character.HasLostCubes;
        if (!clean)
        {
            character.RemoveCube();
        }
        else
        {
            character.AddCube();
            character.AddSpeed();
            sender.ValideGate();
        }
        onGatePassed?.Invoke(this, sender, clean);
        // The gate before this one is far behind the camera by now: its pieces go back to the pool before the next
        // wall is built, so that the pool holds enough for the two walls in sight (the one just passed and the
        // next) however long the level.
        var passed = doors.IndexOf(sender);
        if (passed >= 1) doors[passed - 1].ReleasePieces();
        GenerateNextDoor(character.GetNumberOfCubes);
    }

    private void WinTrigger_OnTrigger(LevelTrigger sender)
    {
        GameInstance.GameflowMgr?.SwitchGameState<WinGameState>(true);
        character?.Stop();
    }
}
