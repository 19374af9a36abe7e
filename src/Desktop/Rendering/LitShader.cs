/*
 * Holds the colour and depth shader programs, their uniform locations and the two raylib materials
 * that draw with them. Both programs share one vertex source, so the shadow pass and the colour
 * pass place instances by the same rule. In each frame SetFrame and SetShadows load the values
 * common to the colour pass, then SetStyle runs before each batch, because style belongs to the
 * program and not to an instance. The constructor loads GPU programs, so a GL context must already
 * exist, and IsValid tells whether the colour program can be used.
 */
using System.Numerics;
using Raylib_cs;

namespace OreIsles.Desktop.Rendering;

/// <summary>
/// The one shader every mesh is drawn with, always instanced. Each instance matrix carries its
/// colour in the row raylib never uses for affine transforms (RGB in m[0..2][3], alpha in
/// m[3][3]); the vertex shader takes it out and restores the matrix. Normals come from screen
/// derivatives, which gives the flat-faceted look and needs no normal matrix per instance.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    /// <summary>
    /// The GLSL below compares style with the literals 1 and 2, so these values and the shader text
    /// have to change together.
    /// </summary>
    public const int StyleLit = 0, StyleUnlit = 1, StyleWater = 2;
    /// <summary>
    /// Texture unit used for the shadow map, apart from unit 0, which SetShadows makes active again
    /// when it is done.
    /// </summary>
    private const int ShadowSlot = 10;

    /// <summary>
    /// GLSL indexes a matrix as [column][row], so m[i][3] is its bottom row. That row must be back
    /// to 0, 0, 0, 1 before the multiply, or the colour would leak into world.w and distort the
    /// position. The swell is added after the transform, from world x and z, so water instances
    /// that touch move together at the seam; it shifts a vertex by at most 0.06 + 0.05 = 0.11
    /// units.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform float time;
        uniform int style;
        out vec3 fragPos;
        out vec4 fragColor;
        void main() {
            mat4 m = instanceTransform;
            fragColor = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            if (style == 2) {
                // Two slow crossing swells: enough to catch the light, never enough to clip the shore.
                world.y += 0.06 * sin(world.x * 0.9 + time * 1.3) + 0.05 * sin(world.z * 1.3 - time * 1.1);
            }
            fragPos = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The sign of the derivative normal depends on the facet's orientation, so it is flipped
    /// towards the eye. sunShadow averages nine depth tests: with four blocked, sunlight falls to
    /// 5/9. The offset along the normal and the 0.0015 bias keep a surface from shadowing itself,
    /// and points outside the map count as lit. softKnee leaves values up to 0.78 alone and bends
    /// the rest below 1: 1.0 becomes about 0.92. Fog grows with the square of distance times
    /// density: at density 0.012 and 50 units, 1 - exp(-0.36) gives about 30 percent.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec4 fragColor;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float time;
        uniform int style;
        uniform int shadowsOn;
        uniform mat4 lightVP;
        uniform sampler2D shadowMap;
        out vec4 finalColor;

        float sunShadow(vec3 p, vec3 n) {
            if (shadowsOn == 0) return 1.0;
            vec4 lp = lightVP * vec4(p + n * 0.06, 1.0);
            vec3 s = lp.xyz / lp.w * 0.5 + 0.5;
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
            vec2 texel = 1.0 / vec2(textureSize(shadowMap, 0));
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += (s.z - 0.0015 > texture(shadowMap, s.xy + vec2(x, y) * texel).r) ? 0.0 : 1.0;
            return lit / 9.0;
        }

        // Facets of a gently moving sea: the slope of two crossing swells, taken once per
        // triangle of a tilted equilateral lattice (1.4 m sides), so the water keeps the low-poly
        // look at any mesh density and no facet edge lines up with the camera.
        vec3 waterNormal(vec2 p, float t) {
            const mat2 turn = mat2(0.9397, 0.3420, -0.3420, 0.9397);   // 20 degrees
            const mat2 toLattice = mat2(1.0, 0.0, -0.57735, 1.1547);
            const mat2 fromLattice = mat2(1.0, 0.0, 0.5, 0.8660);
            vec2 g = toLattice * (turn * p) / 1.4;
            vec2 cell = floor(g);
            vec2 f = g - cell;
            vec2 centre = cell + (f.x > f.y ? vec2(0.667, 0.333) : vec2(0.333, 0.667));
            vec2 c = transpose(turn) * (fromLattice * centre) * 1.4;
            float dx = 0.20 * cos(c.x * 0.8 + t * 1.2) + 0.10 * cos((c.x + c.y) * 1.3 + t * 0.9);
            float dz = 0.18 * cos(c.y * 0.9 - t * 1.0) + 0.10 * cos((c.x + c.y) * 1.3 + t * 0.9);
            return normalize(vec3(-dx, 1.0, -dz));
        }

        // Bright sun on bright paint would clip to flat colour; roll highlights off softly instead.
        vec3 softKnee(vec3 c) {
            const float k = 0.78;
            vec3 over = max(c - k, 0.0);
            return min(c, vec3(k)) + (1.0 - k) * (1.0 - exp(-over / (1.0 - k)));
        }

        void main() {
            vec3 toEye = viewPos - fragPos;
            vec3 n = normalize(cross(dFdx(fragPos), dFdy(fragPos)));
            if (dot(n, toEye) < 0.0) n = -n;
            if (style == 2) n = waterNormal(fragPos.xz, time);
            vec3 base = fragColor.rgb;
            float alpha = fragColor.a;
            vec3 c;
            if (style == 1) {
                c = base;
            } else {
                float ndl = max(dot(n, -sunDir), 0.0);
                float sh = ndl > 0.0 ? sunShadow(fragPos, n) : 1.0;
                // Sky light from above, a little less from the sides and below.
                vec3 amb = ambient * (0.8 + 0.2 * n.y);
                c = base * (amb + sunColor * ndl * sh);
                if (style == 2) {
                    vec3 e = normalize(toEye);
                    float shimmer = 0.5 + 0.5 * sin(fragPos.x * 0.35 + fragPos.z * 0.25 + time * 0.7);
                    c *= 0.92 + 0.16 * shimmer;
                    float rim = pow(1.0 - max(dot(n, e), 0.0), 3.0);
                    c = mix(c, fogColor, rim * 0.55);
                    vec3 h = normalize(e - sunDir);
                    c += sunColor * pow(max(dot(n, h), 0.0), 60.0) * 0.6 * sh;
                    alpha = mix(alpha, 1.0, rim);
                }
            }
            if (style != 1) c = softKnee(c);
            float d = length(toEye) * fogDensity;
            float fog = 1.0 - exp(-d * d);
            finalColor = vec4(mix(c, fogColor, fog), alpha);
        }
        """;

    /// <summary>
    /// The colour written here is constant; what the shadow pass needs is the depth that
    /// rasterising the casters leaves behind.
    /// </summary>
    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    public readonly Shader Shader;
    public readonly Shader DepthShader;
    /// <summary>
    /// Each material holds a copy of its shader handle, so both refer to the same GPU program.
    /// Releasing has to go through one of them only.
    /// </summary>
    public Material Material;
    public Material DepthMaterial;
    /// <summary>
    /// Locations are looked up once by name. A name the linked program does not use gives -1, and
    /// setting a value there does nothing.
    /// </summary>
    private readonly int viewPos, sunDir, sunColor, ambient, fogColor, fogDensity, time, style, shadowsOn, lightVP, shadowMap;
    private readonly int depthStyle, depthTime;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // DrawMeshInstanced reads the location of the per-instance matrix from this slot, so the
        // attribute has to be stored here in place of the usual model matrix uniform.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        ambient = Raylib.GetShaderLocation(Shader, "ambient");
        fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        fogDensity = Raylib.GetShaderLocation(Shader, "fogDensity");
        time = Raylib.GetShaderLocation(Shader, "time");
        style = Raylib.GetShaderLocation(Shader, "style");
        shadowsOn = Raylib.GetShaderLocation(Shader, "shadowsOn");
        lightVP = Raylib.GetShaderLocation(Shader, "lightVP");
        shadowMap = Raylib.GetShaderLocation(Shader, "shadowMap");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;

        DepthShader = Raylib.LoadShaderFromMemory(Vertex, DepthFragment);
        DepthShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(DepthShader, "instanceTransform");
        depthStyle = Raylib.GetShaderLocation(DepthShader, "style");
        depthTime = Raylib.GetShaderLocation(DepthShader, "time");
        DepthMaterial = Raylib.LoadMaterialDefault();
        DepthMaterial.Shader = DepthShader;
    }

    /// <summary>
    /// The attribute check is needed besides raylib's own: without a location for instanceTransform
    /// (-1) the program has no input for the instance matrices. Only the colour program is tested.
    /// </summary>
    public bool IsValid => Raylib.IsShaderValid(Shader) && Shader.Locs[(int)ShaderLocationIndex.MatrixModel] >= 0;

    /// <summary>
    /// Uniforms keep their values until they are set again, so one call serves all batches of the
    /// frame.
    /// </summary>
    public void SetFrame(in LightingSnapshot light, Vector3 eye, float seconds)
    {
        SetVec3(viewPos, eye);
        SetVec3(sunDir, light.SunDirection);
        SetVec3(sunColor, light.SunColor);
        SetVec3(ambient, light.Ambient);
        SetVec3(fogColor, light.FogColor);
        Raylib.SetShaderValue(Shader, fogDensity, light.FogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, time, seconds, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(DepthShader, depthTime, seconds, ShaderUniformDataType.Float);
        // With the lit style the vertex shader skips the water swell, so casters stay where their
        // matrices put them.
        Raylib.SetShaderValue(DepthShader, depthStyle, StyleLit, ShaderUniformDataType.Int);
    }

    /// <summary>
    /// Affects the draws that follow, so it must be called before each batch whose style may differ
    /// from the last one.
    /// </summary>
    public void SetStyle(int value) => Raylib.SetShaderValue(Shader, style, value, ShaderUniformDataType.Int);

    /// <summary>Binds the shadow map for the colour pass, or switches shadows off.</summary>
    public void SetShadows(bool on, uint depthTexture, Matrix4x4 lightViewProjection)
    {
        Raylib.SetShaderValue(Shader, shadowsOn, on ? 1 : 0, ShaderUniformDataType.Int);
        // With shadowsOn at 0 the fragment shader returns full sunlight before it samples the map,
        // so the other arguments are ignored and may be placeholders.
        if (!on) return;
        Raylib.SetShaderValueMatrix(Shader, lightVP, lightViewProjection);
        // Rlgl.SetUniform writes to the program currently bound, so the shader must be enabled
        // before the sampler is given its slot.
        Rlgl.EnableShader(Shader.Id);
        int slot = ShadowSlot;
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(depthTexture);
        Rlgl.SetUniform(shadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
        // Later texture binds go to whichever unit is active; going back to 0 keeps them from
        // replacing the shadow map.
        Rlgl.ActiveTextureSlot(0);
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Unloads the programs but not the materials. raylib's UnloadMaterial also unloads a
    /// material's custom shader, so a caller uses one way or the other, not both.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadShader(Shader);
        Raylib.UnloadShader(DepthShader);
    }
}

/// <summary>The scene's light and air for one frame, taken from its <c>SceneEnvironment</c> or the defaults.</summary>
internal readonly record struct LightingSnapshot(
    Vector3 SunDirection, Vector3 SunColor, Vector3 Ambient, Vector3 FogColor, float FogDensity,
    Engine.Rendering.Color SkyTop, Engine.Rendering.Color SkyHorizon, bool Shadows);
