using System.Numerics;
using Quorvale.Framework;
using Quorvale.Modules;
using Quorvale.Platform;
using Quorvale.Platform.Physics;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.Scenes;
using Quorvale.Platform.Splines;
using Quorvale.Platform.Tweening;

namespace Quorvale.Runner;

/// <summary>
/// A gate across the path. When the level makes it the next gate it builds, at random, a wall with a hole
/// that a formation of the character's cubes can pass: a column, a wide slot or a step shape, out of post
/// and bar pieces. It widens its trigger volume to the hole, animates the pieces in, reports when the
/// character leaves it, breaks when a cube strikes it and turns green when passed cleanly.
/// <para>Pieces are placed in the gate's own frame: +x across the path, +y up, one unit per cube. The post
/// template stands on its origin with its height along its local y; the bar template has its origin at
/// its right-hand end, its length along its local y pointing to −x.</para>
/// </summary>
public class LevelDoor : LevelTrigger
{
    private static readonly Color Green = new(0f, 1f, 0f, 1f);

    /// <summary>How the pieces animate in.</summary>
    public DoorAppearType appearType = DoorAppearType.Scale;

    /// <summary>The gate's trigger volume; its width is rebuilt for each hole.</summary>
    [RequiredField] public BoxCollider? gateCollider;

    /// <summary>Places the gate on the path; may be none. Switched off when the gate is built.</summary>
    public SplinePositioner? positionner;

    /// <summary>Idle effect, stopped when a wall is generated.</summary>
    public ParticleSystem? standParticle;

    /// <summary>Played when the gate is passed cleanly, when no pooled <see cref="successBurst"/> is set.</summary>
    public ParticleSystem? fx_DestructOnCollide;

    /// <summary>The pooled burst handed out at the gate when it is passed cleanly.</summary>
    public Poolable? successBurst;

    /// <summary>The pooled loose piece that each wall piece turns into when a cube strikes the gate.</summary>
    public Poolable? brokenPiece;

    /// <summary>Impulse that throws the loose pieces of a struck gate away from the path, per unit of mass.</summary>
    public float breakImpulse = 6f;

    /// <summary>Post piece.</summary>
    [RequiredField] public SceneObject? baseVertical;

    /// <summary>Bar piece.</summary>
    [RequiredField] public SceneObject? baseHorizontal;

    /// <summary>Delay step between pieces in the <see cref="DoorAppearType.Scale"/> animation, seconds.</summary>
    [ValueRange(0, 60)] public float delayedTimeEffect = 0.08f;

    /// <summary>Duration of each piece's appear tween, seconds.</summary>
    [ValueRange(0, 60)] public float timeLengthEffect = 0.2f;

    /// <summary>Cube count used by <see cref="TestRandom"/>.</summary>
    [ValueRange(1, 100, Limit = MainCharacter.CubeLimit)] public int numberOfCubeDebug = 4;

    /// <summary>When true, a built wall gets no collider rebuild and no appear animation.</summary>
    public bool isDebug;

    /// <summary>False once the gate was struck: a struck gate never builds again.</summary>
    public bool canConstructGate = true;

    /// <summary><see cref="onCharacterExit"/> may be raised once per generated wall.</summary>
    public bool canCallOnExit = true;

    [NonSerialized] private int _numberOnHorizontale;

    /// <summary>The pieces of the current wall, in creation order.</summary>
    [NonSerialized] public List<SceneObject> gateCubes = [];

    /// <summary>Raised when the character leaves the gate's trigger volume (once per generated wall).</summary>
    public event Action<LevelDoor>? onCharacterExit;

    /// <summary>Ground extension of the current hole: 0 for a column, N for a wide gate, N − k for a step.</summary>
    public int NumberOnHorizontale => _numberOnHorizontale;

    protected override void OnStart()
    {
        base.OnStart();
        isDebug = false;
    }

    protected override void OnTriggerExit(Collider other)
    {
        base.OnTriggerExit(other);
        if (!canCallOnExit || other.SceneObject.Layer != layerPlayer) return;
        canCallOnExit = false;
        onCharacterExit?.Invoke(this);
    }

    /// <summary>Builds a new random wall for <paramref name="numberOfPlayerCube"/> cubes.</summary>
    public void GenerateDoor(int numberOfPlayerCube)
    {
        canCallOnExit = true;
        isDebug = false;
        if (standParticle is { IsDestroyed: false }) standParticle.Stop();
        ClearList();
        ConstructRandomDoor(numberOfPlayerCube);
    }

    /// <summary>Removes every piece, those placed in the level data included.</summary>
    public void ClearStart() => ClearList();

    /// <summary>Breaks the gate: its pieces go and it never builds again. The trigger volume stays.</summary>
    public void OnCollide()
    {
        canConstructGate = false;
        ThrowLoosePieces();
        for (var i = gateCubes.Count - 1; i >= 0; i--) ReleasePiece(gateCubes[i]);
        gateCubes.Clear();
    }

    /// <summary>Plays the success effect and turns the pieces green.</summary>
    public void ValideGate()
    {
        var pooled = PooledEffects.Play(successBurst, Transform.TransformPoint(new Vector3(0f, 0.1f, 0f)));
        if (pooled is null && fx_DestructOnCollide is { IsDestroyed: false })
        {
            fx_DestructOnCollide.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
            fx_DestructOnCollide.Play(true);
        }
        for (var i = gateCubes.Count - 1; i >= 0; i--)
        {
            var piece = gateCubes[i];
            // Pieces of a struck gate are gone, and a piece without its visual has nothing to colour;
            // the others still turn green.
            if (!piece.IsAlive() || piece.Transform.ChildCount == 0) continue;
            var first = piece.Transform.GetChild(0).SceneObject;
            if (!first.IsAlive()) continue;
            var renderer = first.GetComponent<Renderer>();
            if (renderer?.Material is { } material) material.Color = Green;
        }
    }

    /// <summary>Each standing piece of the wall is replaced by a loose one, thrown forward and up from the gate's foot.</summary>
    private void ThrowLoosePieces()
    {
        if (brokenPiece is null) return;
        var centre = Transform.Position - Transform.Forward + Vector3.UnitY * 0.5f;
        for (var i = 0; i < gateCubes.Count; i++)
        {
            var piece = gateCubes[i];
            if (!piece.IsAlive()) continue;
            var t = piece.Transform;
            var loose = PooledEffects.Play(brokenPiece, t.Position, t.Rotation);
            if (loose is null) return;
            loose.Transform.LocalScale = t.LossyScale;
            if (loose.GetComponent<Rigidbody>() is { } body)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                body.AddExplosionForce(breakImpulse * body.mass, centre, 0f, 1f, ForceMode.Impulse);
            }
        }
    }

    /// <summary>Authoring: builds a preview wall for <see cref="numberOfCubeDebug"/> cubes, without collider change or animation.</summary>
    public void TestRandom()
    {
        isDebug = true;
        ConstructRandomDoor(numberOfCubeDebug);
    }

    /// <summary>Authoring: removes the preview wall at once.</summary>
    public void ClearTest()
    {
        for (var i = gateCubes.Count - 1; i >= 0; i--) DestroyImmediate(gateCubes[i]);
        gateCubes.Clear();
    }

    /// <summary>
    /// Makes room, in the piece list and among the gate's children, for the biggest wall a stack of up to
    /// <paramref name="maxCubes"/> cubes gets (a column: two posts a cube and a bar), so that building walls during
    /// play allocates nothing. Called while the level loads.
    /// </summary>
    public void ReservePieces(int maxCubes)
    {
        var pieces = Math.Max(2 * maxCubes + 1, 3);
        gateCubes.EnsureCapacity(pieces);
        Transform.EnsureChildCapacity(Transform.ChildCount + pieces);
    }

    /// <summary>Gives the wall's pieces back (to the scene's pool when they came from it), before the level goes.</summary>
    public void ReleasePieces()
    {
        for (var i = gateCubes.Count - 1; i >= 0; i--) ReleasePiece(gateCubes[i]);
        gateCubes.Clear();
    }

    private void ClearList()
    {
        for (var i = gateCubes.Count - 1; i >= 0; i--) ReleasePiece(gateCubes[i]);
        var children = Transform.Children;
        if (children.Count > 1)
        {
            // Pieces placed in the level data go too; the particle effects stay.
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var child = children[i].SceneObject;
                if (child.GetComponent<ParticleSystem>() is null) Destroy(child);
            }
        }
        gateCubes.Clear();
    }

    private void ConstructRandomDoor(int numberOfCube)
    {
        if (!canConstructGate) return;
        // One draw for every count, a single cube included, so the generator's sequence does not depend on it.
        ConstructDoor(numberOfCube, World.Random.Range(0, numberOfCube + 1));
    }

    /// <summary>
    /// Builds the wall for <paramref name="n"/> cubes and the draw <paramref name="r"/> (0 to n): a column
    /// when n is 1 or r is n, a wide gate when r is 0 or 1, otherwise a step whose column is r cubes high.
    /// </summary>
    internal void ConstructDoor(int n, int r)
    {
        if (!canConstructGate) return;
        var positioned = positionner.IsAlive();
        var rotation = Quaternion.Identity;
        if (positioned)
        {
            // The pieces are placed in an unrotated frame; the gate's turn on the path is put back after.
            positionner!.Enabled = false;
            rotation = Transform.Rotation;
            Transform.Rotation = Quaternion.Identity;
        }

        if (n == 1 || r == n) BuildColumn(n);
        else if (r <= 1) SpawnFullHorizontal(n);
        else BuildStep(n, r);

        if (positioned) Transform.Rotation = rotation;
        if (!isDebug)
        {
            RebuildCollider(_numberOnHorizontale);
            JuicyAppear();
        }
    }

    private void BuildColumn(int n)
    {
        // The left side, then the right (a loop over a list of the two was a new array per wall without optimisation).
        for (var x = -1f; x <= 1f; x += 2f)
        {
            for (var i = 0; i < n; i++) AddPiece(baseVertical, new Vector3(x, i, 0), new Vector3(0.5f, i == n - 1 ? 1.25f : 1f, 0.5f));
        }
        AddPiece(baseHorizontal, new Vector3(1.25f, n + 0.5f, 0), new Vector3(0.5f, 2.5f, 0.5f));
        _numberOnHorizontale = 0;
    }

    private void BuildStep(int n, int k)
    {
        var w = n - k;
        var h = w * 0.5f + 1f;
        for (var i = 0; i < k; i++) AddPiece(baseVertical, new Vector3(-h, i, 0), new Vector3(0.5f, i == k - 1 ? 1.25f : 1f, 0.5f));
        for (var i = 0; i < k - 1; i++) AddPiece(baseVertical, new Vector3(2f - h, i + 1.25f, 0), new Vector3(0.5f, 1f, 0.5f));
        AddPiece(baseVertical, new Vector3(h, 0, 0), new Vector3(0.5f, 1.25f, 0.5f));
        AddPiece(baseHorizontal, new Vector3(h + 0.25f, 1.5f, 0), new Vector3(0.5f, w, 0.5f));
        AddPiece(baseHorizontal, new Vector3(2f - h + 0.25f, (k - 1) + 1.5f, 0), new Vector3(0.5f, 2.5f, 0.5f));
        _numberOnHorizontale = w;
    }

    private void SpawnFullHorizontal(int n)
    {
        SceneObject? last = null;
        for (var s = 0; s < 2; s++)
        {
            var x = n >= 2 ? (s == 0 ? -(n + 1) * 0.5f : (n + 1) * 0.5f) : (s == 0 ? -n : n);
            last = AddPiece(baseVertical, new Vector3(x, 0, 0), null);
        }
        _numberOnHorizontale = n;
        if (last is null) return;
        var barScale = baseHorizontal?.Transform.LocalScale ?? Vector3.One;
        var at = last.Transform.LocalPosition + new Vector3(0.25f, last.Transform.LocalScale.Y + 0.25f, 0);
        AddPiece(baseHorizontal, at, new Vector3(barScale.X, n + 1.5f, barScale.Z));
    }

    /// <summary>
    /// A copy of a piece template under the gate, from the scene's pool when there is one and the template is
    /// poolable (pieces come and go with every gate, and reusing them allocates nothing). A missing template is
    /// reported and the piece left out.
    /// </summary>
    private SceneObject? AddPiece(SceneObject? template, Vector3 localPosition, Vector3? localScale)
    {
        if (!template.IsAlive())
        {
            Debug.LogWarning($"Gate '{Name}' has no piece template: a piece is left out.", this);
            return null;
        }
        var piece = PooledCopies.Take(template, Transform);
        if (PooledCopies.IsPooled(piece)) RestoreColour(piece, template);
        piece.Transform.LocalPosition = localPosition;
        if (localScale is { } scale) piece.Transform.LocalScale = scale;
        gateCubes.Add(piece);
        return piece;
    }

    /// <summary>A reused piece may have been turned green by its last gate: its own material takes the template's colour again.</summary>
    private static void RestoreColour(SceneObject piece, SceneObject template)
    {
        if (piece.Transform.ChildCount == 0 || template.Transform.ChildCount == 0) return;
        var renderer = piece.Transform.GetChild(0).SceneObject.GetComponent<Renderer>();
        var original = template.Transform.GetChild(0).SceneObject.GetComponent<Renderer>()?.SharedMaterial;
        if (renderer is null || original is null || ReferenceEquals(renderer.SharedMaterial, original)) return;
        if (renderer.Material is { } own) own.Color = original.Color;
    }

    private static void ReleasePiece(SceneObject piece) => PooledCopies.Give(piece);

    private void RebuildCollider(int n)
    {
        if (!gateCollider.IsAlive()) return;
        gateCollider.size = new Vector3(n + 1, gateCollider.size.Y, gateCollider.size.Z);
    }

    private void JuicyAppear()
    {
        for (var i = gateCubes.Count - 1; i >= 0; i--)
        {
            var piece = gateCubes[i];
            if (appearType == DoorAppearType.Scale)
            {
                var s = piece.Transform.LocalScale;
                piece.Transform.LocalScale = Vector3.Zero;
                Tween.Scale(piece, s, timeLengthEffect).SetEase(EaseType.easeOutCirc).SetDelay(delayedTimeEffect * i);
            }
            else
            {
                var p = piece.Transform.LocalPosition;
                piece.Transform.LocalPosition = p + new Vector3(0, 3, 0);
                Tween.MoveLocal(piece, p, timeLengthEffect).SetEase(EaseType.easeOutBounce);
            }
        }
    }
}
