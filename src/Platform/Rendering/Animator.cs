using System.Numerics;
using Quorvale.Platform.Logging;

namespace Quorvale.Platform.Rendering;

/// <summary>A value of an animation curve at a time.</summary>
public struct Keyframe
{
    public float time;
    public Vector3 value;

    public Keyframe(float time, Vector3 value)
    {
        this.time = time;
        this.value = value;
    }
}

/// <summary>
/// A transform animation: offsets from the object's rest pose over time, each curve linear between its
/// keys (sorted by time). Position keys add to the rest position, rotation keys are Euler degrees added to
/// the rest rotation, scale keys multiply the rest scale. Empty curves leave that part alone.
/// </summary>
public sealed class AnimationClip
{
    public float length = 1f;
    public bool loop = true;
    public Keyframe[] position = [];
    public Keyframe[] rotation = [];
    public Keyframe[] scale = [];

    public static Vector3 Evaluate(Keyframe[] keys, float time, Vector3 fallback)
    {
        if (keys.Length == 0) return fallback;
        if (time <= keys[0].time) return keys[0].value;
        for (var i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            var span = b.time - a.time;
            return span <= 0 ? b.value : Vector3.Lerp(a.value, b.value, (time - a.time) / span);
        }
        return keys[^1].value;
    }
}

/// <summary>A named state of a layer, with an optional clip to play while it is current.</summary>
public sealed class AnimatorState
{
    public string name = "";
    public float speed = 1f;
    public AnimationClip? clip;

    public int Hash => Animator.StringToHash(name);
}

/// <summary>A layer of states; one is current at a time, starting with <see cref="defaultState"/> (the first when empty).</summary>
public sealed class AnimatorLayer
{
    public string name = "";
    public AnimatorState[] states = [];
    public string defaultState = "";
}

/// <summary>What a layer is playing.</summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, string Name, float Time, float Length, bool Loop)
{
    /// <summary>Time in units of the clip's length: 1 is one full play.</summary>
    public float NormalizedTime => Length > 0 ? Time / Length : 0f;

    public bool IsName(string name) => ShortNameHash == Animator.StringToHash(name);
}

/// <summary>
/// Plays states by the hash of their names on layers. Each layer has a current state and a time; the
/// state's clip, if any, animates the object's transform relative to its pose when the animator was
/// created (later layers override earlier ones where both animate the same part). Playing an unknown
/// state logs a warning and changes nothing.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorLayer[] layers = [];

    /// <summary>Multiplies every state's speed.</summary>
    public float speed = 1f;

    /// <summary>Run on real time, unaffected by the time scale.</summary>
    public bool useUnscaledTime;

    private int[] current = [];
    private float[] times = [];
    private Vector3 restPosition;
    private Quaternion restRotation = Quaternion.Identity;
    private Vector3 restScale = Vector3.One;
    private bool restCaptured;

    /// <summary>Raised when a layer enters a state (layer, state hash).</summary>
    public event Action<int, int>? onStateEntered;

    public int LayerCount => layers.Length;

    /// <summary>A stable 32-bit hash of a state name (FNV-1a of its UTF-16 code units).</summary>
    public static int StringToHash(string name)
    {
        var h = 2166136261u;
        foreach (var ch in name ?? "")
        {
            h = (h ^ (byte)ch) * 16777619u;
            h = (h ^ (byte)(ch >> 8)) * 16777619u;
        }
        return unchecked((int)h);
    }

    /// <summary>Makes the state with <paramref name="stateNameHash"/> current on <paramref name="layer"/> (−1: the first layer that has it), from <paramref name="normalizedTime"/>.</summary>
    public bool Play(int stateNameHash, int layer = -1, float normalizedTime = 0f)
    {
        Prepare();
        for (var l = layer < 0 ? 0 : layer; l < (layer < 0 ? layers.Length : Math.Min(layer + 1, layers.Length)); l++)
        {
            var index = IndexOf(l, stateNameHash);
            if (index < 0) continue;
            current[l] = index;
            var clip = layers[l].states[index].clip;
            times[l] = (clip?.length ?? 0f) * (float.IsFinite(normalizedTime) ? normalizedTime : 0f);
            Apply();
            onStateEntered?.Invoke(l, stateNameHash);
            return true;
        }
        EngineLog.Warning($"Animator on '{Name}': no state with hash {stateNameHash} on {(layer < 0 ? "any layer" : $"layer {layer}")}.", this);
        return false;
    }

    public bool Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>True when <paramref name="layer"/> has a state with that hash.</summary>
    public bool HasState(int layer, int stateNameHash) => (uint)layer < (uint)layers.Length && IndexOf(layer, stateNameHash) >= 0;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        Prepare();
        if ((uint)layer >= (uint)layers.Length || current[layer] < 0) return default;
        var state = layers[layer].states[current[layer]];
        return new AnimatorStateInfo(state.Hash, state.name, times[layer], state.clip?.length ?? 0f, state.clip?.loop ?? false);
    }

    /// <summary>The hash of the current state of <paramref name="layer"/>, 0 when none.</summary>
    public int GetCurrentStateHash(int layer) => GetCurrentAnimatorStateInfo(layer).ShortNameHash;

    protected override void OnCreate()
    {
        base.OnCreate();
        Prepare();
        for (var l = 0; l < layers.Length; l++)
        {
            var states = layers[l].states;
            if (states.Length == 0 || current[l] >= 0) continue;   // a state played before creation stays
            var d = string.IsNullOrEmpty(layers[l].defaultState) ? 0 : IndexOf(l, StringToHash(layers[l].defaultState));
            current[l] = d < 0 ? 0 : d;
        }
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        Prepare();
        var dt = (useUnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime) * speed;
        for (var l = 0; l < layers.Length; l++)
        {
            if (current[l] < 0) continue;
            var state = layers[l].states[current[l]];
            var clip = state.clip;
            if (clip is null) continue;
            times[l] += dt * state.speed;
            if (!clip.loop) times[l] = Math.Min(times[l], clip.length);
        }
        Apply();
    }

    private void Prepare()
    {
        if (!restCaptured)
        {
            restCaptured = true;
            restPosition = Transform.LocalPosition;
            restRotation = Transform.LocalRotation;
            restScale = Transform.LocalScale;
        }
        if (current.Length == layers.Length) return;
        var old = current.Length;
        Array.Resize(ref current, layers.Length);
        Array.Resize(ref times, layers.Length);
        for (var i = old; i < current.Length; i++) current[i] = -1;
    }

    private int IndexOf(int layer, int hash)
    {
        var states = layers[layer].states;
        for (var i = 0; i < states.Length; i++)
        {
            if (states[i].Hash == hash) return i;
        }
        return -1;
    }

    private void Apply()
    {
        Vector3? pos = null, rot = null, scl = null;
        for (var l = 0; l < layers.Length; l++)
        {
            if (current[l] < 0) continue;
            var clip = layers[l].states[current[l]].clip;
            if (clip is null) continue;
            var t = times[l];
            if (clip.loop && clip.length > 0) t %= clip.length;
            if (clip.position.Length > 0) pos = AnimationClip.Evaluate(clip.position, t, Vector3.Zero);
            if (clip.rotation.Length > 0) rot = AnimationClip.Evaluate(clip.rotation, t, Vector3.Zero);
            if (clip.scale.Length > 0) scl = AnimationClip.Evaluate(clip.scale, t, Vector3.One);
        }
        if (pos is { } p) Transform.LocalPosition = restPosition + p;
        if (rot is { } r) Transform.LocalRotation = restRotation * EulerAngles.ToQuaternion(r);
        if (scl is { } s) Transform.LocalScale = restScale * s;
    }
}
