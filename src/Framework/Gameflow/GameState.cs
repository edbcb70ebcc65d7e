namespace Quorvale.Framework;

/// <summary>The class of the states a <see cref="GameflowManager"/> drives.</summary>
public class GameState : State
{
}

// Role markers: framework modules find a game's states by role (GetGameState<WinGameStateBase>())
// without knowing the game's own state classes, which derive from these.

public class StartGameStateBase : GameState
{
}

public class PlayingGameStateBase : GameState
{
}

public class WinGameStateBase : GameState
{
}

public class LoseGameStateBase : GameState
{
}
