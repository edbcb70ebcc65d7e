using System.Numerics;
using Raylib_cs;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// The one shader of the 3D pass: the material colour times the texture and vertex colour, lit by one
/// directional light plus an ambient term, or unlit. The matrices and <c>colDiffuse</c> are bound by the
/// window library by name; the light is set once per frame, the lit switch per draw.
/// </summary>
public sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform int lit;
        out vec4 finalColor;
        void main()
        {
            vec4 baseColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (lit == 0) { finalColor = baseColor; return; }
            vec3 n = fragNormal;
            float len = length(n);
            // A vertex without a normal gets ambient light only.
            float diffuse = len > 1e-6 ? max(dot(n / len, -lightDirection), 0.0) : 0.0;
            finalColor = vec4(baseColor.rgb * (ambientColor + lightColor * diffuse), baseColor.a);
        }
        """;

    private readonly int litLocation;
    private readonly int lightDirectionLocation;
    private readonly int lightColorLocation;
    private readonly int ambientLocation;
    private int currentLit = -1;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The lit shader did not compile (OpenGL 3.3 is needed).");
        litLocation = Raylib.GetShaderLocation(Shader, "lit");
        lightDirectionLocation = Raylib.GetShaderLocation(Shader, "lightDirection");
        lightColorLocation = Raylib.GetShaderLocation(Shader, "lightColor");
        ambientLocation = Raylib.GetShaderLocation(Shader, "ambientColor");
    }

    public Shader Shader { get; }

    /// <summary>Sets the light: the direction it shines in (renderer space), its colour times intensity, and the ambient colour.</summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        var d = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : -Vector3.UnitY;
        Raylib.SetShaderValue(Shader, lightDirectionLocation, d, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightColorLocation, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambientLocation, ambient, ShaderUniformDataType.Vec3);
    }

    public void SetLit(bool value)
    {
        var v = value ? 1 : 0;
        if (v == currentLit) return;
        currentLit = v;
        Raylib.SetShaderValue(Shader, litLocation, v, ShaderUniformDataType.Int);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
