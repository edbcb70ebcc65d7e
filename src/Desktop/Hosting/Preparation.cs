using System.Runtime.ExceptionServices;
using Quorvale.Platform.Logging;

namespace Quorvale.Desktop.Hosting;

/// <summary>
/// Makes something on a thread of its own while the calling thread does other work: opening the window
/// takes a quarter of a second of the main thread, in which the world, its services, the sound device and
/// the start scene need nothing of it. <see cref="Take"/> waits for the result and hands it over; whatever
/// went wrong on the worker is thrown there, with the worker's stack, so nothing is used before it is ready
/// and no failure is lost. Owns the result until disposed, taken or not: <see cref="Dispose"/> waits for the
/// worker and disposes what it made. The worker logs to the book entered on the thread that started it.
/// </summary>
public sealed class Preparation<T> : IDisposable where T : class, IDisposable
{
    private readonly Thread thread;
    private readonly Func<T> make;
    private readonly LogBook? log;
    private T? result;
    private ExceptionDispatchInfo? failure;
    private bool disposed;

    private Preparation(Func<T> make, string name)
    {
        this.make = make;
        log = LogBook.EnteredOrNull;
        // A thread of its own, not a pooled one: a world is current on the thread that makes it, and this
        // thread ends with the preparation instead of carrying the world into unrelated work.
        thread = new Thread(Run) { IsBackground = true, Name = name };
    }

    /// <summary>Starts <paramref name="make"/> on a worker thread called <paramref name="name"/>.</summary>
    public static Preparation<T> Start(Func<T> make, string name = "Preparation")
    {
        ArgumentNullException.ThrowIfNull(make);
        var preparation = new Preparation<T>(make, name);
        preparation.thread.Start();
        return preparation;
    }

    /// <summary>True once the worker has finished, with a result or a failure.</summary>
    public bool IsCompleted => !thread.IsAlive;

    /// <summary>Waits for the worker and returns what it made; throws what it threw. The result stays this preparation's to dispose.</summary>
    public T Take()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        thread.Join();
        failure?.Throw();
        return result!;
    }

    private void Run()
    {
        using var entered = log?.Enter();
        try
        {
            result = make() ?? throw new InvalidOperationException("The preparation made nothing.");
        }
        catch (Exception ex)
        {
            failure = ExceptionDispatchInfo.Capture(ex);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        thread.Join();
        result?.Dispose();
    }
}
