using System.Diagnostics;
using Quorvale.Platform.Logging;

// The facility lives directly in Quorvale so that every framework and game namespace finds it as
// "Debug" before System.Diagnostics.Debug, which nothing here imports.
namespace Quorvale;

/// <summary>
/// The framework's log facility over the engine log. Information and warning entries carry
/// <see cref="logPrefix"/> directly before the message; error entries carry the message alone. The
/// context, when given, is passed on unchanged so a log viewer can point at the object concerned.
/// </summary>
public static class Debug
{
    /// <summary>The tag in front of information and warning entries.</summary>
    public static readonly string logPrefix = "[VEXO] ";

    /// <summary>The compilation symbol that turns <see cref="Assert(bool)"/> on in the calling assembly.</summary>
    public const string AssertSymbol = "QUORVALE_ASSERTS";

    public static void Log(string message) => EngineLog.Write(LogLevel.Information, logPrefix + message);

    public static void Log(string message, object? context) => EngineLog.Write(LogLevel.Information, logPrefix + message, context);

    public static void LogWarning(string message) => EngineLog.Write(LogLevel.Warning, logPrefix + message);

    public static void LogWarning(string message, object? context) => EngineLog.Write(LogLevel.Warning, logPrefix + message, context);

    // A message written as an interpolated string is formatted for the log without a string made for it.
    public static void Log(ref LogMessage message) => EngineLog.Write(LogLevel.Information, logPrefix, ref message);

    public static void Log(ref LogMessage message, object? context) => EngineLog.Write(LogLevel.Information, logPrefix, ref message, context);

    public static void LogWarning(ref LogMessage message) => EngineLog.Write(LogLevel.Warning, logPrefix, ref message);

    public static void LogWarning(ref LogMessage message, object? context) => EngineLog.Write(LogLevel.Warning, logPrefix, ref message, context);

    public static void LogError(string message) => EngineLog.Write(LogLevel.Error, message);

    public static void LogError(string message, object? context) => EngineLog.Write(LogLevel.Error, message, context);

    // Assertions state preconditions. They are conditional on QUORVALE_ASSERTS in the assembly that calls
    // them: the shipped build does not define it, so the compiler removes every call, condition and
    // message included, and nothing is evaluated, logged or raised. A developer build that defines the
    // symbol gets an error entry for a failed assertion and execution goes on.

    [Conditional(AssertSymbol)]
    public static void Assert(bool condition) => AssertCore(condition, "Assertion failed", null);

    [Conditional(AssertSymbol)]
    public static void Assert(bool condition, string message) => AssertCore(condition, message, null);

    [Conditional(AssertSymbol)]
    public static void Assert(bool condition, string message, object? context) => AssertCore(condition, message, context);

    private static void AssertCore(bool condition, string message, object? context)
    {
        if (!condition) EngineLog.Write(LogLevel.Error, "Assertion failed: " + message, context);
    }
}
