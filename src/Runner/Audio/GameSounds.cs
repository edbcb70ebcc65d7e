using Quorvale.Framework;
using Quorvale.Modules;
using Quorvale.Platform;
using Quorvale.Platform.Audio;
using Quorvale.Platform.UI;

namespace Quorvale.Runner;

/// <summary>
/// The runner's sound cues, in one place: a clean gate passage, cubes lost, a pickup (a score gain while
/// playing), the win, the loss, every button press, and the music loop from the first frame. Each goes
/// to the world's <see cref="AudioSystem"/> by the name set here, which the host's sound set answers.
/// </summary>
public class GameSounds : Behaviour
{
    public string gateCue = "gate";
    public string cubesLostCue = "cubes-lost";
    public string pickupCue = "pickup";
    public string winCue = "win";
    public string loseCue = "lose";
    public string buttonCue = "button";

    /// <summary>The music loop played from the first frame; empty for none.</summary>
    public string music = "music";

    private readonly Action<MainLevel, LevelDoor, bool> gatePassed;
    private readonly Action<MainCharacter> cubesChanged;
    private readonly Action<ScoreManager, float> scoreAdded;
    private readonly Action<LevelManager> levelLoaded;
    private readonly Action<Button> buttonClicked;
    private readonly Action win;
    private readonly Action lose;
    private MainLevel? level;
    private int cubeCount = -1;

    public GameSounds()
    {
        gatePassed = (_, _, clean) => { if (clean) Play(gateCue); };
        cubesChanged = OnCubesChanged;
        scoreAdded = (_, gain) => { if (gain > 0 && IsPlaying) Play(pickupCue); };
        levelLoaded = manager => Follow(manager.GetCurrentLevel<MainLevel>());
        buttonClicked = _ => Audio.PlayInterface(buttonCue);
        win = () => Play(winCue);
        lose = () => Play(loseCue);
    }

    private AudioSystem Audio => World.GetSystem<AudioSystem>();

    private static bool IsPlaying => GameInstance.GameflowMgr?.CurrentState is PlayingGameState;

    // Everything listened to lives in this scene and ends with it, except the world's UI system.
    protected override void OnStart()
    {
        base.OnStart();
        var character = GameInstance.GetCharacter<MainCharacter>();
        if (character is not null)
        {
            character.onNumberOfCubesChanged += cubesChanged;
            cubeCount = character.GetNumberOfCubes;
        }
        var levels = GameInstance.GetManager<LevelManager>(true);
        if (levels is not null)
        {
            levels.onNewLevelLoaded += levelLoaded;
            Follow(levels.GetCurrentLevel<MainLevel>());
        }
        var score = GameInstance.GetManager<ScoreManager>(true);
        if (score is not null) score.onScoreAdded += scoreAdded;
        var flow = GameInstance.GameflowMgr;
        var winState = flow?.GetGameState<WinGameState>(true);
        var loseState = flow?.GetGameState<LoseGameState>(true);
        if (winState is not null) winState.onEnter += win;
        if (loseState is not null) loseState.onEnter += lose;
        World.GetSystem<UISystem>().ButtonClicked += buttonClicked;
        if (!string.IsNullOrEmpty(music)) Audio.PlayMusic(music);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        World.GetSystem<UISystem>().ButtonClicked -= buttonClicked;
        if (!string.IsNullOrEmpty(music)) Audio.StopMusic();
    }

    private void Follow(MainLevel? next)
    {
        if (ReferenceEquals(next, level)) return;
        if (level.IsAlive()) level.onGatePassed -= gatePassed;
        level = next;
        if (level is not null) level.onGatePassed += gatePassed;
    }

    private void OnCubesChanged(MainCharacter character)
    {
        var count = character.GetNumberOfCubes;
        if (count < cubeCount && IsPlaying) Play(cubesLostCue);
        cubeCount = count;
    }

    private void Play(string cue)
    {
        if (!string.IsNullOrEmpty(cue)) Audio.Play(cue);
    }
}
