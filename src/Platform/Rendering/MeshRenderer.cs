using System.Numerics;
using Quorvale.Platform.Physics;

namespace Quorvale.Platform.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object with its materials (sub-mesh i with material i; one mesh uses the first).</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh filter on the same object, or null.</summary>
    public MeshFilter? Filter => GetComponent<MeshFilter>();

    /// <summary>The mesh to draw this frame, or null.</summary>
    public Mesh? DrawnMesh => Filter?.CurrentMesh;

    /// <summary>The world-space box around the mesh's bounds (empty at the object's position without a mesh).</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = DrawnMesh;
            var m = Transform.LocalToWorldMatrix;
            if (mesh is null || mesh.VertexCount == 0) return new Bounds(m.Translation, Vector3.Zero);
            var b = mesh.Bounds;
            var result = new Bounds(Vector3.Transform(b.Min, m), Vector3.Zero);
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                result.Encapsulate(Vector3.Transform(corner, m));
            }
            return result;
        }
    }
}
