using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Cameras;
using Quorvale.Platform.Rendering;
using Raylib_cs;
using PMaterial = Quorvale.Platform.Rendering.Material;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RTexture = Raylib_cs.Texture2D;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// The 3D pass: opaque mesh renderers first (lit or unlit), then everything blended (transparent mesh
/// renderers, sprite renderers and particle systems) sorted back to front by distance from the camera.
/// Sprites and particles are quads built here; with <see cref="SpriteRenderer.faceCamera"/> a sprite
/// turns to the camera, particles always do. Only reads the models.
/// </summary>
public sealed unsafe class WorldPass : IDisposable
{
    // rlgl's face names for glCullFace: the game's front faces reach OpenGL clockwise (see RenderSpace).
    private const int CullFront = 0;
    private const int CullBack = 1;

    /// <summary>New uploads a frame for what the registry's preloads list: spread over the frames they wait.</summary>
    public const int UploadsAheadPerFrame = 1;

    private static readonly Comparison<Blended> BackToFront = (a, b) => b.Distance.CompareTo(a.Distance);
    private static readonly PMaterial DefaultMaterial = new(Platform.Rendering.Shader.Lit, "Default");

    private readonly LitShader shader = new();
    private readonly GpuMeshCache meshes = new();
    private readonly GpuTextureCache textures = new();
    private readonly List<Blended> blended = [];
    private readonly List<int> particleOrder = [];
    private readonly List<float> particleDepth = [];
    private readonly RTexture particleTexture;
    private RMaterial material;
    private bool cullingOn = true;
    // Quads are batched by the window library; a mesh drawn while some wait would come out before them.
    private bool batchPending;

    public WorldPass()
    {
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        var dot = Raylib.GenImageGradientRadial(64, 64, 0.35f, RColor.White, new RColor(255, 255, 255, 0));
        particleTexture = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(particleTexture, TextureFilter.Bilinear);
    }

    public GpuMeshCache Meshes => meshes;

    /// <summary>Where the calls of the frames drawn are recorded, if anywhere (see <see cref="DrawRecording"/>).</summary>
    internal DrawRecording? Recording { get; set; }

    public GpuTextureCache Textures => textures;

    /// <summary>Draws the world as <paramref name="camera"/> sees it.</summary>
    public void Draw(World world, Camera camera)
    {
        var registry = world.GetSystem<RenderRegistry>();
        Begin(camera);
        SetLight(registry);

        var eye = camera.Transform.Position;
        blended.Clear();
        var renderers = registry.MeshRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mat = r.SharedMaterial ?? DefaultMaterial;
            if (mat.Shader.IsTransparent) blended.Add(new Blended(Kind.Mesh, i, Vector3.DistanceSquared(eye, r.Transform.Position)));
            else DrawMesh(r, mat);
        }
        var sprites = registry.SpriteRenderers;
        for (var i = 0; i < sprites.Count; i++)
            blended.Add(new Blended(Kind.Sprite, i, Vector3.DistanceSquared(eye, sprites[i].Transform.Position)));
        var systems = registry.ParticleSystems;
        for (var i = 0; i < systems.Count; i++)
        {
            if (systems[i].ParticleCount > 0) blended.Add(new Blended(Kind.Particles, i, Vector3.DistanceSquared(eye, systems[i].Transform.Position)));
        }
        blended.Sort(BackToFront);

        Rlgl.DisableDepthMask();
        Recording?.DepthMask(false);
        foreach (var item in blended)
        {
            switch (item.Kind)
            {
                case Kind.Mesh:
                    SetCulling(true);
                    DrawMesh(renderers[item.Index], renderers[item.Index].SharedMaterial ?? DefaultMaterial);
                    break;
                case Kind.Sprite:
                    SetCulling(false);
                    DrawSprite(sprites[item.Index], camera);
                    break;
                case Kind.Particles:
                    SetCulling(false);
                    DrawParticles(systems[item.Index], camera);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Recording?.Flush();
        Recording?.DepthMask(true);
        SetCulling(true);
        End();
    }

    /// <summary>
    /// Keeps on the GPU what the registry's preloads list (a level waiting for its load), uploading what is not
    /// there yet, <see cref="UploadsAheadPerFrame"/> a frame; call once per frame, before <see cref="EndFrame"/>.
    /// True when all of it is on the GPU.
    /// </summary>
    public bool UploadAhead(RenderRegistry registry)
    {
        var preloads = registry.Preloads;
        var uploadsLeft = UploadsAheadPerFrame;
        var all = true;
        for (var i = 0; i < preloads.Count; i++)
        {
            var meshList = preloads[i].Meshes;
            for (var j = 0; j < meshList.Count; j++) all &= meshes.UploadAhead(meshList[j], ref uploadsLeft) || !meshList[j].IsAlive();
            var textureList = preloads[i].Textures;
            for (var j = 0; j < textureList.Count; j++) all &= textures.UploadAhead(textureList[j], ref uploadsLeft) || !textureList[j].IsAlive();
        }
        return all;
    }

    /// <summary>Frees what the frame no longer needs; call once per frame.</summary>
    public void EndFrame()
    {
        meshes.EndFrame();
        textures.EndFrame();
    }

    private void Begin(Camera camera)
    {
        var projection = RenderSpace.ToRaylib(camera.RightHandedProjectionMatrix);
        var view = RenderSpace.ToRaylib(camera.RightHandedViewMatrix);
        Recording?.Begin3D(projection, view);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);
        cullingOn = true;
    }

    private void End()
    {
        Recording?.End3D();
        Raylib.EndMode3D();
        Rlgl.SetCullFace(CullBack);
    }

    private void SetCulling(bool on)
    {
        if (on == cullingOn) return;
        Recording?.Culling(on);
        Rlgl.DrawRenderBatchActive();   // batched quads take the culling state of the moment they are flushed
        batchPending = false;
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
        cullingOn = on;
    }

    private void SetLight(RenderRegistry registry)
    {
        var light = registry.MainLight;
        var ambient = registry.AmbientColor;
        var direction = light is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)) : light.Direction;
        var color = light is null ? Vector3.Zero : new Vector3(light.color.R, light.color.G, light.color.B) * light.intensity;
        var ambientColor = new Vector3(ambient.R, ambient.G, ambient.B);
        Recording?.Light(RenderSpace.Mirror(direction), color, ambientColor);
        shader.SetLight(RenderSpace.Mirror(direction), color, ambientColor);
    }

    private void DrawMesh(MeshRenderer renderer, PMaterial mat)
    {
        var mesh = renderer.DrawnMesh;
        if (mesh is null) return;
        var gpu = meshes.Get(mesh);
        if (gpu is null) return;
        // Only when quads wait: flushing an empty batch still resets the library's state, which the mesh then sets again.
        if (batchPending) Rlgl.DrawRenderBatchActive();
        shader.SetLit(mat.Shader.IsLit);
        material.Maps[0].Color = RaylibRenderer.ToRaylib(mat.Color);
        material.Maps[0].Texture = mat.MainTexture is { } t && t.IsAlive() ? textures.Get(t) : WhiteTexture;
        var transform = RenderSpace.ToRaylib(RenderSpace.Model(renderer.Transform.LocalToWorldMatrix));
        if (Recording is { } recording)
        {
            if (batchPending) recording.Flush();
            recording.Mesh(gpu, mat.Shader.IsLit, material.Maps[0].Color, material.Maps[0].Texture, transform);
        }
        batchPending = false;
        gpu.Draw(material, transform);
    }

    private static RTexture WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private void DrawSprite(SpriteRenderer renderer, Camera camera)
    {
        var sprite = renderer.sprite;
        if (sprite is null || !sprite.IsAlive() || !sprite.Texture.IsAlive()) return;
        var t = renderer.Transform;
        Vector3 right, up;
        if (renderer.faceCamera)
        {
            right = camera.Transform.Right;
            up = camera.Transform.Up;
        }
        else
        {
            right = t.Right;
            up = t.Up;
        }
        var scale = t.LossyScale;
        var size = sprite.WorldSize * new Vector2(scale.X, scale.Y);
        var origin = t.Position - right * (sprite.Pivot.X * size.X) - up * (sprite.Pivot.Y * size.Y);
        var uv = sprite.UVRect;
        float u0 = uv.XMin, u1 = uv.XMax, v0 = uv.YMin, v1 = uv.YMax;
        if (renderer.flipX) (u0, u1) = (u1, u0);
        if (renderer.flipY) (v0, v1) = (v1, v0);
        var texture = textures.Get(sprite.Texture).Id;
        Recording?.Quad(texture, origin, right * size.X, up * size.Y, new Vector4(u0, v0, u1, v1), RaylibRenderer.ToRaylib(renderer.color));
        batchPending = true;
        Quad(texture, origin, right * size.X, up * size.Y, u0, v0, u1, v1, RaylibRenderer.ToRaylib(renderer.color));
    }

    private void DrawParticles(ParticleSystem system, Camera camera)
    {
        var particles = system.Particles;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var eye = camera.Transform.Position;
        // Back to front within the system, through reused index lists.
        particleOrder.Clear();
        particleDepth.Clear();
        for (var i = 0; i < particles.Length; i++)
        {
            particleOrder.Add(i);
            particleDepth.Add(Vector3.DistanceSquared(eye, system.ToWorld(particles[i].Position)));
        }
        SortByDepth();
        foreach (var i in particleOrder)
        {
            ref readonly var p = ref particles[i];
            var centre = system.ToWorld(p.Position);
            var half = p.Size * 0.5f;
            batchPending = true;
            Recording?.Quad(particleTexture.Id, centre - (right + up) * half, right * p.Size, up * p.Size, new Vector4(0, 0, 1, 1), RaylibRenderer.ToRaylib(p.Color));
            Quad(particleTexture.Id, centre - (right + up) * half, right * p.Size, up * p.Size, 0, 0, 1, 1, RaylibRenderer.ToRaylib(p.Color));
        }
    }

    private void SortByDepth()
    {
        // Insertion sort keeps this allocation-free; particle counts per system are small and nearly sorted frame to frame.
        for (var i = 1; i < particleOrder.Count; i++)
        {
            var index = particleOrder[i];
            var depth = particleDepth[i];
            var j = i - 1;
            while (j >= 0 && particleDepth[j] < depth)
            {
                particleOrder[j + 1] = particleOrder[j];
                particleDepth[j + 1] = particleDepth[j];
                j--;
            }
            particleOrder[j + 1] = index;
            particleDepth[j + 1] = depth;
        }
    }

    /// <summary>A textured quad from <paramref name="origin"/> spanning <paramref name="along"/> and <paramref name="up"/> (game space).</summary>
    internal static void Quad(uint texture, Vector3 origin, Vector3 along, Vector3 up, float u0, float v0, float u1, float v1, RColor tint)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Vertex(origin, u0, v0);
        Vertex(origin + along, u1, v0);
        Vertex(origin + along + up, u1, v1);
        Vertex(origin + up, u0, v1);
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Vertex(Vector3 p, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, -p.Z);
        }
    }

    public void Dispose()
    {
        meshes.Dispose();
        textures.Dispose();
        Raylib.UnloadTexture(particleTexture);
        // The material's maps were made by the window library; the shader is ours and goes with LitShader.
        material.Shader = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(material);
        shader.Dispose();
    }

    private enum Kind : byte { Mesh, Sprite, Particles }

    private readonly record struct Blended(Kind Kind, int Index, float Distance);
}
