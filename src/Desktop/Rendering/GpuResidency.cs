namespace Quorvale.Desktop.Rendering;

/// <summary>How one upload of a GPU cache has been used, for <see cref="GpuResidency"/>.</summary>
public struct GpuUse
{
    /// <summary>The cache's frame in which it was last drawn or listed by a preload.</summary>
    public long LastUsed;

    /// <summary>Drawn at least once; an upload made ahead for a preload is not, until its objects go live.</summary>
    public bool Drawn;

    /// <summary>Kept however long it goes unused, while its source lives (a texture loaded from a file).</summary>
    public bool KeptWhileAlive;
}

/// <summary>
/// When the GPU caches let an upload go, checked for each at the end of every frame. At once when its source
/// (mesh, texture) was destroyed. An upload made ahead and never drawn, as soon as a frame has passed without a
/// preload listing it: the level it was made for was dropped (or went live without showing it), and nothing
/// else asked for it. Otherwise after <see cref="UnusedFramesBeforeUnload"/> frames without a draw or a
/// listing, so that what is simply dropped does not pile up on the GPU; except a texture loaded from a file,
/// which stays while it lives: the asset database keeps it, and the next panel or level that shows it would
/// only upload the same pixels again, in its first frame.
/// </summary>
public static class GpuResidency
{
    public const int UnusedFramesBeforeUnload = 120;

    /// <summary>True when the upload should be freed at the end of <paramref name="frame"/>.</summary>
    public static bool Frees(in GpuUse use, bool sourceAlive, long frame)
    {
        if (!sourceAlive) return true;
        var unused = frame - use.LastUsed;
        if (!use.Drawn) return unused >= 1;
        return !use.KeptWhileAlive && unused >= UnusedFramesBeforeUnload;
    }
}
