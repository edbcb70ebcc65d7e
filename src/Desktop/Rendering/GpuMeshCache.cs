using Quorvale.Platform;
using Quorvale.Platform.Rendering;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// The meshes on the GPU, keyed by mesh object and version. A new version is written into the existing
/// buffers when its shape is the same, else uploaded anew (the old buffers freed first). A mesh that will be
/// drawn soon can be uploaded ahead (<see cref="UploadAhead"/>), so that the frame that first draws it only
/// draws. What goes when is <see cref="GpuResidency"/>'s rule: a destroyed mesh at the end of the frame, one
/// uploaded ahead and no longer asked for a frame later, one not drawn for
/// <see cref="UnusedFramesBeforeUnload"/> frames then too, so meshes that are simply dropped do not pile up.
/// </summary>
public sealed class GpuMeshCache : IDisposable
{
    public const int UnusedFramesBeforeUnload = GpuResidency.UnusedFramesBeforeUnload;

    private readonly Dictionary<Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> evicted = [];
    private long frame;

    /// <summary>Meshes held on the GPU now.</summary>
    public int Count => entries.Count;

    /// <summary>Bytes of their buffers (an estimate).</summary>
    public long GpuBytes
    {
        get
        {
            long total = 0;
            foreach (var e in entries.Values) total += e.Gpu?.GpuBytes ?? 0;
            return total;
        }
    }

    /// <summary>Uploads since the cache was made (new buffers, not in-place updates).</summary>
    public long Uploads { get; private set; }

    /// <summary>The highest vertex-array name the GPU has handed out: it stays put while freed names are reused.</summary>
    public uint HighestVertexArray { get; private set; }

    /// <summary>In-place updates of a changed mesh.</summary>
    public long Updates { get; private set; }

    /// <summary>Uploads made ahead of the mesh's first draw (counted in <see cref="Uploads"/> too).</summary>
    public long UploadsAhead { get; private set; }

    /// <summary>The GPU copy of <paramref name="mesh"/> as it is now; null for a destroyed mesh or one without triangles.</summary>
    public GpuMesh? Get(Mesh mesh)
    {
        if (!mesh.IsAlive()) return null;
        if (entries.TryGetValue(mesh, out var entry))
        {
            entry.Use.LastUsed = frame;
            entry.Use.Drawn = true;
            if (entry.Version != mesh.Version)
            {
                var data = Read(mesh);
                entry.Version = mesh.Version;
                if (entry.Gpu is not null && entry.Gpu.CanUpdate(data))
                {
                    entry.Gpu.Update(data);
                    Updates++;
                }
                else
                {
                    entry.Gpu?.Dispose();
                    entry.Gpu = GpuMesh.Create(data, dynamic: true);
                    Counted(entry.Gpu);
                }
            }
            return entry.Gpu;
        }
        var gpu = GpuMesh.Create(Read(mesh));
        Counted(gpu);
        entries[mesh] = new Entry { Gpu = gpu, Version = mesh.Version, Use = new GpuUse { LastUsed = frame, Drawn = true } };
        return gpu;
    }

    /// <summary>
    /// Keeps the GPU copy of a mesh that will be drawn soon for this frame, uploading it now when it has none and
    /// <paramref name="uploadsLeft"/> is above zero (one less then). A version changed meanwhile is written when
    /// the mesh is drawn. True when the mesh is on the GPU.
    /// </summary>
    public bool UploadAhead(Mesh mesh, ref int uploadsLeft)
    {
        if (!mesh.IsAlive()) return false;
        if (entries.TryGetValue(mesh, out var entry))
        {
            entry.Use.LastUsed = frame;
            return true;
        }
        if (uploadsLeft <= 0) return false;
        uploadsLeft--;
        var gpu = GpuMesh.Create(Read(mesh));
        Counted(gpu);
        if (gpu is not null) UploadsAhead++;
        entries[mesh] = new Entry { Gpu = gpu, Version = mesh.Version, Use = new GpuUse { LastUsed = frame } };
        return true;
    }

    /// <summary>Frees what belongs to destroyed meshes and what was not drawn for a while; call once per frame after drawing.</summary>
    public void EndFrame()
    {
        foreach (var (mesh, entry) in entries)
        {
            if (GpuResidency.Frees(entry.Use, mesh.IsAlive(), frame)) evicted.Add(mesh);
        }
        foreach (var mesh in evicted)
        {
            entries[mesh].Gpu?.Dispose();
            entries.Remove(mesh);
        }
        evicted.Clear();
        frame++;
    }

    private void Counted(GpuMesh? gpu)
    {
        if (gpu is null) return;
        Uploads++;
        HighestVertexArray = Math.Max(HighestVertexArray, gpu.FirstVertexArray);
    }

    private static MeshData Read(Mesh mesh) =>
        new(mesh.VertexSpan, mesh.NormalSpan, mesh.UVSpan, mesh.ColorSpan, mesh.TriangleSpan);

    public void Dispose()
    {
        foreach (var e in entries.Values) e.Gpu?.Dispose();
        entries.Clear();
    }

    private sealed class Entry
    {
        public GpuMesh? Gpu;
        public int Version;
        public GpuUse Use;
    }
}
