using System.Collections;
using Quorvale.Platform.Physics;
using Quorvale.Platform.Routines;

namespace Quorvale.Platform;

/// <summary>
/// A component with behaviour: it can be enabled and disabled and receives the engine's hooks.
/// <para><b>Hooks.</b> Every hook is a protected virtual method, empty here. The engine finds out once
/// per class which hooks it overrides and calls only those, so an unused hook costs nothing. An override
/// should call the base version first.</para>
/// <para><b>Execution rank.</b> <see cref="ExecutionRankAttribute"/> orders classes: within each kind of
/// hook (creation, first-frame, per-frame, after-frame, physics-step) lower ranks run first. A class takes
/// the rank of its nearest base that declares one, else 0. Equal ranks run in creation order, and objects
/// built together (a scene, a template copy) are created in hierarchy order: parent before children,
/// siblings in order.</para>
/// <para><b>Lifecycle.</b> <see cref="LifecycleState"/> says where a behaviour stands; its transitions are
/// written in <see cref="BehaviourStates"/>.</para>
/// <list type="number">
/// <item><see cref="OnCreate"/> runs once, when the component comes to exist on an object that is active in
/// the hierarchy. When a scene or a template copy is built, every object, component and field of it is set
/// up first, then the creation hooks of all its components run in rank order. On an inactive object the
/// hook waits until the object first becomes active in the hierarchy.</item>
/// <item><see cref="OnEnabled"/> runs right after creation when the behaviour is enabled, and again on
/// every re-enable (setting <see cref="Enabled"/>, or its object becoming active in the hierarchy).
/// <see cref="OnDisabled"/> runs on disable, on deactivation and before destruction, for a behaviour that
/// was enabled and active.</item>
/// <item><see cref="OnStart"/> runs once, before the first per-frame hook, and only while enabled and active.
/// All pending first-frame hooks run at the start of the frame in rank order; a behaviour that becomes
/// pending during that pass (created by another's first-frame hook) runs in the same pass. Behaviours
/// created later in the frame get theirs before the per-frame hooks of the same frame.</item>
/// <item><see cref="OnUpdate"/> (per frame), <see cref="OnLateUpdate"/> (after every per-frame hook,
/// routine and tween of the frame) and <see cref="OnFixedUpdate"/> (every fixed physics step of 0.02 s)
/// run for started behaviours that are enabled on objects active in the hierarchy. A behaviour enabled
/// during a pass joins from the next pass; one disabled or destroyed during a pass is skipped at once.</item>
/// <item>Trigger and collision hooks arrive after the physics-step hooks of each fixed step;
/// <see cref="OnApplicationPause"/> once when the application pause starts (focus lost, minimised,
/// Escape) and once when the player resumes (see <see cref="Timing.GamePause"/>).</item>
/// <item><see cref="EngineObject.Destroy(EngineObject?)"/> takes effect at the end of the frame: until then
/// the object is alive and readable. Then the disabled hooks of the whole hierarchy run, then the
/// <see cref="OnDestroyed"/> hooks (parent first) of every behaviour that was created, and everything is
/// marked destroyed. <see cref="EngineObject.DestroyImmediate"/> does the same at once. Routines and
/// delayed calls owned by a behaviour stop when it is destroyed; routines also stop when its object is
/// deactivated.</item>
/// </list>
/// <para>An exception thrown by a hook is logged as an error with the behaviour as context; the frame goes on.</para>
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    /// <summary>Whether the behaviour wants hooks; it gets them only while its object is also active in the hierarchy.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!IsAttached || IsDestroyed) return;
            World.HierarchyEpoch++;
            World.Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled, created, not destroyed, and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && LifecycleState.IsCreated() && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>Where the behaviour stands in its lifecycle; the engine moves it along <see cref="BehaviourStates"/>.</summary>
    public BehaviourState LifecycleState { get; internal set; }

    internal int Rank { get; set; }
    internal HookMask Hooks { get; set; }

    /// <summary>The per-frame hook lists this behaviour is a member of, one bit per kind (kept by <see cref="HookList"/>).</summary>
    internal HookMask ListedIn { get; set; }

    /// <summary>Moved on to stop every routine (or cancel every delayed call) this behaviour owns, in one step.</summary>
    internal int RoutineEpoch { get; set; }

    internal int InvokeEpoch { get; set; }

    /// <summary>Runs a frame-stepped routine owned by this behaviour; it advances until its first yield now.</summary>
    public Routine StartRoutine(IEnumerator body) => World.Scheduler.Start(body, this);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Scheduler.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/> of scaled time, unless cancelled or this behaviour is destroyed.</summary>
    public ScheduledCall Invoke(Action action, float delaySeconds) => World.Scheduler.Delay(action, delaySeconds, false, this);

    /// <summary>
    /// <see cref="Invoke(Action, float)"/> through the record of an earlier call of the same action that is done,
    /// so that a call scheduled over and over allocates nothing; while <paramref name="previous"/> is still
    /// pending a new call is made beside it.
    /// </summary>
    public ScheduledCall Invoke(ScheduledCall? previous, Action action, float delaySeconds) =>
        World.Scheduler.Reschedule(previous, action, delaySeconds, false, this);

    /// <summary>Calls <paramref name="action"/> after a delay and then every <paramref name="repeatSeconds"/>, until cancelled.</summary>
    public ScheduledCall InvokeRepeating(Action action, float delaySeconds, float repeatSeconds) =>
        World.Scheduler.Delay(action, delaySeconds, false, this, repeatSeconds);

    /// <summary>Cancels every delayed call owned by this behaviour.</summary>
    public void CancelInvokes() => World.Scheduler.CancelAll(this);

    protected virtual void OnCreate() { }
    protected virtual void OnStart() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnFixedUpdate() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }
    protected virtual void OnApplicationPause(bool paused) { }

    // The engine's entry points; each hook is guarded so one faulty behaviour cannot stop the frame.
    internal void CallHook(HookKind kind)
    {
        try
        {
            switch (kind)
            {
                case HookKind.Create: OnCreate(); break;
                case HookKind.Start: OnStart(); break;
                case HookKind.Destroyed: OnDestroyed(); break;
                case HookKind.Update: OnUpdate(); break;
                case HookKind.LateUpdate: OnLateUpdate(); break;
                case HookKind.FixedUpdate: OnFixedUpdate(); break;
                case HookKind.Enabled: OnEnabled(); break;
                case HookKind.Disabled: OnDisabled(); break;
            }
        }
        catch (Exception ex)
        {
            Logging.EngineLog.Exception(ex, this);
        }
    }

    internal void CallContactHook(HookKind kind, Collider? other, Collision? collision)
    {
        try
        {
            switch (kind)
            {
                case HookKind.TriggerEnter: OnTriggerEnter(other!); break;
                case HookKind.TriggerStay: OnTriggerStay(other!); break;
                case HookKind.TriggerExit: OnTriggerExit(other!); break;
                case HookKind.CollisionEnter: OnCollisionEnter(collision!); break;
                case HookKind.CollisionStay: OnCollisionStay(collision!); break;
                case HookKind.CollisionExit: OnCollisionExit(collision!); break;
            }
        }
        catch (Exception ex)
        {
            Logging.EngineLog.Exception(ex, this);
        }
    }

    internal void CallApplicationPause(bool paused)
    {
        try { OnApplicationPause(paused); }
        catch (Exception ex) { Logging.EngineLog.Exception(ex, this); }
    }

    /// <summary>True when this behaviour's class overrides the hook, so the engine calls it.</summary>
    public bool HasHook(HookKind kind) => (Hooks & HookMasks.Of(kind)) != 0;

    /// <summary>Each hook with the method that carries it, for finding the ones a class overrides.</summary>
    internal static readonly (HookKind Kind, string Method)[] HookMethods =
    [
        (HookKind.Create, nameof(OnCreate)), (HookKind.Start, nameof(OnStart)), (HookKind.Destroyed, nameof(OnDestroyed)),
        (HookKind.Update, nameof(OnUpdate)), (HookKind.LateUpdate, nameof(OnLateUpdate)), (HookKind.FixedUpdate, nameof(OnFixedUpdate)),
        (HookKind.Enabled, nameof(OnEnabled)), (HookKind.Disabled, nameof(OnDisabled)),
        (HookKind.TriggerEnter, nameof(OnTriggerEnter)), (HookKind.TriggerStay, nameof(OnTriggerStay)), (HookKind.TriggerExit, nameof(OnTriggerExit)),
        (HookKind.CollisionEnter, nameof(OnCollisionEnter)), (HookKind.CollisionStay, nameof(OnCollisionStay)), (HookKind.CollisionExit, nameof(OnCollisionExit)),
        (HookKind.ApplicationPause, nameof(OnApplicationPause)),
    ];
}
