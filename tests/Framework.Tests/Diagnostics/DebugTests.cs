/*
 * Checks the level, text and context of what Debug's methods write to the world's log, and that
 * Debug.Assert does nothing here. xUnit makes a new instance of the class for each test case, so
 * each starts with an empty log.
 */
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Logging;

namespace Quorvale.Framework.Tests.Diagnostics;

public sealed class DebugTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData("info", LogLevel.Information, "[VEXO] abc")]
    [InlineData("warning", LogLevel.Warning, "[VEXO] abc")]
    [InlineData("error", LogLevel.Error, "abc")]
    public void EntriesCarryThePrefixExceptErrors(string kind, LogLevel level, string text)
    {
        var context = new object();
        // The delegate type on the left selects the overload, with or without a context.
        Action<string> plain = kind switch { "info" => Debug.Log, "warning" => Debug.LogWarning, _ => Debug.LogError };
        Action<string, object?> withContext = kind switch { "info" => Debug.Log, "warning" => Debug.LogWarning, _ => Debug.LogError };

        plain("abc");
        withContext("abc", context);

        Assert.Equal([new LogEntry(level, text, null), new LogEntry(level, text, context)], world.Log);
    }

    [Fact]
    public void PrefixIsTheTagAndOneSpace()
    {
        Assert.Equal("[VEXO] ", Debug.logPrefix);
    }

    [Fact]
    public void AssertHasNoEffectInTheShippedConfiguration()
    {
        var evaluated = false;
        bool Condition()
        {
            evaluated = true;
            return false;
        }

        Debug.Assert(false);
        Debug.Assert(false, "abc");
        // Condition would set the flag if it were called, so a false flag proves that even the
        // arguments are not evaluated.
        Debug.Assert(Condition(), "abc", this);

        Assert.Empty(world.Log);
        Assert.False(evaluated);
    }
}
