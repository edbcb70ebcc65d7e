using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RRectangle = Raylib_cs.Rectangle;
using RTexture = Raylib_cs.Texture2D;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// The window-library calls one frame of the renderer made, in order, with everything worked out (matrices,
/// colours, quads, text lines), so that <see cref="Replay"/> draws the same picture with nothing but those
/// calls: the yardstick the renderer's benchmark holds it against, and a way to see what a frame draws. The
/// GPU meshes, textures and fonts are the renderer's own and stay valid while it holds them.
/// </summary>
public sealed class DrawRecording
{
    private readonly List<Command> commands = [];

    public int Count => commands.Count;

    /// <summary>Mesh draws recorded (each part of a split mesh counts once per draw).</summary>
    public int MeshDraws { get; private set; }

    public void Clear()
    {
        commands.Clear();
        MeshDraws = 0;
    }

    internal void Clear(RColor color) => commands.Add(new Command { Kind = CommandKind.Clear, Tint = color });

    internal void Begin3D(Matrix4x4 projection, Matrix4x4 view) =>
        commands.Add(new Command { Kind = CommandKind.Begin3D, Matrix = projection, View = view });

    internal void Light(Vector3 direction, Vector3 color, Vector3 ambient) =>
        commands.Add(new Command { Kind = CommandKind.Light, A = direction, B = color, C = ambient });

    internal void Mesh(GpuMesh mesh, bool lit, RColor color, RTexture texture, Matrix4x4 transform)
    {
        commands.Add(new Command { Kind = CommandKind.Mesh, Mesh = mesh, Lit = lit, Tint = color, Texture = texture, Matrix = transform });
        MeshDraws++;
    }

    internal void Flush() => commands.Add(new Command { Kind = CommandKind.Flush });

    internal void Culling(bool on) => commands.Add(new Command { Kind = CommandKind.Culling, Lit = on });

    internal void DepthMask(bool on) => commands.Add(new Command { Kind = CommandKind.DepthMask, Lit = on });

    internal void Quad(uint texture, Vector3 origin, Vector3 along, Vector3 up, Vector4 uv, RColor tint) =>
        commands.Add(new Command { Kind = CommandKind.Quad, TextureId = texture, A = origin, B = along, C = up, Uv = uv, Tint = tint });

    internal void End3D() => commands.Add(new Command { Kind = CommandKind.End3D });

    internal void Rectangle(RRectangle area, RColor tint) => commands.Add(new Command { Kind = CommandKind.Rectangle, Dest = area, Tint = tint });

    internal void Texture(RTexture texture, RRectangle source, RRectangle dest, RColor tint) =>
        commands.Add(new Command { Kind = CommandKind.Texture, Texture = texture, Source = source, Dest = dest, Tint = tint });

    // The line is copied: the layout it comes from writes its next text over it.
    internal void Text(Font font, ReadOnlySpan<byte> nullTerminated, Vector2 topLeft, float size, RColor tint) =>
        commands.Add(new Command { Kind = CommandKind.Text, Font = font, Line = nullTerminated.ToArray(), A = new Vector3(topLeft, size), Tint = tint });

    /// <summary>Draws the recorded frame again with the window library alone, into the current frame buffer, with a shader and material of its own.</summary>
    public void Replay(ReplayMaterial target) => Replay(target.Shader, target.Material);

    private unsafe void Replay(LitShader shader, RMaterial material)
    {
        foreach (ref readonly var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(commands))
        {
            switch (c.Kind)
            {
                case CommandKind.Clear:
                    Raylib.ClearBackground(c.Tint);
                    break;
                case CommandKind.Begin3D:
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.MatrixMode(MatrixMode.Projection);
                    Rlgl.PushMatrix();
                    Rlgl.LoadIdentity();
                    Rlgl.MultMatrixf(c.Matrix);
                    Rlgl.MatrixMode(MatrixMode.ModelView);
                    Rlgl.LoadIdentity();
                    Rlgl.MultMatrixf(c.View);
                    Rlgl.EnableDepthTest();
                    Rlgl.SetCullFace(0);
                    break;
                case CommandKind.Light:
                    shader.SetLight(c.A, c.B, c.C);
                    break;
                case CommandKind.Mesh:
                    shader.SetLit(c.Lit);
                    material.Maps[0].Color = c.Tint;
                    material.Maps[0].Texture = c.Texture;
                    c.Mesh!.Draw(material, c.Matrix);
                    break;
                case CommandKind.Flush:
                    Rlgl.DrawRenderBatchActive();
                    break;
                case CommandKind.Culling:
                    Rlgl.DrawRenderBatchActive();
                    if (c.Lit) Rlgl.EnableBackfaceCulling();
                    else Rlgl.DisableBackfaceCulling();
                    break;
                case CommandKind.DepthMask:
                    if (c.Lit) Rlgl.EnableDepthMask();
                    else Rlgl.DisableDepthMask();
                    break;
                case CommandKind.Quad:
                    WorldPass.Quad(c.TextureId, c.A, c.B, c.C, c.Uv.X, c.Uv.Y, c.Uv.Z, c.Uv.W, c.Tint);
                    break;
                case CommandKind.End3D:
                    Raylib.EndMode3D();
                    Rlgl.SetCullFace(1);
                    break;
                case CommandKind.Rectangle:
                    Raylib.DrawRectangleRec(c.Dest, c.Tint);
                    break;
                case CommandKind.Texture:
                    Raylib.DrawTexturePro(c.Texture, c.Source, c.Dest, Vector2.Zero, 0f, c.Tint);
                    break;
                case CommandKind.Text:
                    fixed (byte* p = c.Line) Raylib.DrawTextEx(c.Font, (sbyte*)p, new Vector2(c.A.X, c.A.Y), c.A.Z, 0, c.Tint);
                    break;
            }
        }
    }

    private enum CommandKind : byte { Clear, Begin3D, Light, Mesh, Flush, Culling, DepthMask, Quad, End3D, Rectangle, Texture, Text }

    private struct Command
    {
        public CommandKind Kind;
        public bool Lit;
        public RColor Tint;
        public Matrix4x4 Matrix;
        public Matrix4x4 View;
        public Vector3 A, B, C;
        public Vector4 Uv;
        public uint TextureId;
        public RTexture Texture;
        public RRectangle Source, Dest;
        public GpuMesh? Mesh;
        public Font Font;
        public byte[]? Line;
    }
}

/// <summary>The shader and material a <see cref="DrawRecording"/> is replayed with, made as the renderer makes its own.</summary>
public sealed unsafe class ReplayMaterial : IDisposable
{
    public ReplayMaterial()
    {
        Shader = new LitShader();
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader.Shader;
    }

    internal LitShader Shader { get; }

    internal RMaterial Material;

    public void Dispose()
    {
        // The material's maps were made by the window library; the shader goes with LitShader.
        Material.Shader = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(Material);
        Shader.Dispose();
    }
}
