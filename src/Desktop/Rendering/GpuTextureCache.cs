using Quorvale.Platform;
using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;
using Texture2D = Quorvale.Platform.Rendering.Texture2D;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// The textures on the GPU, keyed by texture object and version, uploaded with bilinear filtering. Pixels go
/// up bottom row first, as the model stores them, so texture coordinate v = 0 is the bottom of the picture
/// in the 3D pass; the 2D pass flips its source rectangles to match. A texture that will be drawn soon can be
/// uploaded ahead (<see cref="UploadAhead"/>). What goes when is <see cref="GpuResidency"/>'s rule: destroyed
/// textures at the end of the frame, long-unused ones made in code then too, while one loaded from a file stays
/// as long as it lives.
/// </summary>
public sealed unsafe class GpuTextureCache : IDisposable
{
    public const int UnusedFramesBeforeUnload = GpuResidency.UnusedFramesBeforeUnload;

    private readonly Dictionary<Texture2D, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> evicted = [];
    private long frame;

    public int Count => entries.Count;

    /// <summary>Uploads since the cache was made (new textures, not updates of their pixels).</summary>
    public long Uploads { get; private set; }

    /// <summary>Uploads made ahead of the texture's first draw (counted in <see cref="Uploads"/> too).</summary>
    public long UploadsAhead { get; private set; }

    /// <summary>The GPU texture for <paramref name="texture"/> as it is now (uploaded or updated if needed).</summary>
    public RTexture Get(Texture2D texture)
    {
        if (entries.TryGetValue(texture, out var entry))
        {
            entry.Use.LastUsed = frame;
            entry.Use.Drawn = true;
            if (entry.Version != texture.Version)
            {
                fixed (byte* pixels = texture.PixelBytes) Raylib.UpdateTexture(entry.Gpu, pixels);
                entry.Version = texture.Version;
            }
            return entry.Gpu;
        }
        return Upload(texture, drawn: true).Gpu;
    }

    /// <summary>
    /// Keeps the GPU copy of a texture that will be drawn soon for this frame, uploading it now when it has none
    /// and <paramref name="uploadsLeft"/> is above zero (one less then). True when the texture is on the GPU.
    /// </summary>
    public bool UploadAhead(Texture2D texture, ref int uploadsLeft)
    {
        if (!texture.IsAlive()) return false;
        if (entries.TryGetValue(texture, out var entry))
        {
            entry.Use.LastUsed = frame;
            return true;
        }
        if (uploadsLeft <= 0) return false;
        uploadsLeft--;
        Upload(texture, drawn: false);
        UploadsAhead++;
        return true;
    }

    private Entry Upload(Texture2D texture, bool drawn)
    {
        RTexture gpu;
        fixed (byte* pixels = texture.PixelBytes)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        var entry = new Entry
        {
            Gpu = gpu,
            Version = texture.Version,
            Use = new GpuUse { LastUsed = frame, Drawn = drawn, KeptWhileAlive = texture.AssetPath is not null },
        };
        entries[texture] = entry;
        Uploads++;
        return entry;
    }

    public void EndFrame()
    {
        foreach (var (texture, entry) in entries)
        {
            if (GpuResidency.Frees(entry.Use, texture.IsAlive(), frame)) evicted.Add(texture);
        }
        foreach (var texture in evicted)
        {
            Raylib.UnloadTexture(entries[texture].Gpu);
            entries.Remove(texture);
        }
        evicted.Clear();
        frame++;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadTexture(e.Gpu);
        entries.Clear();
    }

    private sealed class Entry
    {
        public RTexture Gpu;
        public int Version;
        public GpuUse Use;
    }
}
