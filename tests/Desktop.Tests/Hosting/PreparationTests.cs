/*
 * Tests Preparation, which runs a factory on a worker thread: Take waits for the result or throws
 * the worker's failure, and Dispose waits as well and then disposes what was made. Two tests hold
 * the worker at an event, so that they can look at the state before and after it finishes. The
 * last test covers RaylibTrace, whose quiet level applies to one thread and nests.
 */
using Quorvale.Desktop.Hosting;
using Quorvale.Platform.Logging;
using Raylib_cs;

namespace Quorvale.Desktop.Tests.Hosting;

/// <summary>Work made on a worker while the main thread opens the window: waited for before use, its failures thrown where it is used.</summary>
public sealed class PreparationTests
{
    /// <summary>
    /// Remembers the thread that constructed it and whether it was disposed, which shows where the
    /// work ran and who cleaned up.
    /// </summary>
    private sealed class Made : IDisposable
    {
        public int Thread { get; } = Environment.CurrentManagedThreadId;

        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    [Fact]
    public async Task TakeWaitsForTheWorkerAndHandsOverWhatItMadeThere()
    {
        using var gate = new ManualResetEventSlim();
        var book = new LogBook();
        var sink = new CaptureLogSink();
        book.AddSink(sink);
        Preparation<Made> started;
        // The scope is left while the worker still waits at the gate, so the warning is logged
        // after it has ended. It reaches the sink only if Start carried the current log book over
        // to the worker.
        using (book.Enter())
        {
            started = Preparation<Made>.Start(() =>
            {
                gate.Wait(TestContext.Current.CancellationToken);
                EngineLog.Warning("made on the worker");
                return new Made();
            });
        }
        Made made;
        using (var preparation = started)
        {
            Assert.False(preparation.IsCompleted);
            var taking = Task.Run(preparation.Take, TestContext.Current.CancellationToken);
            // Gives a Take that does not wait the time to return. With the gate closed a correct
            // Take cannot finish, so a slow machine does not make this check fail.
            await Task.Delay(100, TestContext.Current.CancellationToken);
            Assert.False(taking.IsCompleted, "Take returned before the worker had made anything");
            gate.Set();
            made = await taking;

            Assert.True(preparation.IsCompleted);
            // A second Take hands out the same object and does not run the factory again.
            Assert.Same(made, preparation.Take());
            Assert.NotEqual(Environment.CurrentManagedThreadId, made.Thread);
            Assert.False(made.Disposed);
        }
        // The worker logged where the thread that started it logs.
        Assert.Equal("made on the worker", Assert.Single(sink.Entries).Text);
        Assert.True(made.Disposed);   // the preparation owns what it made
    }

    [Fact]
    public void AFailureOnTheWorkerIsThrownByTakeWithTheWorkersStack()
    {
        using var preparation = Preparation<Made>.Start(() => FailOnTheWorker());

        // Assert.Throws wants the exact type, so the failure must arrive as it was thrown and not
        // inside an AggregateException.
        var error = Assert.Throws<InvalidOperationException>(preparation.Take);
        Assert.Equal("broken on purpose", error.Message);
        // The method name is in the trace only if the worker's stack is kept when the exception is
        // thrown again on this thread.
        Assert.Contains(nameof(FailOnTheWorker), error.StackTrace, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(preparation.Take);   // every use meets it, none gets a result
    }

    private static Made FailOnTheWorker() => throw new InvalidOperationException("broken on purpose");

    [Fact]
    public async Task DisposeWaitsForTheWorkerAndDisposesWhatItMadeThoughNobodyTookIt()
    {
        using var gate = new ManualResetEventSlim();
        Made? made = null;
        var preparation = Preparation<Made>.Start(() =>
        {
            gate.Wait(TestContext.Current.CancellationToken);
            // Stored in the local as well, since this test never calls Take and has no other way
            // to reach the object.
            return made = new Made();
        });

        var disposing = Task.Run(preparation.Dispose, TestContext.Current.CancellationToken);
        await Task.Delay(100, TestContext.Current.CancellationToken);
        Assert.False(disposing.IsCompleted, "Dispose returned while the worker was still making");
        gate.Set();
        await disposing;

        Assert.True(made!.Disposed);
        // Once disposed, Take must refuse and not hand out an object that is already disposed.
        Assert.Throws<ObjectDisposedException>(preparation.Take);
    }

    [Fact]
    public void AThreadQuietsTheWindowLibrarysMessagesForItselfOnly()
    {
        // Uses a thread of its own, because a task that is waited for may run on the calling
        // thread. The result starts as true, so the assertion on false passes only if the other
        // thread really answered.
        static bool OnOtherThread(TraceLogLevel level)
        {
            var quieted = true;
            var other = new Thread(() => quieted = RaylibTrace.IsQuieted((int)level));
            other.Start();
            other.Join();
            return quieted;
        }

        using (RaylibTrace.Quiet(TraceLogLevel.Warning))
        {
            // The level given is the lowest that still gets through: Info is quieted, Warning and
            // Error are not.
            Assert.True(RaylibTrace.IsQuieted((int)TraceLogLevel.Info));
            Assert.False(RaylibTrace.IsQuieted((int)TraceLogLevel.Warning));
            Assert.False(RaylibTrace.IsQuieted((int)TraceLogLevel.Error));
            // None ranks above Error, so the inner scope quiets errors too.
            using (RaylibTrace.Quiet(TraceLogLevel.None)) Assert.True(RaylibTrace.IsQuieted((int)TraceLogLevel.Error));
            Assert.False(RaylibTrace.IsQuieted((int)TraceLogLevel.Error));   // the outer scope again
            Assert.False(OnOtherThread(TraceLogLevel.Info));
        }
        Assert.False(RaylibTrace.IsQuieted((int)TraceLogLevel.Info));
    }
}
