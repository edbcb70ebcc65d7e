using System.Collections;
using System.Numerics;
using Quorvale.Modules;
using Quorvale.Platform;
using Quorvale.Platform.Physics;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.Routines;
using Quorvale.Platform.Scenes;
using Quorvale.Platform.Tweening;

namespace Quorvale.Runner;

/// <summary>
/// One cube of the character's stack: reports damaging contacts, moves where the character sends it
/// (slide or jump), plays its spawn and removal and shows one of four expressions. The character decides
/// where cubes go and which are lost; the cube keeps its collider off while it moves.
/// </summary>
public class PlayerCube : Behaviour
{
    /// <summary>Physics layer of the colliders that damage a cube (gate walls and obstacles).</summary>
    [ValueRange(0, 31)] public int layerDoorDamage = RunnerLayers.Damage;

    /// <summary>Seconds for which the happy expression is locked.</summary>
    [ValueRange(0, 60)] public float happyFaceDuration = 0.4f;

    /// <summary>Seconds for which the unhappy expression is locked.</summary>
    [ValueRange(0, 60)] public float unHappyFaceDuration = 0.4f;

    /// <summary>Off while the cube moves, on again when a move ends.</summary>
    public BoxCollider? cubeCollider;

    /// <summary>The face drawn on the cube; active only on the leading cube.</summary>
    public SceneObject? face;

    /// <summary>When the silhouette fits the next gate, or no gate is near.</summary>
    public Sprite? normalFace;

    /// <summary>When the silhouette does not fit the next gate.</summary>
    public Sprite? thinkFace;

    /// <summary>After a gate was passed cleanly.</summary>
    public Sprite? happyFace;

    /// <summary>After cubes were lost.</summary>
    public Sprite? unHappyFace;

    /// <summary>The puff played when the cube spawns, and when it is removed if no pooled <see cref="lostEffect"/> is set (a child of the cube).</summary>
    public ParticleSystem? fx_destroy;

    /// <summary>The pooled puff handed out where the cube stood when it is removed.</summary>
    public Poolable? lostEffect;

    [NonSerialized] private bool _isFace;
    [NonSerialized] public bool isNormalFace;
    [NonSerialized] public bool isHappyFace;
    [NonSerialized] public bool isUnHappyFace;
    [NonSerialized] public bool isThinKFace;

    /// <summary>The pending drop of the spawn animation, while a move may still cancel it.</summary>
    [NonSerialized] public TweenHandle spawnTween;

    /// <summary>Raised on every damaging contact; the flag says whether a gate was struck.</summary>
    public event Action<PlayerCube, bool>? onDoorCollided;

    // The tweens of the move under way; a new move replaces them, so that an earlier move's end can
    // neither switch the collider on nor reset the spin while the new one runs.
    private TweenHandle moveTween;
    private TweenHandle scaleTween;
    // Made with the cube: a cube's first move or drop, in the middle of a level, made it otherwise.
    private readonly Action goToFinished;
    private Action? customDestroy;
    private Action? endHappyFace;
    private Action? endUnHappyFace;
    private Action? giveBack;
    // Delayed calls made again for every removal and face lock; done ones are reused, so steady play allocates none.
    private ScheduledCall? customDestroyCall;
    private ScheduledCall? happyFaceCall;
    private ScheduledCall? unHappyFaceCall;
    private ScheduledCall? giveBackCall;
    // What a new copy starts with, put back each time the scene's pool hands this cube out again.
    private Poolable? poolable;
    private Sprite? startSprite;
    private bool startColliderEnabled;

    public bool IsFace => _isFace;

    protected override void OnCreate()
    {
        base.OnCreate();
        // A cube smashes crates as hard as the character runs.
        if (GetComponent<Destructor>() is { getVelocity: null } destructor) destructor.getVelocity = CharacterSpeed;
        startSprite = FaceRenderer()?.sprite;
        startColliderEnabled = !cubeCollider.IsAlive() || cubeCollider.Enabled;
        poolable = GetComponent<Poolable>();
        // The records of the delayed calls of every removal and face lock, made with the cube.
        var scheduler = World.Scheduler;
        customDestroyCall = scheduler.Prepare(customDestroy ??= CustomDestroy, false, this);
        giveBackCall = scheduler.Prepare(giveBack ??= GiveBack, false, this);
        happyFaceCall = scheduler.Prepare(endHappyFace ??= EndHappyFace, false, this);
        unHappyFaceCall = scheduler.Prepare(endUnHappyFace ??= EndUnHappyFace, false, this);
        if (poolable is not null)
        {
            poolable.onInstantiated += OnHandedOut;
            poolable.onReleased += OnTakenBack;
        }
    }

    /// <summary>Handed out again by the pool: the cube starts over as a new copy of the template would.</summary>
    private void OnHandedOut(Poolable _)
    {
        _isFace = face.IsAlive() && face.ActiveSelf;
        isNormalFace = isHappyFace = isUnHappyFace = isThinKFace = false;
        spawnTween = moveTween = scaleTween = TweenHandle.None;
        if (FaceRenderer() is { } renderer) renderer.sprite = startSprite;
        if (cubeCollider.IsAlive()) cubeCollider.Enabled = startColliderEnabled;
        ReattachDestroyEffect();
    }

    /// <summary>Back in the pool: nothing of this life goes on, and no one is listening any more.</summary>
    private void OnTakenBack(Poolable _)
    {
        Tween.CancelAll(SceneObject);
        StopAllRoutines();
        CancelInvokes();
        onDoorCollided = null;
    }

    private float CharacterSpeed() =>
        Transform.Parent?.SceneObject.GetComponent<MainCharacter>()?.Spline is { } follower && follower.IsAlive() ? follower.followSpeed : 0f;

    public PlayerCube() => goToFinished = OnGoToFinished;

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        if (other.SceneObject.Layer != layerDoorDamage) return;
        var door = other.SceneObject.GetComponentInParent<LevelDoor>(true);
        var isGate = door is not null;
        door?.OnCollide();
        onDoorCollided?.Invoke(this, isGate);
    }

    /// <summary>Moves to a local position: slides when the height stays, jumps otherwise.</summary>
    public void GoTo(Vector3 position)
    {
        SetColliderEnabled(false);
        if (!spawnTween.IsNone)
        {
            // A paused drop is never resumed: the move replaces it.
            spawnTween.Pause();
            spawnTween = TweenHandle.None;
        }
        moveTween.Cancel();
        if (scaleTween.IsActive)
        {
            // A jump cut short ends its pop and spin at once.
            scaleTween.Cancel();
            Transform.LocalScale = Vector3.One;
            Transform.LocalRotation = Quaternion.Identity;
        }
        if (Transform.LocalPosition.Y == position.Y) MoveTo(position);
        else JumpTo(position);
    }

    private void MoveTo(Vector3 position)
    {
        moveTween = Tween.MoveLocal(SceneObject, position, 0.2f).SetEase(EaseType.easeOutCirc).SetOnComplete(goToFinished);
    }

    private void JumpTo(Vector3 position)
    {
        Transform.LocalPosition = position;
        Transform.LocalScale = Vector3.Zero;
        scaleTween = Tween.Scale(SceneObject, Vector3.One, 0.35f).SetEase(EaseType.easeOutBounce);
        moveTween = Tween.RotateAround(SceneObject, Vector3.UnitY, 90f, 0.35f).SetEase(EaseType.easeOutBounce).SetOnComplete(goToFinished);
    }

    private void OnGoToFinished()
    {
        // The quarter turn of a jump is only seen while it runs.
        Transform.LocalRotation = Quaternion.Identity;
        SetColliderEnabled(true);
    }

    /// <summary>The arrival of a new cube: drops in from two units above after a short wait.</summary>
    public void SpawnEffect()
    {
        var p = Transform.LocalPosition;
        SetColliderEnabled(false);
        Transform.LocalPosition = p + new Vector3(0, 2, 0);
        PlayDestroyEffect();
        spawnTween = Tween.MoveLocal(SceneObject, p, 0.3f).SetEase(EaseType.easeOutBounce).SetDelay(0.4f).SetOnComplete(goToFinished);
    }

    /// <summary>Plays the removal after <paramref name="delay"/> seconds and destroys the cube 1.2 seconds after that.</summary>
    public void Remove(float delay)
    {
        // The cube is knocked off the stack: it flies up and back, away from the side it stood on, while it pops.
        var from = Transform.LocalPosition;
        var side = from.X > 0.25f ? 1f : from.X < -0.25f ? -1f : (Transform.GetSiblingIndex() % 2 == 0 ? 1f : -1f);
        Tween.MoveLocal(SceneObject, from + new Vector3(side * 1.6f, 1.8f, -1.4f), 0.5f).SetEase(EaseType.easeOutQuad).SetDelay(delay);
        Tween.Sequence(SceneObject)
            .AppendDelay(delay)
            .Append(Tween.Scale(SceneObject, new Vector3(0.8f), 0.1f).SetEase(EaseType.easeInCirc))
            .Append(Tween.Scale(SceneObject, new Vector3(1.5f), 0.2f).SetEase(EaseType.easeOutElastic))
            .Append(Tween.Scale(SceneObject, Vector3.Zero, 4f).SetEase(EaseType.easeOutElastic));
        customDestroyCall = Invoke(customDestroyCall, customDestroy ??= CustomDestroy, delay + 0.4f);
    }

    private void CustomDestroy()
    {
        DetachDestroyEffect();
        // A pooled cube goes back to the scene's pool, to be handed out at a later gate, instead of being destroyed.
        if (poolable?.SourcePool is not null) giveBackCall = Invoke(giveBackCall, giveBack ??= GiveBack, 0.8f);
        else Destroy(SceneObject, 0.8f);
    }

    private void GiveBack() => PooledCopies.Give(SceneObject);

    public void ActiveFace(bool active)
    {
        face?.SetActive(active);
        _isFace = active;
    }

    /// <summary>The expression when the silhouette fits the next gate, or when no gate is near.</summary>
    public void SetNormalFace()
    {
        if (isNormalFace || isHappyFace || isUnHappyFace) return;
        ShowExpression(normalFace);
        isNormalFace = true;
        isThinKFace = false;
    }

    /// <summary>The expression when the silhouette does not fit the next gate.</summary>
    public void SetThinkFace()
    {
        if (isThinKFace || isHappyFace || isUnHappyFace) return;
        ShowExpression(thinkFace);
        isNormalFace = false;
        isThinKFace = true;
    }

    /// <summary>Shows the happy expression and locks it for <see cref="happyFaceDuration"/> seconds; the sprite stays until the next accepted normal or think request.</summary>
    public void SetHappyFace()
    {
        if (isHappyFace) return;
        isNormalFace = false;
        isUnHappyFace = false;
        isThinKFace = false;
        isHappyFace = true;
        ShowExpression(happyFace);
        happyFaceCall = Invoke(happyFaceCall, endHappyFace ??= EndHappyFace, happyFaceDuration);
    }

    /// <summary>Shows the unhappy expression and locks it for <see cref="unHappyFaceDuration"/> seconds.</summary>
    public void SetUnHappyFace()
    {
        if (isUnHappyFace) return;
        isNormalFace = false;
        isHappyFace = false;
        isThinKFace = false;
        isUnHappyFace = true;
        ShowExpression(unHappyFace);
        unHappyFaceCall = Invoke(unHappyFaceCall, endUnHappyFace ??= EndUnHappyFace, unHappyFaceDuration);
    }

    /// <summary>Called when the character stops; a cube has nothing to undo.</summary>
    public void Clear()
    {
    }

    private void EndHappyFace() => isHappyFace = false;

    private void EndUnHappyFace() => isUnHappyFace = false;

    private void SetColliderEnabled(bool value)
    {
        if (cubeCollider.IsAlive()) cubeCollider.Enabled = value;
    }

    private void ShowExpression(Sprite? sprite)
    {
        if (FaceRenderer() is { } renderer) renderer.sprite = sprite;
    }

    private SpriteRenderer? FaceRenderer() => face.IsAlive() ? face.GetComponent<SpriteRenderer>() : null;

    private void PlayDestroyEffect()
    {
        if (fx_destroy is { IsDestroyed: false }) fx_destroy.Play(true);
    }

    private void DetachDestroyEffect()
    {
        if (PooledEffects.Play(lostEffect, Transform.Position) is not null) return;
        if (fx_destroy is not { IsDestroyed: false }) return;
        // The puff outlives the cube's shrinking: it plays from the character, where the cube stood. A pooled
        // cube takes it back when it goes back to the pool; any other cube's puff goes with it.
        fx_destroy.Transform.SetParent(Transform.Parent, keepWorldPose: true);
        fx_destroy.Play(true);
        if (poolable?.SourcePool is null) Destroy(fx_destroy.SceneObject, 0.8f);
    }

    private void ReattachDestroyEffect()
    {
        if (fx_destroy is not { IsDestroyed: false } || ReferenceEquals(fx_destroy.Transform.Parent, Transform)) return;
        fx_destroy.Stop();
        fx_destroy.Transform.SetParent(Transform, keepWorldPose: false);
        fx_destroy.Transform.LocalPosition = Vector3.Zero;
        fx_destroy.Transform.LocalRotation = Quaternion.Identity;
    }
}
