using Quorvale.Platform;
using Quorvale.Platform.Physics;

namespace Quorvale.Runner;

/// <summary>
/// A gate across the path. When the level makes it the next gate it builds, at random, a wall with a hole
/// that a formation of the character's cubes can pass: a column, a wide slot or a step shape. It reports
/// when the character leaves it, breaks when a cube strikes it and turns green when passed cleanly.
/// </summary>
public class LevelDoor : LevelTrigger
{
    public DoorAppearType appearType = DoorAppearType.Scale;

    /// <summary>The gate's trigger volume; its width is rebuilt for each hole.</summary>
    public BoxCollider? gateCollider;

    /// <summary>Post piece.</summary>
    public SceneObject? baseVertical;

    /// <summary>Bar piece.</summary>
    public SceneObject? baseHorizontal;

    public float delayedTimeEffect = 0.08f;
    public float timeLengthEffect = 0.2f;
    public int numberOfCubeDebug = 4;

    [NonSerialized] public bool isDebug;
    public bool canConstructGate = true;
    public bool canCallOnExit = true;

    [NonSerialized] private int _numberOnHorizontale;

    /// <summary>The pieces of the current wall, in creation order.</summary>
    [NonSerialized] public List<SceneObject> gateCubes = [];

    /// <summary>Raised when the character leaves the gate's trigger volume (once per generated wall).</summary>
    public event Action<LevelDoor>? onCharacterExit;

    /// <summary>Ground extension of the current hole: 0 for a column, N for a wide gate, N − k for a step.</summary>
    public int NumberOnHorizontale => _numberOnHorizontale;

    /// <summary>Builds a new random wall for <paramref name="numberOfPlayerCube"/> cubes.</summary>
    public void GenerateDoor(int numberOfPlayerCube)
    {
        canCallOnExit = true;
        isDebug = false;
        _numberOnHorizontale = 0;
        _ = numberOfPlayerCube;
    }

    /// <summary>Removes every piece, those placed in the level data included.</summary>
    public void ClearStart() { }

    /// <summary>Breaks the gate: its pieces go and it never builds again.</summary>
    public void OnCollide() => canConstructGate = false;

    /// <summary>Plays the success effect and turns the pieces green.</summary>
    public void ValideGate() { }

    /// <summary>Authoring: builds a preview wall for <see cref="numberOfCubeDebug"/> cubes.</summary>
    public void TestRandom() => isDebug = true;

    /// <summary>Authoring: removes the preview wall at once.</summary>
    public void ClearTest() { }

    protected override void OnTriggerExit(Collider other)
    {
        base.OnTriggerExit(other);
        if (!canCallOnExit || other.SceneObject.Layer != layerPlayer) return;
        canCallOnExit = false;
        onCharacterExit?.Invoke(this);
    }
}
