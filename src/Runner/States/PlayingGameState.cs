using Quorvale.Framework;

namespace Quorvale.Runner;

/// <summary>Streams the finger's vertical position to the character every frame; the level leaves it for win or lose.</summary>
public class PlayingGameState : PlayingGameStateBase
{
    protected override void OnUpdate()
    {
        GameInstance.GetPlayerController<MainPlayerController>()?.UpdatePlayingShootController();
    }
}
