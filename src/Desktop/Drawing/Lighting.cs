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

    /// <summary>Procedural surfaces a material can ask for by its Texture name.</summary>
    public enum Pattern { None = 0, Tiles = 1, Planks = 2, Asphalt = 3 }

    /// <summary>The Texture names the lit shader draws, and the pattern each one is.</summary>
    public static readonly IReadOnlyDictionary<string, Pattern> TextureNames = new Dictionary<string, Pattern>(StringComparer.OrdinalIgnoreCase)
    {
        ["tiles"] = Pattern.Tiles,
        ["planks"] = Pattern.Planks,
        ["asphalt"] = Pattern.Asphalt,
    };

    /// <summary>The pattern for a material's Texture name; unknown names and null draw plain.</summary>
    public static Pattern PatternOf(string texture) =>
        texture != null && TextureNames.TryGetValue(texture, out var p) ? p : Pattern.None;

    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec3 fragDraw;
        void main()
        {
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec4 w = matModel * vec4(vertexPosition, 1.0);
            fragDraw = w.xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Patterns are worked out from the world position, so neighbouring floors of one kind join up seamlessly and
    // the floor visibly slides under a walking figure. Line widths follow the pixel footprint (fwidth) so distant
    // lines fade instead of shimmering. They change the brightness by a few percent only: the colour stays the
    // designer's.
    // The surface and light shared by both shaders: what a pixel of a shape looks like from its colour and look.
    const string SurfaceSource = """
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 ambient;

        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }

        float noise(vec2 p)
        {
            vec2 i = floor(p), f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
        }

        // 1 on a line of the given width round every whole value of x, 0 between, softened over one pixel.
        float gridLine(float x, float width)
        {
            float d = abs(fract(x + 0.5) - 0.5);
            float aa = max(fwidth(x), 1e-4);
            return 1.0 - smoothstep(width * 0.5, width * 0.5 + aa, d);
        }

        // How far the pattern's fine detail survives at this distance (0 when a pixel covers several cells).
        float detail(vec2 uv, float cell) { return 1.0 - smoothstep(0.25, 0.6, length(fwidth(uv)) / cell); }

        float tiles(vec2 uv)
        {
            const float size = 1.0;
            vec2 t = uv / size;
            vec2 cell = floor(t);
            float checker = mod(cell.x + cell.y, 2.0) < 1.0 ? 0.025 : -0.025;
            float grout = max(gridLine(t.x, 0.04), gridLine(t.y, 0.04));
            float speck = (hash(cell) - 0.5) * 0.03;
            return 1.0 + (checker + speck) * detail(uv, size) - grout * 0.16;
        }

        float planks(vec2 uv)
        {
            const float width = 0.3, len = 2.4;
            float row = floor(uv.y / width);
            // Each row's joints are shifted so the seams do not line up.
            float along = uv.x / len + hash(vec2(row, 7.0));
            float plank = floor(along);
            float seam = max(gridLine(uv.y / width, 0.05), gridLine(along, 0.012));
            float tone = (hash(vec2(plank, row)) - 0.5) * 0.10;
            float grain = (noise(vec2(uv.x * 0.8, uv.y * 18.0) + vec2(plank * 3.1, row)) - 0.5) * 0.07;
            return 1.0 + (tone + grain) * detail(uv, width) - seam * 0.18;
        }

        float asphalt(vec2 uv)
        {
            float coarse = noise(uv * 0.35) - 0.5;
            float fine = noise(uv * 9.0) - 0.5;
            float grit = hash(floor(uv * 40.0)) - 0.5;
            float d = detail(uv, 0.05);
            return 1.0 + coarse * 0.08 + fine * 0.05 * detail(uv, 0.3) + grit * 0.04 * d;
        }

        float surface(vec3 n, int pattern)
        {
            // The plane the face mostly lies in: floors take x/z, walls the two axes across them.
            vec3 a = abs(n);
            // Back to the game's own axes (the drawing space mirrors Z), so patterns line up with the level.
            vec3 world = vec3(fragDraw.x, fragDraw.y, -fragDraw.z);
            vec2 uv = a.y >= a.x && a.y >= a.z ? world.xz : (a.x >= a.z ? world.zy : world.xy);
            if (pattern == 1) return tiles(uv);
            if (pattern == 2) return planks(uv);
            if (pattern == 3) return asphalt(uv);
            return 1.0;
        }

        vec4 shadeSurface(vec3 n, vec4 colour, int pattern, float rim, bool unlit)
        {
            // Computed here, outside any branch on the light: fwidth needs every pixel of the quad to run it.
            float shade = pattern > 0 ? surface(vec3(n.x, n.y, -n.z), pattern) : 1.0;
            vec3 base = colour.rgb * shade;
            if (unlit) return vec4(base, colour.a);
            float direct = max(dot(n, -lightDir), 0.0);
            vec3 fill = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 lit = base * (ambient + fill + lightColor * direct);
            // Rim light on characters: a warm edge where the surface turns away from the eye.
            if (rim > 0.0)
            {
                float edge = 1.0 - max(dot(n, normalize(viewPos - fragDraw)), 0.0);
                lit += vec3(1.0, 0.96, 0.88) * pow(edge, 2.5) * rim;
            }
            return vec4(lit, colour.a);
        }
        """;

    // One shape per call: colour and look come as uniforms.
    const string FragmentSource = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragDraw;
        uniform vec4 colDiffuse;
        uniform float rim;
        uniform float unlit;
        uniform int pattern;
        out vec4 finalColor;
        """ + "\n" + SurfaceSource + "\n" + """
        void main()
        {
            finalColor = shadeSurface(normalize(fragNormal), colDiffuse, pattern, rim, unlit > 0.5);
        }
        """;

    /// <summary>Vertex attribute slots of the per-instance data: four matrix rows, the colour, the look.</summary>
    public const int InstanceSlot = 10;

    // Many shapes of one mesh per call: the pose, colour and look of each come with the instance; merged meshes add
    // a colour and a look per vertex.
    const string InstancedVertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 5) in vec2 vertexTexCoord2;
        layout(location = 10) in vec4 instRow0;
        layout(location = 11) in vec4 instRow1;
        layout(location = 12) in vec4 instRow2;
        layout(location = 13) in vec4 instRow3;
        layout(location = 14) in vec4 instColor;
        layout(location = 15) in vec4 instLook;
        uniform mat4 viewProj;
        out vec3 fragNormal;
        out vec3 fragDraw;
        flat out vec4 fragColor;
        out vec2 fragUv;
        flat out vec4 fragLook;
        void main()
        {
            mat4 model = mat4(instRow0, instRow1, instRow2, instRow3);
            vec4 w = model * vec4(vertexPosition, 1.0);
            mat3 m = mat3(model);
            // The cofactor matrix is the inverse transpose times the determinant: normalising drops the scale and
            // the determinant's sign (negative under the Z mirror) turns the normal back outwards.
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            vec3 n = cof * vertexNormal * sign(dot(m[0], cof[0]));
            fragNormal = dot(n, n) > 1e-20 ? normalize(n) : vec3(0.0, 1.0, 0.0);
            fragDraw = w.xyz;
            // One colour and look per triangle: nothing to blend across it.
            fragColor = instColor * vertexColor;
            fragUv = vertexTexCoord;
            // Merged vertices carry their look as pattern + 10 × unlit + 100 × shadow shape, and the rim.
            float code = vertexTexCoord2.x + 0.5;
            fragLook = instLook + vec4(floor(mod(code, 10.0)), vertexTexCoord2.y, floor(mod(code / 10.0, 10.0)), floor(code / 100.0));
            gl_Position = viewProj * w;
        }
        """;

    // Merged streams: every vertex already stands in drawing space with its own colour and look, so nothing is
    // moved or turned here; the software renderer runs this for every vertex of the frame, so it is kept bare.
    const string MergedVertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 5) in vec2 vertexTexCoord2;
        uniform mat4 viewProj;
        out vec3 fragNormal;
        out vec3 fragDraw;
        flat out vec4 fragColor;
        out vec2 fragUv;
        flat out vec4 fragLook;
        void main()
        {
            fragNormal = vertexNormal;
            fragDraw = vertexPosition;
            fragColor = vertexColor;
            fragUv = vertexTexCoord;
            float code = vertexTexCoord2.x + 0.5;
            fragLook = vec4(floor(mod(code, 10.0)), vertexTexCoord2.y, floor(mod(code / 10.0, 10.0)), floor(code / 100.0));
            gl_Position = viewProj * vec4(vertexPosition, 1.0);
        }
        """;

    const string InstancedFragmentSource = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragDraw;
        flat in vec4 fragColor;
        in vec2 fragUv;
        flat in vec4 fragLook;
        out vec4 finalColor;
        """ + "\n" + SurfaceSource + "\n" + """
        void main()
        {
            if (fragLook.w > 0.5)
            {
                // A blob shadow: dark in the middle, a fainter band, then a soft edge (disc or box patch).
                vec2 q = abs(fragUv - 0.5) * 2.0;
                float r = fragLook.w < 1.5 ? length(q) : max(q.x, q.y);
                const float ShadowCore = 0.48, ShadowRing = 0.24;
                float a = mix(ShadowRing, ShadowCore, 1.0 - smoothstep(0.80, 0.90, r)) * (1.0 - smoothstep(0.93, 1.0, r));
                finalColor = vec4(fragColor.rgb, fragColor.a * a);
                return;
            }
            finalColor = shadeSurface(normalize(fragNormal), fragColor, int(fragLook.x + 0.5), fragLook.y, fragLook.z > 0.5);
        }
        """;

    static int unlitLoc = -1, patternLoc = -1, rimLoc = -1, viewLoc = -1;
    static float currentRim = -1f;
    /// <summary>How bright the rim light on figure parts is.</summary>
    public const float FigureRim = 0.45f;
    static Pattern currentPattern = Pattern.None;

    public static Shader Shader { get; private set; }
    /// <summary>False when the shader did not build; shapes are then drawn flat with the library's default shader.</summary>
    public static bool IsLit { get; private set; }

    /// <summary>The shader that draws many shapes of one mesh per call, or the default one when it did not build.</summary>
    public static Shader InstancedShader { get; private set; }
    public static bool HasInstancing { get; private set; }
    static int instancedViewProjLoc = -1, instancedViewLoc = -1;

    /// <summary>The shader for merged streams (vertices already placed), when it built; else they go through the
    /// instancing shader with a plain instance.</summary>
    public static Shader MergedShader { get; private set; }
    public static bool HasMerged { get; private set; }
    static int mergedViewProjLoc = -1, mergedViewLoc = -1;

    public static void Load()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsLit = shader.Id != Rlgl.GetShaderIdDefault();
        Shader = shader;
        if (!IsLit) { Plat.Log.Warning("Lighting shader did not build; drawing unlit."); return; }

        // The library fills mvp and the normal matrix itself once it knows where they are.
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
        shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(shader, "colDiffuse");
        SetLight(shader);
        unlitLoc = Raylib.GetShaderLocation(shader, "unlit");
        patternLoc = Raylib.GetShaderLocation(shader, "pattern");
        rimLoc = Raylib.GetShaderLocation(shader, "rim");
        viewLoc = Raylib.GetShaderLocation(shader, "viewPos");
        currentRim = -1f;
        SetRim(0f);
        SetUnlit(false);
        currentPattern = (Pattern)(-1);
        SetPattern(Pattern.None);

        var instanced = Raylib.LoadShaderFromMemory(InstancedVertexSource, InstancedFragmentSource);
        HasInstancing = instanced.Id != Rlgl.GetShaderIdDefault();
        InstancedShader = instanced;
        if (!HasInstancing) { Plat.Log.Warning("Instancing shader did not build; drawing one shape per call."); return; }
        SetLight(instanced);
        instancedViewProjLoc = Raylib.GetShaderLocation(instanced, "viewProj");
        instancedViewLoc = Raylib.GetShaderLocation(instanced, "viewPos");

        var merged = Raylib.LoadShaderFromMemory(MergedVertexSource, InstancedFragmentSource);
        HasMerged = merged.Id != Rlgl.GetShaderIdDefault();
        MergedShader = merged;
        if (!HasMerged) { Plat.Log.Warning("Merged-stream shader did not build; merged shapes go through the instancing one."); return; }
        SetLight(merged);
        mergedViewProjLoc = Raylib.GetShaderLocation(merged, "viewProj");
        mergedViewLoc = Raylib.GetShaderLocation(merged, "viewPos");
    }

    static void SetLight(Shader shader)
    {
        SetVec3(shader, "lightDir", MeshDrawer.Flip(Direction));
        SetVec3(shader, "lightColor", LightColor);
        SetVec3(shader, "skyColor", SkyColor);
        SetVec3(shader, "groundColor", GroundColor);
        SetVec3(shader, "ambient", Ambient);
    }

    /// <summary>Makes the instancing shader current with this view: the drawing library's view-projection
    /// (column vectors) and the eye in drawing space.</summary>
    public static void BeginInstanced(Matrix4x4 viewProjection, Vector3 drawSpaceEye)
    {
        if (HasMerged)
        {
            Rlgl.EnableShader(MergedShader.Id);
            if (mergedViewProjLoc >= 0) Rlgl.SetUniformMatrix(mergedViewProjLoc, viewProjection);
            if (mergedViewLoc >= 0) Raylib.SetShaderValue(MergedShader, mergedViewLoc, drawSpaceEye, ShaderUniformDataType.Vec3);
        }
        Rlgl.EnableShader(InstancedShader.Id);
        if (instancedViewProjLoc >= 0) Rlgl.SetUniformMatrix(instancedViewProjLoc, viewProjection);
        if (instancedViewLoc >= 0) Raylib.SetShaderValue(InstancedShader, instancedViewLoc, drawSpaceEye, ShaderUniformDataType.Vec3);
    }

    /// <summary>Makes the shader for merged streams current (set up by <see cref="BeginInstanced"/>), or the
    /// instancing one when it did not build.</summary>
    public static void UseMerged(bool merged) => Rlgl.EnableShader(merged && HasMerged ? MergedShader.Id : InstancedShader.Id);

    /// <summary>The surface pattern of the shapes drawn next (set only when it changes).</summary>
    public static void SetPattern(Pattern p)
    {
        if (!IsLit || patternLoc < 0 || p == currentPattern) return;
        currentPattern = p;
        Raylib.SetShaderValue(Shader, patternLoc, (int)p, ShaderUniformDataType.Int);
    }

    /// <summary>The rim light of the shapes drawn next, 0 for none (set only when it changes).</summary>
    public static void SetRim(float amount)
    {
        if (!IsLit || rimLoc < 0 || amount == currentRim) return;
        currentRim = amount;
        Raylib.SetShaderValue(Shader, rimLoc, amount, ShaderUniformDataType.Float);
    }

    /// <summary>The eye, in drawing space, for view-dependent terms.</summary>
    public static void SetViewPosition(System.Numerics.Vector3 drawSpaceEye)
    {
        if (!IsLit || viewLoc < 0) return;
        Raylib.SetShaderValue(Shader, viewLoc, drawSpaceEye, ShaderUniformDataType.Vec3);
    }

    public static void SetUnlit(bool value)
    {
        if (!IsLit || unlitLoc < 0) return;
        float v = value ? 1f : 0f;
        Raylib.SetShaderValue(Shader, unlitLoc, v, ShaderUniformDataType.Float);
    }

    static void SetVec3(Shader shader, string name, Vector3 v)
    {
        int loc = Raylib.GetShaderLocation(shader, name);
        if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);
    }

    public static void Unload()
    {
        if (IsLit) Raylib.UnloadShader(Shader);
        if (HasInstancing) Raylib.UnloadShader(InstancedShader);
        if (HasMerged) Raylib.UnloadShader(MergedShader);
        IsLit = HasInstancing = HasMerged = false;
        instancedViewProjLoc = instancedViewLoc = mergedViewProjLoc = mergedViewLoc = -1;
        unlitLoc = patternLoc = rimLoc = viewLoc = -1;
        currentRim = -1f;
        currentPattern = Pattern.None;
    }
}
