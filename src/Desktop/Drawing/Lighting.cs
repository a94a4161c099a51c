using System.Numerics;
using Raylib_cs;

namespace Desktop.Drawing;

/// <summary>
/// One directional light, an ambient term and a sky/ground fill, so flat-coloured shapes read as solid.
/// The light is fixed here: the game has no light objects of its own.
/// </summary>
public static unsafe class Lighting
{
    /// <summary>The way the light travels, in engine space: from behind the viewer's left shoulder, down onto the floor.</summary>
    public static readonly Vector3 Direction = Vector3.Normalize(new Vector3(0.45f, -1f, 0.6f));
    public static readonly Vector3 LightColor = new(0.66f, 0.62f, 0.56f);
    public static readonly Vector3 SkyColor = new(0.38f, 0.41f, 0.46f);
    public static readonly Vector3 GroundColor = new(0.26f, 0.24f, 0.22f);
    public static readonly Vector3 Ambient = new(0.06f, 0.06f, 0.07f);

    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 ambient;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            if (unlit > 0.5) { finalColor = colDiffuse; return; }
            vec3 n = normalize(fragNormal);
            float direct = max(dot(n, -lightDir), 0.0);
            vec3 fill = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 lit = colDiffuse.rgb * (ambient + fill + lightColor * direct);
            finalColor = vec4(lit, colDiffuse.a);
        }
        """;

    static int unlitLoc = -1;

    public static Shader Shader { get; private set; }
    /// <summary>False when the shader did not build; shapes are then drawn flat with the library's default shader.</summary>
    public static bool IsLit { get; private set; }

    public static void Load()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsLit = shader.Id != Rlgl.GetShaderIdDefault();
        Shader = shader;
        if (!IsLit) { Plat.Log.Warning("Lighting shader did not build; drawing unlit."); return; }

        // The library fills mvp and the normal matrix itself once it knows where they are.
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(shader, "colDiffuse");
        SetVec3("lightDir", MeshDrawer.Flip(Direction));
        SetVec3("lightColor", LightColor);
        SetVec3("skyColor", SkyColor);
        SetVec3("groundColor", GroundColor);
        SetVec3("ambient", Ambient);
        unlitLoc = Raylib.GetShaderLocation(shader, "unlit");
        SetUnlit(false);
    }

    public static void SetUnlit(bool value)
    {
        if (!IsLit || unlitLoc < 0) return;
        float v = value ? 1f : 0f;
        Raylib.SetShaderValue(Shader, unlitLoc, v, ShaderUniformDataType.Float);
    }

    static void SetVec3(string name, Vector3 v)
    {
        int loc = Raylib.GetShaderLocation(Shader, name);
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    }

    public static void Unload()
    {
        if (IsLit) Raylib.UnloadShader(Shader);
        IsLit = false;
        unlitLoc = -1;
    }
}
