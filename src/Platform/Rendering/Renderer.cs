namespace Quorvale.Platform.Rendering;

/// <summary>
/// Base of everything drawn in the 3D pass. Enabled renderers on active objects are listed in the
/// world's <see cref="RenderRegistry"/>, which the desktop renderer walks.
/// <para>Materials: <see cref="sharedMaterials"/> are the materials as set in scene data, possibly shared
/// with other renderers. <see cref="Material"/> and <see cref="Materials"/> give the renderer's own
/// copies, made on first access (and again after a new shared material is set in that slot), so a change
/// of colour on one object leaves every other object as it was.</para>
/// </summary>
public abstract class Renderer : Behaviour, IEnabledListMember
{
    int IEnabledListMember.EnabledSlot { get; set; } = -1;

    public Material?[] sharedMaterials = [];

    private Material?[] ownCopies = [];

    /// <summary>The first shared material; setting it replaces the first slot (or makes one).</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0) sharedMaterials = [value];
            else sharedMaterials[0] = value;
        }
    }

    /// <summary>
    /// The renderer's own copy of its first material (made now if needed); setting it puts the given
    /// material in the first slot as the renderer's own, without copying.
    /// </summary>
    public Material? Material
    {
        get => GetOwnMaterial(0);
        set
        {
            SharedMaterial = value;
            EnsureCopies();
            ownCopies[0] = value;
        }
    }

    /// <summary>The renderer's own copies of every material slot.</summary>
    public Material?[] Materials
    {
        get
        {
            var result = new Material?[sharedMaterials.Length];
            for (var i = 0; i < result.Length; i++) result[i] = GetOwnMaterial(i);
            return result;
        }
    }

    /// <summary>The renderer's own copy of the material in slot <paramref name="index"/>, made on first access.</summary>
    public Material? GetOwnMaterial(int index)
    {
        if ((uint)index >= (uint)sharedMaterials.Length) return null;
        var shared = sharedMaterials[index];
        if (shared is null) return null;
        EnsureCopies();
        if (ReferenceEquals(ownCopies[index], shared)) return shared;
        var copy = shared.Clone();
        copy.Name = shared.Name + " (Instance)";
        sharedMaterials[index] = copy;
        ownCopies[index] = copy;
        return copy;
    }

    private void EnsureCopies()
    {
        if (ownCopies.Length != sharedMaterials.Length) Array.Resize(ref ownCopies, sharedMaterials.Length);
    }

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
