namespace Quorvale.Platform.Rendering;

/// <summary>
/// Holds the mesh that the mesh renderer on the same object draws: <see cref="sharedMesh"/>, or without
/// one the shared mesh of <see cref="primitive"/> (scene data writes <c>"primitive": "Cube"</c>).
/// </summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;

    public PrimitiveType primitive = PrimitiveType.None;

    /// <summary>The mesh drawn: <see cref="sharedMesh"/>, else the primitive's shared mesh, else null.</summary>
    public Mesh? CurrentMesh => sharedMesh ?? PrimitiveMeshes.Shared(primitive);

    /// <summary>
    /// The mesh to edit: a shared mesh (a primitive, an asset) is copied first so other objects keep theirs,
    /// and an empty mesh is made when there is none. Setting it sets <see cref="sharedMesh"/>.
    /// </summary>
    public Mesh Mesh
    {
        get
        {
            var current = CurrentMesh;
            if (current is null) sharedMesh = new Mesh(Name);
            else if (current.IsSharedAsset)
            {
                var copy = current.Clone();
                copy.Name = current.Name + " (Instance)";
                sharedMesh = copy;
            }
            return sharedMesh!;
        }
        set => sharedMesh = value;
    }
}
