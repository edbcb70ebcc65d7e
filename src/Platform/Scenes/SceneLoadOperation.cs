namespace Quorvale.Platform.Scenes;

/// <summary>
/// An asynchronous scene load. Poll it once per frame: <see cref="Progress"/> rises from 0 to 1 and never
/// falls; <see cref="IsDone"/> turns true at the end of the frame in which the scene was built (or the
/// load failed, see <see cref="Error"/>).
/// </summary>
public sealed class SceneLoadOperation
{
    private float progress;

    internal SceneLoadOperation(Scene scene, LoadSceneMode mode)
    {
        Scene = scene;
        Mode = mode;
    }

    /// <summary>The scene being loaded; it is in the world's loaded scenes once the load is done.</summary>
    public Scene Scene { get; }

    public LoadSceneMode Mode { get; }

    /// <summary>0 to 1; 1 exactly when <see cref="IsDone"/> after a successful load.</summary>
    public float Progress => Volatile.Read(ref progress);

    public bool IsDone { get; private set; }

    /// <summary>Why the load failed (the running scenes were left as they were), or null.</summary>
    public Exception? Error { get; private set; }

    /// <summary>Raised on the main thread when the load is done, successful or not.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal Task<ObjectTreeDocument>? Parsing { get; set; }

    internal int RequestedAtFrame { get; init; }

    internal void Report(float value)
    {
        // Written by the worker and the main thread; only ever raised.
        float seen;
        do
        {
            seen = Volatile.Read(ref progress);
            if (value <= seen) return;
        } while (Interlocked.CompareExchange(ref progress, value, seen) != seen);
    }

    internal void Finish(Exception? error)
    {
        Error = error;
        if (error is null) Report(1f);
        IsDone = true;
        try { Completed?.Invoke(this); }
        catch (Exception ex) { Logging.EngineLog.Exception(ex); }   // a listener's fault must not stop the load's notification
    }
}
