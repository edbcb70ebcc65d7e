using System.Numerics;
using Quorvale.Desktop.Rendering;
using Quorvale.Platform;
using Quorvale.Platform.Cameras;
using Quorvale.Platform.Logging;
using Quorvale.Platform.Rendering;

namespace Quorvale.Desktop.Diagnostics;

/// <summary>
/// The <c>--soak-mesh N</c> check: one mesh in front of the camera is rebuilt every frame (a star whose
/// point count changes every few frames, so both in-place updates and new uploads happen), and every
/// <see cref="ReplaceEvery"/> frames the mesh object itself is destroyed and replaced. GPU meshes held, the
/// live GPU vertex arrays and buffers, the managed heap and resident memory are sampled after a warm-up and at the
/// end; any growth beyond small margins fails the run. GPU objects are counted by asking the driver
/// (<see cref="GlObjects"/>), since freed names need not be handed out again.
/// </summary>
public sealed class MeshSoak
{
    public const int ReplaceEvery = 500;
    private const long ManagedMargin = 2L << 20;
    private const long ResidentMargin = 48L << 20;

    private readonly MeshFilter filter;
    private readonly int frames;
    private readonly int warmUpFrame;
    private Sample warm;
    private Mesh mesh;

    private MeshSoak(MeshFilter filter, int frames)
    {
        this.filter = filter;
        this.frames = frames;
        warmUpFrame = Math.Clamp(frames / 5, 1, 2000);
        mesh = NewMesh();
        filter.sharedMesh = mesh;
    }

    /// <summary>Adds the rebuilt object to the world, in front of its main camera.</summary>
    public static MeshSoak Start(World world, int frames)
    {
        world.MakeCurrent();
        var obj = new SceneObject("Soak Mesh");
        var camera = world.GetSystem<CameraSystem>().Main;
        if (camera is not null) obj.Transform.Position = camera.Transform.Position + camera.Transform.Forward * 4f;
        var filter = obj.AddComponent<MeshFilter>();
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Unlit, "Soak") { Color = new Color(1f, 0.3f, 0.9f) };
        return new MeshSoak(filter, frames);
    }

    /// <summary>Rebuilds the mesh for frame <paramref name="frame"/> (1-based); call before the frame.</summary>
    public void BeforeFrame(int frame)
    {
        if (frame % ReplaceEvery == 0)
        {
            EngineObject.Destroy(mesh);
            mesh = NewMesh();
            filter.sharedMesh = mesh;
        }
        Rebuild(mesh, 5 + (frame / 7) % 24, frame * 0.05f);
    }

    /// <summary>Samples after frame <paramref name="frame"/>; at the last frame, reports and returns whether memory stayed flat (null before that).</summary>
    public bool? AfterFrame(int frame, RaylibRenderer renderer)
    {
        if (frame == warmUpFrame) warm = Take(renderer.Meshes);
        if (frame < frames) return null;
        var end = Take(renderer.Meshes);
        var problems = new List<string>();
        if (end.Meshes > warm.Meshes + 1) problems.Add($"GPU meshes grew from {warm.Meshes} to {end.Meshes}");
        if (end.LiveArrays > warm.LiveArrays + 1) problems.Add($"live GPU vertex arrays grew from {warm.LiveArrays} to {end.LiveArrays}");
        if (end.LiveBuffers > warm.LiveBuffers + 8) problems.Add($"live GPU buffers grew from {warm.LiveBuffers} to {end.LiveBuffers}");
        if (end.Managed - warm.Managed > ManagedMargin) problems.Add($"the managed heap grew by {Megabytes(end.Managed - warm.Managed)}");
        if (end.Resident - warm.Resident > ResidentMargin) problems.Add($"resident memory grew by {Megabytes(end.Resident - warm.Resident)}");
        var cache = renderer.Meshes;
        EngineLog.Info(
            $"Mesh soak: {frames} frames, {cache.Uploads} uploads, {cache.Updates} in-place updates; " +
            $"GPU meshes {warm.Meshes} -> {end.Meshes}, GPU bytes {warm.GpuBytes} -> {end.GpuBytes}, live GPU vertex arrays {warm.LiveArrays} -> {end.LiveArrays}, buffers {warm.LiveBuffers} -> {end.LiveBuffers}; " +
            $"managed heap {Megabytes(warm.Managed)} -> {Megabytes(end.Managed)}; resident memory {Megabytes(warm.Resident)} -> {Megabytes(end.Resident)} " +
            $"(measured from frame {warmUpFrame}).");
        if (problems.Count == 0)
        {
            EngineLog.Info("Mesh soak passed: no growth.");
            return true;
        }
        EngineLog.Error("Mesh soak failed: " + string.Join("; ", problems) + ".");
        return false;
    }

    private static Sample Take(GpuMeshCache cache)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Buffer names run a little ahead of vertex-array names (several buffers per mesh, plus the batch's own).
        var (arrays, buffers) = GlObjects.CountLive(cache.HighestVertexArray * 8 + 64);
        return new Sample(cache.Count, cache.GpuBytes, arrays, buffers, GC.GetTotalMemory(forceFullCollection: true), Environment.WorkingSet);
    }

    private static Mesh NewMesh() => new("Soak");

    /// <summary>A flat star of <paramref name="points"/> points turned by <paramref name="turn"/> radians, facing the camera.</summary>
    private static void Rebuild(Mesh target, int points, float turn)
    {
        var vertices = new Vector3[points * 2 + 1];
        var triangles = new int[points * 2 * 3];
        for (var i = 0; i < points * 2; i++)
        {
            var angle = turn + MathF.PI * i / points;
            var radius = i % 2 == 0 ? 1f : 0.45f;
            vertices[i + 1] = new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0);
            // Clockwise seen from −z, where the camera is.
            triangles[i * 3] = 0;
            triangles[i * 3 + 1] = 1 + (i + 1) % (points * 2);
            triangles[i * 3 + 2] = 1 + i;
        }
        target.Clear();
        target.SetVertices(vertices);
        target.SetTriangles(triangles);
        target.RecalculateNormals();
    }

    private static string Megabytes(long bytes) => $"{bytes / (1024.0 * 1024.0):0.0} MB";

    private readonly record struct Sample(int Meshes, long GpuBytes, int LiveArrays, int LiveBuffers, long Managed, long Resident);
}
