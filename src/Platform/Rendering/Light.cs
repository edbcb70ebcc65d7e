namespace Quorvale.Platform.Rendering;

public enum LightType
{
    /// <summary>Parallel rays along the object's forward (+z) axis, like the sun.</summary>
    Directional,
    /// <summary>Light from everywhere, adding <see cref="Light.color"/> × <see cref="Light.intensity"/> to every lit surface.</summary>
    Ambient,
}

/// <summary>A light of the 3D pass. The renderer uses the first enabled directional light and the sum of the ambient ones.</summary>
public sealed class Light : Behaviour, IEnabledListMember
{
    int IEnabledListMember.EnabledSlot { get; set; } = -1;

    public LightType type = LightType.Directional;

    public Color color = Color.White;

    public float intensity = 1f;

    /// <summary>The direction the light travels, in world space.</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        World.GetSystem<RenderRegistry>().Add(this);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        World.GetSystem<RenderRegistry>().Remove(this);
    }
}
