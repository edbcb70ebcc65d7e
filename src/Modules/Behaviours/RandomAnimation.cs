using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.Rendering;

namespace Quorvale.Modules;

/// <summary>Plays a random state of an animation layer, out of the candidate <see cref="states"/>, at creation or on request.</summary>
public class RandomAnimation : Behaviour
{
    /// <summary>A candidate state, tied to its layer; filled by the authoring tool.</summary>
    public sealed class AnimationStateInfo
    {
        public int layerIndex;

        /// <summary>The state's name, for display.</summary>
        public string stateName = "";

        /// <summary>The engine's hash of the state's name, used to play it.</summary>
        public int stateHash;

        public AnimationStateInfo() { }

        public AnimationStateInfo(int layerIndex, string stateName)
        {
            this.layerIndex = layerIndex;
            this.stateName = stateName;
            stateHash = Animator.StringToHash(stateName);
        }
    }

    /// <summary>Shown by the authoring tool when <see cref="layerIndex"/> names no layer of <see cref="states"/>.</summary>
    public const string layerIndexErrorMessage = "Layer index is invalid. Don't forget to refresh states.";

    /// <summary>The animation controller; the one on the same object when none is set.</summary>
    public Animator? animator;

    public bool playRandomAnimOnCreation = true;

    /// <summary>The layer played at creation.</summary>
    public int layerIndex;

    public List<AnimationStateInfo> states = [];

    // Scratch of the states of one layer, reused by every draw.
    private readonly List<AnimationStateInfo> candidates = [];

    private Animator? Animator
    {
        get => animator;
        set => animator = value;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        Animator ??= GetComponent<Animator>();
        if (playRandomAnimOnCreation) PlayRandomAnimation(layerIndex);
    }

    public void PlayRandomAnimation() => PlayRandomAnimation(layerIndex);

    /// <summary>Plays a uniformly chosen state of <paramref name="layerIndex"/>; false, playing nothing, when the layer has none.</summary>
    public bool PlayRandomAnimation(int layerIndex = 0)
    {
        candidates.Clear();
        foreach (var state in states)
        {
            if (state is not null && state.layerIndex == layerIndex) candidates.Add(state);
        }
        if (candidates.Count == 0) return false;
        var chosen = candidates.Random();
        candidates.Clear();
        if (!Animator.IsAlive())
        {
            Debug.LogWarning($"RandomAnimation on '{Name}' has no animator: nothing plays.", this);
            return false;
        }
        Animator.Play(chosen.stateHash, layerIndex);
        return true;
    }

    /// <summary>The authoring tool's check: some state of <see cref="states"/> is on that layer.</summary>
    public bool IsValidLayerIndex(int layer) => states.Exists(s => s is not null && s.layerIndex == layer);
}
