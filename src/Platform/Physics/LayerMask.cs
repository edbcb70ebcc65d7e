namespace Quorvale.Platform.Physics;

/// <summary>
/// A set of physics layers, one bit per layer (bit n = layer n). Converts to and from the plain 32-bit
/// mask that scene data and query parameters use; −1 selects every layer.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public const int AllLayers = -1;
    public const int NoLayers = 0;

    /// <summary>The bits; scene data stores this number.</summary>
    public int value;

    public LayerMask(int value) => this.value = value;

    public readonly int Value => value;

    /// <summary>The mask of the given layers (0 to 31); a layer outside that range is ignored with a warning.</summary>
    public static int GetMask(params int[] layers)
    {
        var mask = 0;
        foreach (var layer in layers)
        {
            if ((uint)layer > 31)
            {
                Logging.EngineLog.Warning($"LayerMask.GetMask: layer {layer} is outside 0..31 and was ignored.");
                continue;
            }
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>True when bit (<paramref name="layer"/> modulo 32) of <paramref name="mask"/> is set.</summary>
    public static bool Contains(int mask, int layer) => (mask & (1 << (layer & 31))) != 0;

    public readonly bool Contains(int layer) => Contains(value, layer);

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    public readonly bool Equals(LayerMask other) => value == other.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;
    public override readonly string ToString() => $"LayerMask(0x{value:X8})";
}
