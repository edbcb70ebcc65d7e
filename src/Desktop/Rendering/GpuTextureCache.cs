using Quorvale.Platform;
using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;
using Texture2D = Quorvale.Platform.Rendering.Texture2D;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// The textures on the GPU, keyed by texture object and version, uploaded with bilinear filtering. Pixels go
/// up bottom row first, as the model stores them, so texture coordinate v = 0 is the bottom of the picture
/// in the 3D pass; the 2D pass flips its source rectangles to match. Destroyed or long-unused textures are
/// freed at the end of a frame.
/// </summary>
public sealed unsafe class GpuTextureCache : IDisposable
{
    public const int UnusedFramesBeforeUnload = 120;

    private readonly Dictionary<Texture2D, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> evicted = [];
    private long frame;

    public int Count => entries.Count;

    /// <summary>The GPU texture for <paramref name="texture"/> as it is now (uploaded or updated if needed).</summary>
    public RTexture Get(Texture2D texture)
    {
        if (entries.TryGetValue(texture, out var entry))
        {
            entry.LastUsed = frame;
            if (entry.Version != texture.Version)
            {
                fixed (byte* pixels = texture.PixelBytes) Raylib.UpdateTexture(entry.Gpu, pixels);
                entry.Version = texture.Version;
            }
            return entry.Gpu;
        }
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
        entries[texture] = new Entry { Gpu = gpu, Version = texture.Version, LastUsed = frame };
        return gpu;
    }

    public void EndFrame()
    {
        foreach (var (texture, entry) in entries)
        {
            if (!texture.IsAlive() || frame - entry.LastUsed >= UnusedFramesBeforeUnload) evicted.Add(texture);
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
        public long LastUsed;
    }
}
