namespace Quorvale.Platform.Rendering;

/// <summary>Holds the mesh that the mesh renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;

    /// <summary>
    /// The mesh to edit: a shared asset mesh is copied first (so other objects keep theirs), and an empty
    /// mesh is made when there is none. Setting it sets <see cref="sharedMesh"/>.
    /// </summary>
    public Mesh Mesh
    {
        get
        {
            if (sharedMesh is null) sharedMesh = new Mesh(Name);
            else if (sharedMesh.IsSharedAsset)
            {
                var copy = sharedMesh.Clone();
                copy.Name = sharedMesh.Name + " (Instance)";
                sharedMesh = copy;
            }
            return sharedMesh;
        }
        set => sharedMesh = value;
    }
}
