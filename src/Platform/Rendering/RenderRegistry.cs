namespace Quorvale.Platform.Rendering;

/// <summary>
/// The world's drawable things, for the desktop renderer: enabled renderers, particle systems and lights
/// on active objects, each list in the order they were enabled.
/// </summary>
public sealed class RenderRegistry : WorldSystem
{
    private readonly List<MeshRenderer> meshRenderers = [];
    private readonly List<SpriteRenderer> spriteRenderers = [];
    private readonly List<ParticleSystem> particleSystems = [];
    private readonly List<Light> lights = [];

    public IReadOnlyList<MeshRenderer> MeshRenderers => meshRenderers;

    public IReadOnlyList<SpriteRenderer> SpriteRenderers => spriteRenderers;

    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;

    public IReadOnlyList<Light> Lights => lights;

    /// <summary>The ambient colour when the scene has no ambient light.</summary>
    public Color DefaultAmbient { get; set; } = new(0.35f, 0.35f, 0.4f);

    /// <summary>The first enabled directional light, or null.</summary>
    public Light? MainLight
    {
        get
        {
            foreach (var l in lights)
            {
                if (l.type == LightType.Directional) return l;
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
            foreach (var l in lights)
            {
                if (l.type != LightType.Ambient) continue;
                any = true;
                r += l.color.R * l.intensity;
                g += l.color.G * l.intensity;
                b += l.color.B * l.intensity;
            }
            return any ? new Color(r, g, b) : DefaultAmbient;
        }
    }

    internal void Add(Renderer renderer)
    {
        switch (renderer)
        {
            case MeshRenderer m: AddOnce(meshRenderers, m); break;
            case SpriteRenderer s: AddOnce(spriteRenderers, s); break;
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

    internal void Add(ParticleSystem system) => AddOnce(particleSystems, system);

    internal void Remove(ParticleSystem system) => particleSystems.Remove(system);

    internal void Add(Light light) => AddOnce(lights, light);

    internal void Remove(Light light) => lights.Remove(light);

    private static void AddOnce<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
