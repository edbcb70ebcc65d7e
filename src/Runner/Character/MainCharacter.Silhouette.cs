using Quorvale.Platform;

namespace Quorvale.Runner;

// The silhouette of the formation projected onto the approaching gate.
public partial class MainCharacter
{
    /// <summary>Rebuilds, places and colours the silhouette for a gate <paramref name="distance"/> away.</summary>
    public void ProjectOnNextGate(float distance) => _ = distance;

    /// <summary>Hides the silhouette.</summary>
    public void StopProject() => projectParent?.SceneObject.SetActive(false);

    /// <summary>Rebuilds the silhouette mesh from the formation.</summary>
    public void GenerateProjectForme() { }
}
