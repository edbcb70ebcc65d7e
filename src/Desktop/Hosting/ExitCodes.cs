namespace Quorvale.Desktop.Hosting;

/// <summary>The process exit codes of the executable (also listed by <c>--help</c> and in the README).</summary>
public static class ExitCodes
{
    /// <summary>The run finished (or the assets checked out).</summary>
    public const int Ok = 0;

    /// <summary>Bad command-line arguments, a scene that does not exist, or assets that failed validation.</summary>
    public const int InvalidInput = 1;

    /// <summary>A window was asked for but no display can be opened.</summary>
    public const int NoDisplay = 2;

    /// <summary>The run failed on its way (an unexpected error, a soak check that found a leak).</summary>
    public const int RuntimeFailure = 3;

    public const string HelpText =
        "Exit codes: 0 ok; 1 bad arguments, unknown scene or failed validation; 2 no display to open a window on; 3 runtime failure.";
}
