using Quorvale.Platform;

namespace Quorvale.Modules;

/// <summary>Progress through a level, 0 at the start to 1 at the end; sits on the level's own object.</summary>
public class LevelProgression : Behaviour
{
    /// <summary>Run-time state: every new level instance starts at 0.</summary>
    protected float value;

    /// <summary>Raised on every write of <see cref="Value"/>, with the stored value, also when it did not change.</summary>
    public event Action<float>? onProgressionChanged;

    /// <summary>Writing clamps into [0, 1] (not a number counts as 0), stores and raises <see cref="onProgressionChanged"/>.</summary>
    public float Value
    {
        get => value;
        set
        {
            Debug.Assert(value >= 0f && value <= 1f, "Value must be between 0 and 1.", this);
            this.value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            onProgressionChanged?.Invoke(this.value);
        }
    }
}
