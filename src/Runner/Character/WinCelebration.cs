using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.Tweening;

namespace Quorvale.Runner;

/// <summary>
/// The character's moment at the finish: when the win state is entered, a burst of confetti over the stack
/// and a short hop of its cubes, the lowest first, so the win reads as one before the panel settles.
/// </summary>
public class WinCelebration : Behaviour
{
    /// <summary>The win state whose entry starts the celebration.</summary>
    public WinGameState? winState;

    /// <summary>Played with its children (one system per confetti colour).</summary>
    public ParticleSystem? confetti;

    /// <summary>How high the cubes hop, in units; 0 keeps them still.</summary>
    public float hopHeight = 0.8f;

    /// <summary>Seconds up (and as many down).</summary>
    public float hopDuration = 0.22f;

    /// <summary>Seconds between the hops of two cubes one above the other.</summary>
    public float hopStagger = 0.06f;

    [NonSerialized] private MainCharacter? character;
    [NonSerialized] private Action? onWin;

    protected override void OnCreate()
    {
        base.OnCreate();
        character = GetComponent<MainCharacter>() ?? GameInstance.GetCharacter<MainCharacter>();
        if (!winState.IsAlive())
        {
            Debug.LogWarning($"{nameof(WinCelebration)} on '{Name}' has no win state: nothing will celebrate the finish.", this);
            return;
        }
        winState.onEnter += onWin ??= Celebrate;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (winState.IsAlive() && onWin is not null) winState.onEnter -= onWin;
    }

    /// <summary>Plays the confetti and the hop.</summary>
    public void Celebrate()
    {
        // (A particle system's own IsAlive tells whether particles live, not whether the object does.)
        if (confetti is { IsDestroyed: false } burst)
        {
            burst.Clear();
            burst.Play();
        }
        if (character is null || !(hopHeight > 0f) || !(hopDuration > 0f)) return;
        var cubes = character.cubes;
        for (var i = 0; i < cubes.Count; i++)
        {
            var cube = cubes[i];
            if (!cube.IsAlive()) continue;
            var y = cube.LocalPosition.Y;
            Tween.MoveLocalY(cube.SceneObject, y + hopHeight, hopDuration)
                .SetEase(EaseType.easeOutQuad)
                .SetPingPong(1)
                .SetDelay(MathF.Max(0f, y - 0.5f) * hopStagger);
        }
    }
}
