/*
 * Checks that logging a nested exception gives one error entry, with the outer type and message as
 * its text and the inner exceptions and stacks in its detail.
 */
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Logging;

namespace Quorvale.Platform.Tests.Diagnostics;

public sealed class ExceptionTextTests
{
    /// <summary>
    /// Throws and catches the exception because .NET fills in a stack trace on throwing; one merely
    /// constructed has none, and the search for this method's name in the detail would fail.
    /// </summary>
    private static Exception Thrown(Func<Exception> make)
    {
        try { throw make(); }
        catch (Exception ex) { return ex; }
    }

    [Fact]
    public void AnExceptionIsLoggedWithItsStackAndEveryInnerException()
    {
        using var world = new TestWorld();
        var inner = Thrown(() => new IOException("disk gone"));
        var second = Thrown(() => new FormatException("bad number"));
        var outer = Thrown(() => new InvalidOperationException("load failed", new AggregateException("two causes", inner, second)));

        EngineLog.Exception(outer);

        var entry = Assert.Single(world.Errors);
        Assert.Equal("InvalidOperationException: load failed", entry.Text);
        var detail = entry.Detail!;
        Assert.Contains("System.AggregateException: two causes", detail, StringComparison.Ordinal);
        Assert.Contains("System.IO.IOException: disk gone", detail, StringComparison.Ordinal);
        Assert.Contains("System.FormatException: bad number", detail, StringComparison.Ordinal);
        Assert.Contains(nameof(Thrown), detail, StringComparison.Ordinal);   // the stacks are there
    }
}
