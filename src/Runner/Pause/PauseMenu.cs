using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.Audio;
using Quorvale.Platform.Input.Actions;
using Quorvale.Platform.UI;

namespace Quorvale.Runner;

/// <summary>
/// The player's pause. Escape (the input action "Pause") pauses the game and resumes it; the window's
/// focus loss and minimise pause it from the host. While the application pause is on, the pause screen
/// (<see cref="panel"/>) is shown with its four operations, bound to its buttons in the scene data:
/// <see cref="Resume"/>, <see cref="RestartLevel"/>, <see cref="ToggleSound"/> and <see cref="Quit"/>.
/// The confirm key (Space, Enter) resumes. At any time M (the action "Mute") switches the sound on or off,
/// and + and - ("VolumeUp", "VolumeDown") change the volume by <see cref="volumeStep"/>.
/// </summary>
public class PauseMenu : Controller
{
    public const string PauseReason = "Escape";

    /// <summary>The pause screen; hidden at creation.</summary>
    public UIPanel? panel;

    /// <summary>The label of the sound button, kept saying whether the sound is on.</summary>
    public Text? soundLabel;

    public string soundOnText = "Sound: on";

    public string soundOffText = "Sound: off";

    /// <summary>How much one press of + or - changes the volume (0 to 1).</summary>
    public float volumeStep = 0.1f;

    private Action<bool>? applicationPauseChanged;
    private Action? audioChanged;

    protected override bool ActsWhilePaused => true;

    /// <summary>True while the pause screen is up.</summary>
    public bool IsShown => panel.IsAlive() && panel.SceneObject.ActiveInHierarchy;

    protected override void OnCreate()
    {
        base.OnCreate();
        applicationPauseChanged = OnApplicationPauseChanged;
        audioChanged = RefreshSoundLabel;
        World.Pause.ApplicationPauseChanged += applicationPauseChanged;
        World.GetSystem<AudioSystem>().SettingsChanged += audioChanged;
        panel?.SetVisibility(World.Pause.IsApplicationPaused);
        RefreshSoundLabel();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // The pause and the audio belong to the world, which outlives this scene.
        World.Pause.ApplicationPauseChanged -= applicationPauseChanged;
        World.GetSystem<AudioSystem>().SettingsChanged -= audioChanged;
    }

    /// <summary>Pauses the game, as Escape does; false when it was paused already.</summary>
    public bool Pause() => World.Pause.PauseApplication(PauseReason);

    /// <summary>The player's resume: game time and sound go on where they stopped.</summary>
    public void Resume() => World.Pause.ResumeApplication();

    /// <summary>Starts the current level again from its start panel, and resumes.</summary>
    public void RestartLevel()
    {
        Resume();
        var gameflow = GameInstance.GameflowMgr;
        if (LevelRetry.RetryFinishedLevel(gameflow)) return;
        switch (gameflow?.CurrentState)
        {
            case StartGameState start:
                start.RestartLevel();
                break;
            case PlayingGameState playing:
                playing.RestartLevel();
                break;
        }
    }

    /// <summary>Switches the sound off or back on (remembered by the desktop host).</summary>
    public void ToggleSound()
    {
        var audio = World.GetSystem<AudioSystem>();
        audio.Muted = !audio.Muted;
    }

    /// <summary>Ends the game: the host closes the window after this frame.</summary>
    public void Quit() => World.RequestQuit();

    private void OnPause(InputActionContext context)
    {
        if (!context.Performed) return;
        if (World.Pause.IsApplicationPaused) Resume();
        else Pause();
    }

    private void OnConfirm(InputActionContext context)
    {
        if (context.Performed && World.Pause.IsApplicationPaused) Resume();
    }

    private void OnMute(InputActionContext context)
    {
        if (context.Performed) ToggleSound();
    }

    private void OnVolumeUp(InputActionContext context)
    {
        if (context.Performed) ChangeVolume(volumeStep);
    }

    private void OnVolumeDown(InputActionContext context)
    {
        if (context.Performed) ChangeVolume(-volumeStep);
    }

    /// <summary>Changes the volume by <paramref name="delta"/> (clamped to 0..1); a louder step also unmutes.</summary>
    public void ChangeVolume(float delta)
    {
        var audio = World.GetSystem<AudioSystem>();
        // Rounded to the step, so ten presses from full volume reach silence exactly.
        audio.Volume = MathF.Round((audio.Volume + delta) * 100f) / 100f;
        if (delta > 0) audio.Muted = false;
        Debug.Log($"Volume {audio.Volume * 100:0}%{(audio.Muted ? " (muted)" : "")}.", this);
    }

    private void OnApplicationPauseChanged(bool paused)
    {
        panel?.SetVisibility(paused);
        // Where the run stands, so a log shows that nothing moved while paused.
        var travelled = GameInstance.GetCharacter<MainCharacter>()?.Spline?.TravelledDistance ?? 0f;
        var at = travelled.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
        Debug.Log(paused ? $"Paused ({World.Pause.ApplicationPauseReason}) at {at} along the path." : $"Resumed at {at} along the path.", this);
    }

    private void RefreshSoundLabel()
    {
        if (soundLabel.IsAlive()) soundLabel.text = World.GetSystem<AudioSystem>().Muted ? soundOffText : soundOnText;
    }
}
