namespace Quorvale.Platform.Input.Actions;

/// <summary>How an <see cref="InputActionSource"/> delivers what happens to its actions.</summary>
public enum InputNotificationMode
{
    /// <summary>As C# events that code subscribes to (what controllers rely on).</summary>
    InvokeEvents,
    /// <summary>No notifications: code polls the actions' phases and values.</summary>
    PollOnly,
}
