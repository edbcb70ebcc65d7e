/*
 * Turns asset files into textures, sprites, materials and meshes, through loaders that the module
 * initializer registers by asset type. Each loader takes two paths: the asset path gives the name
 * and, for all but meshes, the stored AssetPath, while the full path is what gets read. The JSON
 * loaders parse the file, refuse unknown keys, then read values through small typed readers at the
 * end of the class, which carry a location such as "$.rect[2]" for error messages. Textures named
 * inside a file go through the current world's asset database, so a world must be current before
 * such a sprite or material loads.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Quorvale.Platform.Scenes;

namespace Quorvale.Platform.Rendering;

/// <summary>
/// Makes render assets from files, so scene data can name them with <c>{ "asset": path }</c>:
/// <list type="bullet">
/// <item>textures: a <c>.png</c> file;</item>
/// <item>sprites: a <c>.png</c> file (the whole picture, 100 pixels per unit) or a <c>.sprite</c> file
/// <c>{ "texture": "textures/a.png", "rect": [x, y, w, h], "pivot": [0.5, 0.5], "pixelsPerUnit": 100 }</c>
/// (everything but the texture optional; the rectangle in pixels from the bottom-left);</item>
/// <item>materials: a <c>.material</c> file <c>{ "shader": "Lit", "color": "#RRGGBB", "colors": { name: colour },
/// "textures": { name: "textures/a.png" } }</c> (shader Lit, Unlit or Transparent; colours as in scene data);</item>
/// <item>meshes: a <c>.mesh</c> file, either a primitive <c>{ "primitive": "cube" | "quad" | "plane", "size": 1,
/// "subdivisions": 10 }</c> or <c>{ "vertices": [[x, y, z]...], "triangles": [...], "normals": [...], "uv": [[u, v]...] }</c>
/// (normals recalculated when absent).</item>
/// </list>
/// A file that does not fit is refused with a message saying what was expected; comments and trailing
/// commas are allowed as in scene files. Loaded meshes are shared assets (a mesh filter copies one before
/// changing it); textures named by materials and sprites are shared through the asset database.
/// </summary>
public static class RenderAssetLoaders
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    // Registration is process-wide and must precede any scene load, wherever the engine is used.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // The requested type picks the loader, not the extension, so one .png can be loaded as a
        // Texture2D or as a Sprite.
        AssetLoaders.Register<Texture2D>(LoadTexture);
        AssetLoaders.Register<Sprite>(LoadSprite);
        AssetLoaders.Register<Material>(LoadMaterial);
        AssetLoaders.Register<Mesh>(LoadMesh);
    }

    public static Texture2D LoadTexture(string path, string fullPath)
    {
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new InvalidDataException("expected a .png file for a texture");
        Texture2D texture;
        // Failures to read the file (missing, locked, no access) pass through unchanged, so they
        // are not reported as a bad picture. Anything else thrown while decoding becomes
        // InvalidDataException, with the cause kept inside.
        try { texture = Texture2D.FromPng(File.ReadAllBytes(fullPath), Path.GetFileNameWithoutExtension(path)); }
        catch (Exception ex) when (ex is not IOException and not UnauthorizedAccessException)
        {
            throw new InvalidDataException($"expected a readable PNG picture ({ex.Message})", ex);
        }
        texture.AssetPath = path;
        return texture;
    }

    /// <summary>
    /// A .png is decoded here into a texture of the sprite's own, without the asset database. A
    /// .sprite file takes its texture from SharedTexture instead, so sprites cut from one sheet can
    /// name the same picture.
    /// </summary>
    public static Sprite LoadSprite(string path, string fullPath)
    {
        if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            var whole = Sprite.Create(LoadTexture(path, fullPath), name: Path.GetFileNameWithoutExtension(path));
            whole.AssetPath = path;
            return whole;
        }
        if (!path.EndsWith(".sprite", StringComparison.OrdinalIgnoreCase)) throw new InvalidDataException("expected a .png or .sprite file for a sprite");
        using var doc = Parse(fullPath);
        var root = doc.RootElement;
        // Without this check a misspelt optional key, such as "pivots", would be ignored and the
        // default used silently.
        CheckKeys(root, "$", "texture", "rect", "pivot", "pixelsPerUnit");
        var texture = SharedTexture(RequiredString(root, "texture", "$"));
        // Stays null only when the key is absent. An explicit JSON null counts as present and is
        // refused by Numbers, which accepts nothing but an array of four.
        Rect? rect = null;
        if (root.TryGetProperty("rect", out var r))
        {
            var v = Numbers(r, 4, "$.rect");
            rect = new Rect(v[0], v[1], v[2], v[3]);
        }
        Vector2? pivot = root.TryGetProperty("pivot", out var p) ? ToVector2(Numbers(p, 2, "$.pivot")) : null;
        var ppu = root.TryGetProperty("pixelsPerUnit", out var u) ? Number(u, "$.pixelsPerUnit") : 100f;
        // Number has already refused non-finite values, so this stops zero and negative ones.
        if (!(ppu > 0)) throw new InvalidDataException("$.pixelsPerUnit: expected a number above 0");
        var sprite = Sprite.Create(texture, rect, pivot, ppu, Path.GetFileNameWithoutExtension(path));
        sprite.AssetPath = path;
        return sprite;
    }

    public static Material LoadMaterial(string path, string fullPath)
    {
        using var doc = Parse(fullPath);
        var root = doc.RootElement;
        CheckKeys(root, "$", "shader", "color", "colors", "textures");
        var shaderName = root.TryGetProperty("shader", out var s) ? String(s, "$.shader") : "Lit";
        // The shader is settled before any colour or texture is read, because the property names
        // below are checked against it.
        var shader = Shader.Find(shaderName) ?? throw new InvalidDataException($"$.shader: expected Lit, Unlit or Transparent, got '{shaderName}'");
        var material = new Material(shader, Path.GetFileNameWithoutExtension(path)) { AssetPath = path };
        // Applied before "colors" whatever the order in the file, so an entry there that sets the
        // same property wins.
        if (root.TryGetProperty("color", out var c)) material.Color = ToColor(c, "$.color");
        if (root.TryGetProperty("colors", out var colors))
        {
            foreach (var entry in Object(colors, "$.colors").EnumerateObject())
            {
                if (!shader.HasColorProperty(entry.Name))
                    throw new InvalidDataException($"$.colors.{entry.Name}: expected a colour property of {shader.Name} ({string.Join(", ", shader.ColorProperties)})");
                material.SetColor(entry.Name, ToColor(entry.Value, $"$.colors.{entry.Name}"));
            }
        }
        if (root.TryGetProperty("textures", out var textures))
        {
            foreach (var entry in Object(textures, "$.textures").EnumerateObject())
            {
                if (!shader.HasTextureProperty(entry.Name))
                    throw new InvalidDataException($"$.textures.{entry.Name}: expected a texture property of {shader.Name} ({string.Join(", ", shader.TextureProperties)})");
                // JSON null is a valid value here and sets the property to no texture; any other
                // value that is not a string is refused.
                material.SetTexture(entry.Name, entry.Value.ValueKind == JsonValueKind.Null ? null : SharedTexture(String(entry.Value, $"$.textures.{entry.Name}")));
            }
        }
        return material;
    }

    /// <summary>
    /// The presence of "primitive" decides which form the file has. Each form checks its own key
    /// list, so a file that mixes them, such as "primitive" with "vertices", is refused.
    /// </summary>
    public static Mesh LoadMesh(string path, string fullPath)
    {
        using var doc = Parse(fullPath);
        var root = doc.RootElement;
        Mesh mesh;
        if (root.TryGetProperty("primitive", out var primitive))
        {
            CheckKeys(root, "$", "primitive", "size", "subdivisions");
            // NaN marks an absent size, because the default depends on the shape: 1 for a cube or
            // quad, 10 for a plane. It cannot clash with a given size, since Number returns finite
            // values only.
            var size = root.TryGetProperty("size", out var sz) ? Number(sz, "$.size") : float.NaN;
            if (!float.IsNaN(size) && !(size > 0)) throw new InvalidDataException("$.size: expected a number above 0");
            var kind = String(primitive, "$.primitive");
            // These builders make a new mesh on each call, unlike PrimitiveMeshes.Shared, so the
            // name and flag set at the end do not touch the built-in shapes. A fractional
            // subdivision count is cut to a whole number, and Plane raises anything below 1 to 1:
            // 4.7 gives 4, and 0.5 gives 1.
            mesh = kind switch
            {
                "cube" => PrimitiveMeshes.Cube(float.IsNaN(size) ? 1f : size),
                "quad" => PrimitiveMeshes.Quad(float.IsNaN(size) ? 1f : size),
                "plane" => PrimitiveMeshes.Plane(float.IsNaN(size) ? 10f : size,
                    root.TryGetProperty("subdivisions", out var sub) ? (int)Number(sub, "$.subdivisions") : 10),
                _ => throw new InvalidDataException($"$.primitive: expected cube, quad or plane, got '{kind}'"),
            };
        }
        else
        {
            CheckKeys(root, "$", "vertices", "triangles", "normals", "uv");
            mesh = new Mesh(Path.GetFileNameWithoutExtension(path));
            // Read first because its length is the measure for the rest: triangle indices must lie
            // below it, and normals and uv must match it.
            var vertices = Vectors(Required(root, "vertices", "$"), 3, "$.vertices", v => new Vector3(v[0], v[1], v[2]));
            mesh.SetVertices(vertices);
            var trianglesJson = Array(Required(root, "triangles", "$"), "$.triangles");
            if (trianglesJson.GetArrayLength() % 3 != 0) throw new InvalidDataException("$.triangles: expected a multiple of three indices");
            var triangles = new int[trianglesJson.GetArrayLength()];
            var i = 0;
            foreach (var t in trianglesJson.EnumerateArray())
            {
                // TryGetInt32 also fails for fractions and for numbers beyond the int range. With
                // 4 vertices, 0 to 3 pass and 4 is refused.
                if (!t.TryGetInt32(out var index) || index < 0 || index >= vertices.Length)
                    throw new InvalidDataException($"$.triangles[{i}]: expected a vertex index from 0 to {vertices.Length - 1}");
                triangles[i++] = index;
            }
            mesh.SetTriangles(triangles);
            if (root.TryGetProperty("normals", out var normals))
            {
                var n = Vectors(normals, 3, "$.normals", v => new Vector3(v[0], v[1], v[2]));
                if (n.Length != vertices.Length) throw new InvalidDataException($"$.normals: expected {vertices.Length} normals, one per vertex");
                mesh.SetNormals(n);
            }
            else
            {
                // Needs both the vertices and the triangles, so it must stay after the two calls
                // that set them.
                mesh.RecalculateNormals();
            }
            if (root.TryGetProperty("uv", out var uv))
            {
                var coords = Vectors(uv, 2, "$.uv", v => new Vector2(v[0], v[1]));
                if (coords.Length != vertices.Length) throw new InvalidDataException($"$.uv: expected {vertices.Length} coordinates, one per vertex");
                mesh.SetUVs(coords);
            }
            mesh.RecalculateBounds();
        }
        // Replaces the builder's own name, such as "Cube", with the file's name.
        mesh.Name = Path.GetFileNameWithoutExtension(path);
        mesh.IsSharedAsset = true;
        return mesh;
    }

    private static Texture2D SharedTexture(string path)
    {
        // A missing world is an error of the caller, not of the file, hence a different exception
        // type from the InvalidDataException used for bad content.
        var database = World.CurrentOrNull?.GetSystem<AssetDatabase>() ?? throw new InvalidOperationException("textures are loaded through a world's asset database");
        if (!database.Exists(path)) throw new InvalidDataException($"expected the texture '{path}', but it does not exist");
        return database.Load<Texture2D>(path);
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it. Its elements are unusable after
    /// that, so the loaders copy out strings and numbers before they return.
    /// </summary>
    private static JsonDocument Parse(string fullPath)
    {
        try
        {
            var doc = JsonDocument.Parse(File.ReadAllBytes(fullPath), Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                // The caller never receives this document, so it is released here. The exception
                // below is not a JsonException and therefore leaves the try block unchanged.
                doc.Dispose();
                throw new InvalidDataException("$: expected a JSON object");
            }
            return doc;
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"expected JSON ({ex.Message})", ex);
        }
    }

    private static void CheckKeys(JsonElement obj, string where, params string[] known)
    {
        foreach (var p in obj.EnumerateObject())
        {
            // Names are compared exactly, so "Rect" is refused where "rect" is known. The System
            // prefix is needed because the method named Array in this class hides the type.
            if (System.Array.IndexOf(known, p.Name) < 0)
                throw new InvalidDataException($"{where}.{p.Name}: unknown property (expected one of {string.Join(", ", known)})");
        }
    }

    /// <summary>
    /// Only absence is refused here. A JSON null passes and is left to the typed reader that
    /// receives the result.
    /// </summary>
    private static JsonElement Required(JsonElement obj, string name, string where) =>
        obj.TryGetProperty(name, out var v) ? v : throw new InvalidDataException($"{where}.{name}: expected a value, but it is missing");

    private static string RequiredString(JsonElement obj, string name, string where) => String(Required(obj, name, where), $"{where}.{name}");

    private static string String(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new InvalidDataException($"{where}: expected a string");

    private static JsonElement Object(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Object ? e : throw new InvalidDataException($"{where}: expected an object");

    private static JsonElement Array(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Array ? e : throw new InvalidDataException($"{where}: expected an array");

    /// <summary>
    /// The kind is tested first because TryGetSingle throws on anything but a number. The finite
    /// test catches values too large for a float, such as 1e40, which are read as infinity.
    /// </summary>
    private static float Number(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw new InvalidDataException($"{where}: expected a finite number");

    /// <summary>
    /// The length must match exactly, so callers can index the result up to count - 1 without
    /// checks of their own.
    /// </summary>
    private static float[] Numbers(JsonElement e, int count, string where)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw new InvalidDataException($"{where}: expected an array of {count} numbers");
        var result = new float[count];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            result[i] = Number(item, $"{where}[{i}]");
            i++;
        }
        return result;
    }

    /// <summary>
    /// Each item becomes an array of exactly size numbers before make sees it. Locations nest, so a
    /// bad y in the sixth vertex is reported at "$.vertices[5][1]". An empty array gives an empty
    /// result.
    /// </summary>
    private static T[] Vectors<T>(JsonElement e, int size, string where, Func<float[], T> make)
    {
        var array = Array(e, where);
        var result = new T[array.GetArrayLength()];
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            result[i] = make(Numbers(item, size, $"{where}[{i}]"));
            i++;
        }
        return result;
    }

    private static Vector2 ToVector2(float[] v) => new(v[0], v[1]);

    /// <summary>
    /// A string that does not parse as hex falls past both tests to the final error, as does an
    /// array of the wrong length. Three numbers get alpha 1, so [1, 0.5, 0] is opaque.
    /// </summary>
    private static Color ToColor(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.String && Color.TryParseHex(e.GetString()!, out var hex)) return hex;
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            var v = Numbers(e, e.GetArrayLength(), where);
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }
        throw new InvalidDataException($"{where}: expected a colour: \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] / [r, g, b, a] from 0 to 1");
    }
}
