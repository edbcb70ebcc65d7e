using System.Reflection;
using Quorvale.Platform;
using Quorvale.Platform.Input.Actions;

namespace Quorvale.Framework;

/// <summary>
/// Base of the components that turn player input into game actions. Attached to an input source, it
/// forwards every triggered action, in every phase, to a method of its own named "On" + the action's name
/// that takes exactly one <see cref="InputActionContext"/> (of any visibility, inherited unless private to
/// a base); actions without such a method are ignored silently. The source's controls-changed,
/// device-lost and device-regained notifications reach the three overridable hooks.
/// <para>While the game is paused (the pause screen, a full-screen ad) actions are not forwarded, so the
/// game does not act behind the screen that covers it; a controller that runs the pause itself says so
/// through <see cref="ActsWhilePaused"/>.</para>
/// </summary>
[ExecutionRank(-85)]
public abstract class Controller : Behaviour
{
    /// <summary>The input source this controller reacts to; may be none.</summary>
    public InputActionSource? inputSource;

    /// <summary>Which methods the forwarding may call.</summary>
    public BindingFlags methodFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The controller's run-time class, recorded at creation.</summary>
    protected Type? thisType;

    /// <summary>The parameter list an action handler must have.</summary>
    protected Type[] methodParameterTypes = [typeof(InputActionContext)];

    /// <summary>The argument array reused for every forwarded call.</summary>
    protected readonly object?[] parameters = new object?[1];

    // Made once, so the same delegates can be removed from a source again.
    private readonly Action<InputActionContext> forwardAction;
    private readonly Action<InputActionSource> controlsChanged;
    private readonly Action<InputActionSource> deviceLost;
    private readonly Action<InputActionSource> deviceRegained;

    protected Controller()
    {
        forwardAction = ForwardAction;
        controlsChanged = source => OnControlsChanged(source);
        deviceLost = source => OnDeviceLost(source);
        deviceRegained = source => OnDeviceRegained(source);
    }

    /// <summary>Writing unsubscribes from the old source (if any) and subscribes to the new one (if any).</summary>
    public InputActionSource? InputSource
    {
        get => inputSource;
        set
        {
            if (inputSource is not null) Unsubscribe(inputSource);
            inputSource = value;
            if (inputSource is not null) Subscribe(inputSource);
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        thisType = GetType();
        if (inputSource is null) return;
        // The source may have been written through InputSource before creation (in a build, or while the
        // object was inactive), which subscribed already: keep one subscription.
        Unsubscribe(inputSource);
        Subscribe(inputSource);
    }

    /// <summary>True for a controller whose actions matter while the game is paused (the pause menu's).</summary>
    protected virtual bool ActsWhilePaused => false;

    /// <summary>True while game input must be ignored: the game is paused and this controller does not act then.</summary>
    protected bool InputBlocked => !ActsWhilePaused && World.Pause.BlocksInput;

    protected virtual void OnControlsChanged(InputActionSource source) { }

    protected virtual void OnDeviceLost(InputActionSource source) { }

    protected virtual void OnDeviceRegained(InputActionSource source) { }

    /// <summary>Authoring time: makes the assigned source deliver its notifications as the events the controller subscribes to.</summary>
    protected void OnInputSourceChanged()
    {
        if (inputSource is not null) inputSource.notificationMode = InputNotificationMode.InvokeEvents;
    }

    private void Subscribe(InputActionSource source)
    {
        source.ActionTriggered += forwardAction;
        source.ControlsChanged += controlsChanged;
        source.DeviceLost += deviceLost;
        source.DeviceRegained += deviceRegained;
    }

    private void Unsubscribe(InputActionSource source)
    {
        source.ActionTriggered -= forwardAction;
        source.ControlsChanged -= controlsChanged;
        source.DeviceLost -= deviceLost;
        source.DeviceRegained -= deviceRegained;
    }

    private void ForwardAction(InputActionContext context)
    {
        if (InputBlocked) return;
        var type = thisType ?? GetType();
        // ExactBinding: a method taking a base type of the context (object, say) is not a handler.
        var handler = type.GetMethod("On" + context.Action.Name, methodFlags | BindingFlags.ExactBinding, null, methodParameterTypes, null);
        if (handler is null) return;
        parameters[0] = context;
        try
        {
            handler.Invoke(this, parameters);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            // A failing handler is reported like a failing hook; the source goes on notifying the others.
            Platform.Logging.EngineLog.Exception(ex.InnerException, this);
        }
    }
}
