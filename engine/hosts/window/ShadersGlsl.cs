namespace Engine.Hosts.Window;

/// <summary>
/// The GLSL programs of the 3D renderer, one per shader kind. Matrices arrive as the engine writes them
/// (row vectors), so positions multiply from the left: p * model * viewProj.
/// </summary>
internal static class ShadersGlsl
{
    public static string Vertex(ShaderKind kind, bool instanced) => "#version 330\n"
        + (instanced ? "#define INSTANCED\n" : "")
        + (kind == ShaderKind.Walk ? "#define WALK\n" : "")
        + VertexBody;

    public static string Fragment(ShaderKind kind) => "#version 330\n#define " + Define(kind) + "\n" + FragmentBody;

    static string Define(ShaderKind kind) => kind switch
    {
        ShaderKind.Lit or ShaderKind.Walk => "LIT",
        ShaderKind.TransparentLit => "LIT",
        ShaderKind.Unlit or ShaderKind.Transparent => "UNLIT",
        ShaderKind.Glow => "GLOW",
        ShaderKind.Sky => "SKY",
        ShaderKind.ShadowBlob => "BLOB",
        ShaderKind.Grid => "GRID",
        ShaderKind.Hologram => "HOLO",
        ShaderKind.Reticle => "RING",
        _ => "UNLIT",
    };

    const string VertexBody = """
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
#ifdef INSTANCED
in mat4 instanceTransform;
#else
uniform mat4 u_model;
#endif
uniform mat4 u_viewProj;
uniform vec4 u_texST;
uniform float u_time;
#ifdef WALK
uniform vec4 u_walkA;   // height, stride, rhythm, sway
uniform vec4 u_walkB;   // float, lift, lean, scale
uniform vec3 u_up;
uniform vec3 u_side;
uniform vec3 u_front;
#endif
out vec3 v_world;
out vec3 v_normal;
out vec2 v_uv;
out vec4 v_color;

void main()
{
#ifdef INSTANCED
    mat4 model = instanceTransform;
#else
    mat4 model = u_model;
#endif
    vec3 p = vertexPosition;
#ifdef WALK
    vec3 up = dot(u_up, u_up) > 0.0 ? normalize(u_up) : vec3(0.0, 1.0, 0.0);
    vec3 side = dot(u_side, u_side) > 0.0 ? normalize(u_side) : vec3(1.0, 0.0, 0.0);
    vec3 front = dot(u_front, u_front) > 0.0 ? normalize(u_front) : vec3(0.0, 0.0, 1.0);
    float s = u_walkB.w > 0.0 ? u_walkB.w : 1.0;
    vec3 origin = (vec4(0.0, 0.0, 0.0, 1.0) * model).xyz;
    float phase = u_time * u_walkA.z + dot(origin, vec3(0.37, 0.0, 0.71));
    float h = dot(p, up) / s;
    float legs = clamp(1.0 - h / max(u_walkA.x * 0.5, 0.01), 0.0, 1.0);
    float leftRight = dot(p, side) >= 0.0 ? 1.0 : -1.0;
    p += front * sin(phase + leftRight * 1.5708) * u_walkA.y * legs * s;
    p += up * (abs(sin(phase)) * u_walkB.y * 0.25 + sin(u_time * 2.0 + phase) * u_walkB.x) * s;
    p += side * sin(phase) * u_walkA.w * s;
    p += front * h * u_walkB.z * 0.08 * s * (1.0 - legs);
#endif
    vec4 world = vec4(p, 1.0) * model;
    v_world = world.xyz;
    v_normal = (vec4(vertexNormal, 0.0) * model).xyz;
    v_uv = vertexTexCoord * u_texST.xy + u_texST.zw;
    v_color = vertexColor;
    gl_Position = world * u_viewProj;
}
""";

    const string FragmentBody = """
in vec3 v_world;
in vec3 v_normal;
in vec2 v_uv;
in vec4 v_color;
out vec4 finalColor;
uniform sampler2D texture0;   // main texture
uniform sampler2D texture1;   // emission map
uniform vec4 u_color;
uniform vec4 u_color2;        // sky: horizon colour
uniform vec4 u_params;        // lit: emission strength; sky: line, with image; grid: cell size; glow: soft
uniform vec3 u_sunDir;
uniform vec3 u_sunColor;
uniform vec3 u_ambient;
uniform vec4 u_fog;           // start, end, on
uniform vec3 u_fogColor;
uniform vec3 u_cameraPos;
uniform float u_time;
uniform vec4 u_pointPos[4];   // xyz, range
uniform vec4 u_pointColor[4]; // rgb * intensity

float fogAmount()
{
    if (u_fog.z < 0.5) return 0.0;
    float d = distance(v_world, u_cameraPos);
    return clamp((d - u_fog.x) / max(u_fog.y - u_fog.x, 0.001), 0.0, 1.0);
}

void main()
{
    vec4 base = texture(texture0, v_uv) * u_color * v_color;
#if defined(LIT)
    vec3 n = normalize(v_normal);
    if (gl_FrontFacing) n = -n; // clockwise fronts: GL calls the visible side the back
    vec3 light = u_ambient + u_sunColor * max(dot(n, -u_sunDir), 0.0);
    for (int i = 0; i < 4; i++)
    {
        if (u_pointPos[i].w <= 0.0) break; // filled from the front
        vec3 d = u_pointPos[i].xyz - v_world;
        float att = clamp(1.0 - length(d) / u_pointPos[i].w, 0.0, 1.0);
        light += u_pointColor[i].rgb * att * att * max(dot(n, normalize(d)), 0.0);
    }
    vec3 c = base.rgb * light;
    if (u_params.x > 0.0) c += texture(texture1, v_uv).rgb * u_params.x;
    finalColor = vec4(mix(c, u_fogColor, fogAmount()), u_params.w > 0.5 ? 1.0 : base.a);
#elif defined(UNLIT)
    finalColor = vec4(mix(base.rgb, u_fogColor, u_params.z > 0.5 ? 0.0 : fogAmount()), u_params.w > 0.5 ? 1.0 : base.a);
#elif defined(GLOW)
    float glow = 1.0;
    if (u_params.x > 0.5) glow = 1.0 - smoothstep(0.05, 1.0, length(v_uv - vec2(0.5)) * 2.0); // round, hot centre
    finalColor = vec4(base.rgb, base.a * glow * (1.0 - fogAmount()));
#elif defined(SKY)
    vec3 horizon = u_color2.rgb;
    vec3 zenith = horizon * 0.55 + vec3(0.05, 0.08, 0.16);
    vec3 ground = horizon * 0.8;
    float line = u_params.x;
    vec3 c = v_uv.y >= line ? mix(horizon, zenith, smoothstep(line, 1.0, v_uv.y)) : mix(horizon, ground, smoothstep(line, 0.0, v_uv.y));
    if (u_params.y > 0.5) c = texture(texture0, v_uv).rgb;
    finalColor = vec4(c * u_color.rgb, 1.0);
#elif defined(BLOB)
    float r = length(v_uv - vec2(0.5)) * 2.0;
    finalColor = vec4(u_color.rgb, u_color.a * (1.0 - smoothstep(0.35, 1.0, r)));
#elif defined(GRID)
    vec2 cell = v_world.xz / max(u_params.x, 0.01);
    vec2 g = abs(fract(cell - 0.5) - 0.5) / max(fwidth(cell), vec2(1e-4));
    float line = 1.0 - min(min(g.x, g.y), 1.0);
    finalColor = vec4(u_color.rgb, u_color.a * line * (1.0 - fogAmount()));
#elif defined(RING)
    // Distances in half-widths of the quad: the ring near the rim, ticks pointing in, the middle left clear.
    vec2 d = abs(v_uv - vec2(0.5)) * 2.0;
    float r = length(d);
    float aa = max(fwidth(r), 1e-3);
    float ring = smoothstep(0.76 - aa, 0.76 + aa, r) * (1.0 - smoothstep(0.96 - aa, 0.96 + aa, r));
    float tick = (1.0 - smoothstep(0.05 - aa, 0.05 + aa, min(d.x, d.y))) * smoothstep(0.46 - aa, 0.46 + aa, r) * (1.0 - smoothstep(0.96 - aa, 0.96 + aa, r));
    finalColor = vec4(mix(base.rgb, u_fogColor, fogAmount()), base.a * max(ring, tick));
#elif defined(HOLO)
    vec3 n = normalize(v_normal);
    float rim = 1.0 - abs(dot(n, normalize(u_cameraPos - v_world)));
    float scan = 0.65 + 0.35 * sin(v_world.y * 14.0 - u_time * 3.0);
    vec3 c = vec3(0.35, 0.85, 1.0) * u_color.rgb;
    finalColor = vec4(c * (0.7 + 0.6 * rim) * scan, clamp(0.22 + 0.55 * rim * rim, 0.0, 1.0));
#endif
}
""";
}
