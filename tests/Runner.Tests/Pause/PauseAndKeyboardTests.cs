/*
 * Runs the whole game scene and drives it with scripted keys and pointer input, or with the bot,
 * then reads the results from the character, pause state, menu and audio record. Each test makes
 * its own seeded GameScene and gets a level under way before acting. Input is queued first and
 * takes effect only as the world is stepped, so each script is followed by enough frames to play
 * it out.
 */
using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.Audio;
using Quorvale.Platform.Input;
using Quorvale.Runner.Tests.Flow;

namespace Quorvale.Runner.Tests.Pause;

/// <summary>The shipped game scene played from the keyboard, paused and resumed, and heard through the audio model.</summary>
public sealed class PauseAndKeyboardTests
{
    private static PauseMenu Menu(GameScene game) => game.World.FindComponent<PauseMenu>()!;

    /// <summary>
    /// Looked up through GameInstance on each use, so it needs a running GameScene.
    /// </summary>
    private static MainPlayerController Controller => GameInstance.GetPlayerController<MainPlayerController>()!;

    [Fact]
    public void SteeringKeysReachTheCharacterThroughTheDragEventsAndReshapeLikeADrag()
    {
        using var game = new GameScene(seed: 3);
        var input = game.World.ScriptedInput();
        var raised = new List<string>();
        Controller.OnStartTouchX += _ => raised.Add("start");
        Controller.OnTouchX += _ => raised.Add("touch");
        game.World.Step(2);
        input.PressKey(Key.Space);
        game.RunUntil(() => game.State is PlayingGameState, 1, "the start from Space");
        game.World.Step(2);
        var character = game.Character;
        var before = character.currentValue;

        // Held for 20 frames and then released; the 24 steps that follow leave a few spare for the
        // release to be handled.
        input.KeyDown(Key.DownArrow).Wait(20).KeyUp(Key.DownArrow);
        game.World.Step(24);
        var widened = character.currentValue;
        input.KeyDown(Key.W).Wait(40).KeyUp(Key.W);
        game.World.Step(44);

        Assert.Equal(["touch", "start", "touch"], raised.Take(3));   // like a press, then a move each frame
        // The keys are held for 20 + 40 = 60 frames, so more than 50 touch events means that
        // nearly every held frame sent one.
        Assert.True(raised.Count(r => r == "touch") > 50, "the held keys streamed no drag");
        Assert.Equal(2, raised.Count(r => r == "start"));           // one press per key held
        Assert.True(widened > before, $"Down did not widen the row ({before} -> {widened})");
        // currentValue grows as the row widens and falls as the column builds, so W must bring it
        // below the value Down had reached.
        Assert.True(character.currentValue < widened, "W did not build the column");
        Assert.Empty(game.World.Errors);
    }

    [Fact]
    public void EscapePausesTheRunTheScreenShowsAndSpaceResumesWithoutOtherEffect()
    {
        using var game = new GameScene(seed: 4);
        var input = game.World.ScriptedInput();
        game.World.Step(2);
        input.Pointer.Click(540, 960);
        game.RunUntil(() => game.State is PlayingGameState, 1, "the start");
        game.World.RunFor(1);
        var menu = Menu(game);
        var follower = game.Character.Spline!;

        input.PressKey(Key.Escape);
        game.World.Step(2);
        Assert.True(game.World.Pause.IsApplicationPaused);
        Assert.True(menu.IsShown);
        // Read once the pause is in force, so that any later change can only come from time or
        // input getting through.
        var distance = follower.TravelledDistance;
        var value = game.Character.currentValue;
        // Drags and steering keys while paused do nothing.
        input.Pointer.Press(540, 900).DragTo(540, 300, 20).Release();
        input.KeyDown(Key.UpArrow);
        game.World.RunFor(2);
        input.KeyUp(Key.UpArrow);
        game.World.Step(2);
        // Compared without a tolerance: even one frame of movement during the pause would show.
        Assert.Equal(distance, follower.TravelledDistance);
        Assert.Equal(value, game.Character.currentValue);
        Assert.IsType<PlayingGameState>(game.State);

        input.PressKey(Key.Space);
        game.World.Step(3);
        Assert.False(game.World.Pause.IsPaused);
        Assert.False(menu.IsShown);
        // Space also starts a run from the start state, so the state is checked again to show that
        // here it only resumed.
        Assert.IsType<PlayingGameState>(game.State);
        game.World.RunFor(0.5);
        Assert.True(follower.TravelledDistance > distance);
        Assert.Empty(game.World.Errors);
    }

    [Fact]
    public void RestartFromThePauseScreenAbandonsTheRunForAFreshCopyOfTheSameLevel()
    {
        using var game = new GameScene(seed: 5);
        var input = game.World.ScriptedInput();
        game.World.Step(2);
        input.PressKey(Key.Enter);
        game.RunUntil(() => game.State is PlayingGameState, 1, "the start from Enter");
        game.World.RunFor(2);
        var level = game.Level;
        // Paused through the world directly instead of by key, so the menu's restart is tried on a
        // pause it did not begin.
        game.World.Pause.PauseApplication("focus lost");
        game.World.Step();

        Menu(game).RestartLevel();
        game.World.Step(2);

        Assert.False(game.World.Pause.IsPaused);
        Assert.IsType<StartGameState>(game.State);
        // A different object with the same LevelIndex means the level was rebuilt, neither kept
        // nor advanced.
        Assert.NotSame(level, game.Level);
        Assert.Equal(level.LevelIndex, game.Level.LevelIndex);
        Assert.Equal(0f, game.Character.Spline!.TravelledDistance);
        Assert.Empty(game.World.Errors);

        Menu(game).Quit();
        Assert.True(game.World.IsQuitRequested);   // the host ends its loop after this frame
    }

    [Fact]
    public void ALevelPlayedByTheBotSoundsItsGatesAndItsWinAndTheButtonsAndMuteWork()
    {
        using var game = new GameScene(seed: 6);
        var bot = AutoplayBot.Install(game.World);
        var audio = game.World.GetSystem<AudioSystem>();
        game.RunUntil(() => game.State is WinGameState, 60, "the win");
        // RunUntil looks at the state between frames, so the win sound may carry this frame's
        // number or the one before; the range below accepts both.
        var winFrame = game.World.Time.FrameCount;

        Assert.Equal("music", audio.Music);
        Assert.True(audio.CountPlayed("gate") >= 3, "no clean gate was heard");
        var win = Assert.Single(audio.Played, p => p.Name == "win");
        Assert.InRange(win.Frame, winFrame - 1, winFrame);
        Assert.DoesNotContain(audio.Played, p => p.Name == "lose");

        // Switched off so that the bot cannot press the win panel's button before the scripted
        // Space does.
        bot.Enabled = false;
        game.World.ScriptedInput().PressKey(Key.M).Wait(2).PressKey(Key.Space);
        game.World.Step(4);
        Assert.True(audio.Muted);
        Assert.Equal("Sound: off", Menu(game).soundLabel!.text);
        game.World.ScriptedInput().PressKey(Key.Minus).Wait(2).PressKey(Key.Minus).Wait(2).PressKey(Key.Equals);
        game.World.Step(8);
        // Two steps down and one up leave the volume a single step below where it began.
        Assert.Equal(0.9f, audio.Volume);
        Assert.False(audio.Muted);   // a louder step unmutes
        Assert.Equal("button", audio.Played.Last().Name);   // Space pressed the win panel's "Next level"
        Assert.IsType<StartGameState>(game.State);
        // LevelIndex counts from 0, so 1 is the second level.
        Assert.Equal(1, game.Level.LevelIndex);
    }
}
