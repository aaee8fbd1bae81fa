/*
 * Compiles the 3D shader programs on demand and keeps them until disposal. Get returns the program
 * for a shader kind, plain or instanced, with its uniform locations already looked up, and callers
 * pass those locations to the Set helpers. A program that fails to compile is kept as well,
 * drawing with Raylib's default shader. Get and Dispose make GL calls, so both need the window's
 * context.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Hosts.Window;

/// <summary>One compiled 3D program (a shader kind, plain or instanced) and its uniform locations.</summary>
internal sealed class GpuProgram
{
    public Raylib_cs.Shader Shader;
    public Raylib_cs.Material Material;
    /// <summary>
    /// False when Raylib's default shader stands in; Dispose then leaves that shared shader loaded.
    /// </summary>
    public bool Valid;
    public int Model, ViewProj, TexST, Time, Color, Color2, Params, SunDir, SunColor, Ambient, Fog, FogColor, CameraPos, PointPos, PointColor;
    public int WalkA, WalkB, Up, Side, Front;
    /// <summary>The camera frame whose shared values were last set on this program.</summary>
    public int FrameStamp = -1;
}

/// <summary>The renderer's programs, compiled on first use in the window's GL context.</summary>
internal sealed class GpuShaders : IDisposable
{
    /// <summary>
    /// Two neighbouring slots for each shader kind, plain first and instanced second.
    /// </summary>
    readonly GpuProgram?[] programs = new GpuProgram?[Enum.GetValues<ShaderKind>().Length * 2];

    public unsafe GpuProgram Get(ShaderKind kind, bool instanced)
    {
        // Kind value 2 uses slot 4 plain and slot 5 instanced. This relies on the enum values
        // running from 0 without gaps.
        int slot = (int)kind * 2 + (instanced ? 1 : 0);
        if (programs[slot] is { } p) return p;
        p = new GpuProgram();
        var shader = Raylib.LoadShaderFromMemory(ShadersGlsl.Vertex(kind, instanced), ShadersGlsl.Fragment(kind));
        // Raylib answers a failed compile with its default shader, which passes as valid, so the
        // id has to be compared too.
        p.Valid = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        if (!p.Valid) Log.Error($"[Render3d] the {kind} program did not compile; drawing it with the default shader");
        // Raylib's instanced drawing feeds the per-instance matrices to the location held in the
        // MatrixModel slot, so that slot must point at the vertex attribute instead of a uniform.
        if (instanced && p.Valid) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        p.Shader = shader;
        p.Material = Raylib.LoadMaterialDefault();
        p.Material.Shader = shader;
        // A uniform that the program lacks, or that the GLSL compiler dropped, gives -1, which the
        // Set helpers skip.
        int L(string n) => Raylib.GetShaderLocation(shader, n);
        p.Model = L("u_model"); p.ViewProj = L("u_viewProj"); p.TexST = L("u_texST"); p.Time = L("u_time");
        p.Color = L("u_color"); p.Color2 = L("u_color2"); p.Params = L("u_params");
        p.SunDir = L("u_sunDir"); p.SunColor = L("u_sunColor"); p.Ambient = L("u_ambient");
        p.Fog = L("u_fog"); p.FogColor = L("u_fogColor"); p.CameraPos = L("u_cameraPos");
        p.PointPos = L("u_pointPos"); p.PointColor = L("u_pointColor");
        p.WalkA = L("u_walkA"); p.WalkB = L("u_walkB"); p.Up = L("u_up"); p.Side = L("u_side"); p.Front = L("u_front");
        // Failed programs are cached too, so the error is logged once for a slot and not on every
        // draw.
        return programs[slot] = p;
    }

    /// <summary>
    /// The location test lets a caller set the same values on every program, whichever uniforms it
    /// has.
    /// </summary>
    public static void Set(Raylib_cs.Shader s, int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec4); }
    public static void Set(Raylib_cs.Shader s, int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3); }
    public static void Set(Raylib_cs.Shader s, int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float); }
    public static void Set(Raylib_cs.Shader s, int loc, Matrix4x4 m) { if (loc >= 0) Raylib.SetShaderValueMatrix(s, loc, m); }

    public static unsafe void SetArray(Raylib_cs.Shader s, int loc, Vector4[] values)
    {
        if (loc < 0) return;
        fixed (Vector4* p = values) Raylib.SetShaderValueV(s, loc, p, ShaderUniformDataType.Vec4, values.Length);
    }

    public unsafe void Dispose()
    {
        for (int i = 0; i < programs.Length; i++)
        {
            if (programs[i] is not { } p) continue;
            if (p.Valid) Raylib.UnloadShader(p.Shader);
            // The default material's maps belong to this program; the shader is unloaded above.
            Raylib.MemFree(p.Material.Maps);
            // An emptied slot makes a second Dispose harmless and lets a later Get compile anew.
            programs[i] = null;
        }
    }
}
