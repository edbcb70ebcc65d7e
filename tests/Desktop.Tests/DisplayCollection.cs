namespace Quorvale.Desktop.Tests;

/// <summary>
/// The tests that open windows, one class after another: on a developer's desktop they share its display
/// (its focus and its pointer); under xvfb-run each class has a server of its own. Tests without a window
/// run beside them.
/// </summary>
[CollectionDefinition(nameof(DisplayCollection))]
public sealed class DisplayCollection;
