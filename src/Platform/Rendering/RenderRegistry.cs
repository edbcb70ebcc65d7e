namespace Quorvale.Platform.Rendering;

/// <summary>
/// The world's drawable things, for the desktop renderer: enabled renderers, particle systems and lights
/// on active objects, each list in the order they were enabled. Each keeps its slot, so that enabling and
/// disabling cost the same however many there are. It also lists what will be drawn soon (<see cref="Preloads"/>).
/// </summary>
public sealed class RenderRegistry : WorldSystem
{
    private readonly EnabledList<MeshRenderer> meshRenderers = new();
    private readonly EnabledList<SpriteRenderer> spriteRenderers = new();
    private readonly EnabledList<ParticleSystem> particleSystems = new();
    private readonly EnabledList<Light> lights = new();
    private readonly List<RenderPreload> preloads = [];

    public IReadOnlyList<MeshRenderer> MeshRenderers => meshRenderers.Items;

    public IReadOnlyList<SpriteRenderer> SpriteRenderers => spriteRenderers.Items;

    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems.Items;

    public IReadOnlyList<Light> Lights => lights.Items;

    /// <summary>The hierarchies waiting to go live whose meshes and textures the renderer uploads ahead.</summary>
    public IReadOnlyList<RenderPreload> Preloads => preloads;

    /// <summary>
    /// Lists what <paramref name="root"/> will draw once it is live, for the renderer to upload ahead while it
    /// waits inactive; read now, so call it once the hierarchy is built. Dispose the result when the
    /// hierarchy goes live or is dropped.
    /// </summary>
    public RenderPreload Preload(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var preload = new RenderPreload(this, root);
        preloads.Add(preload);
        return preload;
    }

    internal void Remove(RenderPreload preload) => preloads.Remove(preload);

    /// <summary>The ambient colour when the scene has no ambient light.</summary>
    public Color DefaultAmbient { get; set; } = new(0.35f, 0.35f, 0.4f);

    /// <summary>The first enabled directional light, or null.</summary>
    public Light? MainLight
    {
        get
        {
            var list = lights.Items;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i].type == LightType.Directional) return list[i];
            }
            return null;
        }
    }

    /// <summary>The sum of the ambient lights (colour × intensity), or <see cref="DefaultAmbient"/> without any.</summary>
    public Color AmbientColor
    {
        get
        {
            var any = false;
            float r = 0, g = 0, b = 0;
            var list = lights.Items;
            for (var i = 0; i < list.Count; i++)
            {
                var l = list[i];
                if (l.type != LightType.Ambient) continue;
                any = true;
                r += l.color.R * l.intensity;
                g += l.color.G * l.intensity;
                b += l.color.B * l.intensity;
            }
            return any ? new Color(r, g, b) : DefaultAmbient;
        }
    }

    /// <summary>
    /// Makes room now for that many renderers and particle systems more than are switched on: those a level holds
    /// switched off or parked in a pool, which come on while it plays, so that the frame they come in allocates nothing.
    /// </summary>
    public void Reserve(int meshRenderers, int spriteRenderers, int particleSystems)
    {
        this.meshRenderers.Reserve(meshRenderers);
        this.spriteRenderers.Reserve(spriteRenderers);
        this.particleSystems.Reserve(particleSystems);
    }

    internal void Add(Renderer renderer)
    {
        switch (renderer)
        {
            case MeshRenderer m: meshRenderers.Add(m); break;
            case SpriteRenderer s: spriteRenderers.Add(s); break;
        }
    }

    internal void Remove(Renderer renderer)
    {
        switch (renderer)
        {
            case MeshRenderer m: meshRenderers.Remove(m); break;
            case SpriteRenderer s: spriteRenderers.Remove(s); break;
        }
    }

    internal void Add(ParticleSystem system) => particleSystems.Add(system);

    internal void Remove(ParticleSystem system) => particleSystems.Remove(system);

    internal void Add(Light light) => lights.Add(light);

    internal void Remove(Light light) => lights.Remove(light);
}
