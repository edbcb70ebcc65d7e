/*
 * Checks that render asset files load with the right values and sharing, and that malformed ones
 * are refused with a useful message. Each test gets its own temporary folder, with an
 * AssetDatabase rooted there and one small PNG that materials and sprites refer to. The Write
 * overloads add further files, which are then loaded through a scene or directly through
 * RenderAssetLoaders. Png, Chunk, Crc32 and BigEndian together build the picture in memory, so no
 * binary fixture is needed.
 */
using System.IO.Compression;
using System.Numerics;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.Scenes;

namespace Quorvale.Platform.Tests.Rendering;

/// <summary>Render assets named by scene data: textures, sprites, materials and meshes from their files.</summary>
public sealed class RenderAssetLoaderTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("quorvale-render-assets-").FullName;
    private readonly TestWorld world = new();
    private readonly AssetDatabase assets;

    public RenderAssetLoaderTests()
    {
        // The root must be set before anything loads, because the paths inside materials, sprites
        // and scenes are resolved against it.
        assets = world.GetSystem<AssetDatabase>();
        assets.Root = root;
        Write("textures/two.png", Png(2, 2));
    }

    [Fact]
    public void SceneDataGetsSharedMeshesMaterialsAndSpritesFromFiles()
    {
        Write("meshes/cube.mesh", """{ "primitive": "cube", "size": 2 }""");
        // The trailing comma and the comment are deliberate: mesh files are accepted with both.
        Write("meshes/tri.mesh", """{ "vertices": [[0,0,0],[0,1,0],[1,0,0]], "triangles": [0, 1, 2], /* comment */ }""");
        Write("materials/red.material", """{ "shader": "Transparent", "color": [1, 0, 0, 0.5], "textures": { "_BaseMap": "textures/two.png" } }""");
        Write("sprites/part.sprite", """{ "texture": "textures/two.png", "rect": [1, 0, 1, 2], "pivot": [0, 0], "pixelsPerUnit": 2 }""");
        Write("scenes/s.json", """
            { "format": "quorvale/1", "objects": [
              { "id": "a", "components": [
                { "type": "MeshFilter", "fields": { "sharedMesh": { "asset": "meshes/cube.mesh" } } },
                { "type": "MeshRenderer", "fields": { "sharedMaterials": [ { "asset": "materials/red.material" } ] } } ] },
              { "id": "b", "components": [
                { "type": "MeshFilter", "fields": { "sharedMesh": { "asset": "meshes/cube.mesh" } } },
                { "type": "SpriteRenderer", "fields": { "sprite": { "asset": "sprites/part.sprite" } } } ] } ] }
            """);

        // The bare name "s" finds scenes/s.json below the root.
        world.GetSystem<SceneManager>().LoadScene("s");

        var filters = world.FindComponents<MeshFilter>();
        // Two objects name the same file and must receive one instance, not two equal meshes.
        Assert.Same(filters[0].sharedMesh, filters[1].sharedMesh);
        Assert.True(filters[0].sharedMesh!.IsSharedAsset);
        Assert.Equal(new Vector3(2), filters[0].sharedMesh!.Bounds.Size);
        var material = world.FindComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(Shader.Transparent, material.Shader);
        Assert.Equal(new Color(1, 0, 0, 0.5f), material.Color);
        var sprite = world.FindComponent<SpriteRenderer>()!.sprite!;
        Assert.Same(material.MainTexture, sprite.Texture);   // one texture, shared through the database
        // The rect is 1 by 2 pixels at 2 pixels per unit, so the sprite measures 0.5 by 1 in the
        // world.
        Assert.Equal((new Rect(1, 0, 1, 2), new Vector2(0, 0), new Vector2(0.5f, 1)), (sprite.Rect, sprite.Pivot, sprite.WorldSize));
        // No object in the scene uses this mesh, so it is loaded directly. Its file holds no
        // normals, so the loader has to compute them.
        var tri = RenderAssetLoaders.LoadMesh("meshes/tri.mesh", Path.Combine(root, "meshes/tri.mesh"));
        Assert.Equal(-Vector3.UnitZ, tri.NormalSpan[0]);   // recalculated: clockwise seen from −z
    }

    /// <summary>
    /// Each row gives a file name, whose extension picks the loader, its content, and a fragment
    /// the message must contain. Most fragments start with the JSON path of the bad value: with a
    /// single vertex, index 1 in third place is reported at $.triangles[2] with the allowed range 0
    /// to 0.
    /// </summary>
    [Theory]
    [InlineData("m.material", """{ "shader": "Glossy" }""", "$.shader: expected Lit, Unlit or Transparent, got 'Glossy'")]
    [InlineData("m.material", """{ "color": "red" }""", "$.color: expected a colour")]
    [InlineData("m.material", """{ "colour": "#FF0000" }""", "$.colour: unknown property")]
    [InlineData("m.material", """{ "shader": "Unlit", "colors": { "_EmissionColor": "#FFFFFF" } }""", "$.colors._EmissionColor: expected a colour property of Quorvale/Unlit")]
    [InlineData("m.material", """{ "textures": { "_BaseMap": "textures/none.png" } }""", "expected the texture 'textures/none.png', but it does not exist")]
    [InlineData("m.mesh", """{ "primitive": "torus" }""", "$.primitive: expected cube, quad or plane, got 'torus'")]
    [InlineData("m.mesh", """{ "primitive": "cube", "size": -1 }""", "$.size: expected a number above 0")]
    [InlineData("m.mesh", """{ "vertices": [[0,0,0]], "triangles": [0, 0, 1] }""", "$.triangles[2]: expected a vertex index from 0 to 0")]
    [InlineData("m.mesh", """{ "vertices": [[0,0,0]], "triangles": [0, 0] }""", "$.triangles: expected a multiple of three indices")]
    [InlineData("m.mesh", """{ "vertices": [[0,0]], "triangles": [] }""", "$.vertices[0]: expected an array of 3 numbers")]
    [InlineData("m.mesh", """{ "vertices": [ """, "expected JSON")]
    [InlineData("m.sprite", """{ "rect": [0, 0, 1, 1] }""", "$.texture: expected a value, but it is missing")]
    [InlineData("m.sprite", """{ "texture": "textures/two.png", "pixelsPerUnit": 0 }""", "$.pixelsPerUnit: expected a number above 0")]
    public void FilesThatDoNotFitAreRefusedSayingWhy(string file, string content, string expected)
    {
        Write(file, content);
        var full = Path.Combine(root, file);

        // The arms return unrelated types, so the cast to object gives the switch a common one.
        // Any extension other than .material or .mesh goes to the sprite loader.
        var ex = Assert.Throws<InvalidDataException>(() => (object)(Path.GetExtension(file) switch
        {
            ".material" => RenderAssetLoaders.LoadMaterial(file, full),
            ".mesh" => RenderAssetLoaders.LoadMesh(file, full),
            _ => RenderAssetLoaders.LoadSprite(file, full),
        }));

        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ABrokenPictureIsRefusedAsAPicture()
    {
        // The text has a .png name but no PNG content, so the failure must come from decoding and
        // not from a missing file.
        Write("textures/cut.png", "not a png");

        var ex = Assert.Throws<InvalidDataException>(() => RenderAssetLoaders.LoadTexture("textures/cut.png", Path.Combine(root, "textures/cut.png")));

        Assert.Contains("expected a readable PNG picture", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Creates the folders on the way, so tests can name nested paths freely; an existing file is
    /// overwritten.
    /// </summary>
    private void Write(string path, string text)
    {
        var full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// Pictures need this overload, because passing their bytes through a text encoding would
    /// change them.
    /// </summary>
    private void Write(string path, byte[] bytes)
    {
        var full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>A white RGBA picture of the given size.</summary>
    private static byte[] Png(int width, int height)
    {
        using var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte, and 0 means the row is stored unfiltered.
            raw.WriteByte(0);
            // Four bytes of 255 per pixel make opaque white.
            for (var x = 0; x < width * 4; x++) raw.WriteByte(255);
        }
        using var z = new MemoryStream();
        // The inner using closes the compressor before z is read, because the end of the zlib data
        // is written only then; leaveOpen keeps z itself open.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw.ToArray());
        using var png = new MemoryStream();
        // The fixed eight-byte signature that every PNG starts with.
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // After the size come 8 bits per channel and colour type 6, which is RGBA; the zeros
        // select the standard compression and filtering and no interlacing.
        Chunk(png, "IHDR", [.. BigEndian(width), .. BigEndian(height), 8, 6, 0, 0, 0]);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// A PNG chunk is length, type, data and checksum. The length counts the data alone, while the
    /// checksum covers type and data, so an empty IEND has length 0 but still a real checksum.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(BigEndian(data.Length));
        s.Write(typeBytes);
        s.Write(data);
        s.Write(BigEndian((int)Crc32([.. typeBytes, .. data])));
    }

    /// <summary>
    /// The CRC-32 that PNG requires, computed bit by bit without a table: it starts from all ones,
    /// shifts right with the reflected polynomial, and is inverted at the end.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// PNG stores integers with the highest byte first, so 2 becomes 0, 0, 0, 2 whatever the
    /// machine's own byte order.
    /// </summary>
    private static byte[] BigEndian(int v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];

    public void Dispose()
    {
        // The world goes first, so nothing in it still works with the folder when that is deleted.
        world.Dispose();
        Directory.Delete(root, recursive: true);
    }
}
