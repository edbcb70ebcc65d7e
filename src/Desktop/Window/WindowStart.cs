using Quorvale.Desktop.Audio;
using Quorvale.Desktop.Hosting;
using Quorvale.Desktop.Input;
using Quorvale.Platform;
using Quorvale.Platform.Audio;
using Quorvale.Platform.Input;

namespace Quorvale.Desktop.Window;

/// <summary>
/// What a window run needs before its first frame that needs no window, made on a worker while the main
/// thread opens the window (see <see cref="Preparation{T}"/>): the sound device at the remembered volume,
/// the world with its services and the window's input, and the start scene built. They are made in the
/// order the main thread would make them, the sound and the input before the scene, so that the scene's
/// hooks find them; the main thread then only adds the renderer and draws. Disposing lets the sound device
/// go and ends the world.
/// </summary>
public sealed class WindowStart : IDisposable
{
    private WindowStart(World world, RaylibAudio? audio, bool sceneStarted)
    {
        World = world;
        Audio = audio;
        SceneStarted = sceneStarted;
    }

    public World World { get; }

    /// <summary>The sound device, or none (no device: the game plays silently).</summary>
    public RaylibAudio? Audio { get; }

    /// <summary>False when the start scene could not be built (the problem is in the log); once built, the window loop announces it (<see cref="SceneStart.Announce"/>).</summary>
    public bool SceneStarted { get; }

    /// <summary>
    /// Makes the start of a window run; <paramref name="width"/> and <paramref name="height"/> are the size the
    /// window is opened with, the screen's size until the window loop sets the one it got.
    /// </summary>
    public static WindowStart Make(HostContext context, Func<World> makeWorld, DesktopSettings settings, int width, int height)
    {
        var audio = RaylibAudio.Open();
        World? world = null;
        try
        {
            world = makeWorld();
            AttachAudio(world, audio, settings);
            world.GetSystem<InputSystem>().Backend = new RaylibInput();
            world.Screen.SetSize(width, height);
            return new WindowStart(world, audio, SceneStart.Begin(world, context, announce: false));
        }
        catch
        {
            Release(world, audio);
            throw;
        }
    }

    // The sound at the remembered volume; changes (M, the pause screen) are written back at once.
    private static void AttachAudio(World world, RaylibAudio? audio, DesktopSettings settings)
    {
        var sound = world.GetSystem<AudioSystem>();
        sound.Volume = settings.Volume;
        sound.Muted = settings.Muted;
        sound.SettingsChanged += () =>
        {
            settings.Volume = sound.Volume;
            settings.Muted = sound.Muted;
            settings.Save();
        };
        sound.Backend = audio;
    }

    private static void Release(World? world, RaylibAudio? audio)
    {
        if (world is not null) world.GetSystem<AudioSystem>().Backend = null;
        audio?.Dispose();
        world?.Dispose();
    }

    public void Dispose() => Release(World, Audio);
}
