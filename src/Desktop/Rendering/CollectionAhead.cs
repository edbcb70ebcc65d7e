using Quorvale.Platform.Rendering;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// Runs a collection of the young generations once for each hierarchy waiting to go live (a level copied ahead
/// behind the end-of-level panel), as soon as everything it will draw is on the GPU. Steady play allocates
/// nothing, so collections come only from what level loads and copies allocate, in whichever frame the
/// allocation budget runs out; the copy ahead spends most of it, and the frame that makes the level live
/// could be the one to pay for a collection (14-30 ms on a busy machine). Collected behind the panel, the load
/// frame starts on a fresh budget, larger than what it allocates. The collection runs in the frame after the
/// one that finished the uploads, which also built the level's road: each of the two takes several
/// milliseconds on a busy machine, and together they made a frame of the end panel too long.
/// </summary>
public sealed class CollectionAhead
{
    private RenderPreload? collectedFor;
    private RenderPreload? readyFor;

    /// <summary>Collections run so far.</summary>
    public int Collections { get; private set; }

    /// <summary>Call once per frame with whether everything the listed preloads name is uploaded.</summary>
    public void AfterUploadsAhead(IReadOnlyList<RenderPreload> preloads, bool allUploaded)
    {
        // Not held on to once off the list: they name the meshes of a level now live or dropped.
        if (collectedFor is { IsListed: false }) collectedFor = null;
        if (readyFor is { IsListed: false }) readyFor = null;
        if (preloads.Count == 0 || !allUploaded) return;
        var newest = preloads[^1];
        if (ReferenceEquals(newest, collectedFor)) return;
        if (!ReferenceEquals(newest, readyFor))
        {
            readyFor = newest;   // uploaded in this frame, or before: collected in the next
            return;
        }
        readyFor = null;
        collectedFor = newest;
        Collections++;
        GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
    }
}
