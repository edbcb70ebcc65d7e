using Quorvale.Framework;

namespace Quorvale.Runner;

// The runner's panels, one per game state; the scene data links each to its state and animation group.

public class StartUIPanel : GameStateUIPanel
{
}

public class PlayingUIPanel : GameStateUIPanel
{
}

/// <summary>The base of the two end-of-level panels.</summary>
public class EndUIPanel : GameStateUIPanel
{
}

public class LoseUIPanel : EndUIPanel
{
}

public class WinUIPanel : EndUIPanel
{
}
