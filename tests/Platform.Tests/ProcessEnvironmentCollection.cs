namespace Quorvale.Platform.Tests;

/// <summary>Tests that change the process's environment variables, which every test shares: they run alone, after the others.</summary>
[CollectionDefinition(nameof(ProcessEnvironmentCollection), DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection;
