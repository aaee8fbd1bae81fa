/*
 * Reads a material's named properties and writes them to a GpuProgram's uniforms. Apply sends the
 * colour, the texture tiling and a parameter vector whose parts depend on the shader kind;
 * ApplyWithTextures calls it and then fills the texture maps. Nothing is cached here, so property
 * changes show at the next call.
 */
using System.Numerics;

namespace Engine.Hosts.Window;

/// <summary>Turns a material's property bag into the uniforms of its program.</summary>
internal static class SceneMaterialValues
{
    /// <summary>
    /// Order is priority: a material with both _BaseColor and _TintColor uses _BaseColor.
    /// </summary>
    static readonly string[] ColorNames = ["_Color", "_BaseColor", "_TintColor"];

    public static Engine.Color MainColor(Engine.Material m)
    {
        foreach (var n in ColorNames)
            if (m.TryGetVector(n, out var v)) return new Engine.Color(v.X, v.Y, v.Z, v.W);
        return Engine.Color.White;
    }

    /// <summary>The property holding the main texture: "_MainTex", or "_BaseMap" when only that one is set.</summary>
    public static string MainTextureName(Engine.Material m)
        => m.GetTexture(Engine.Material.MainTextureProperty) == null && m.GetTexture("_BaseMap") != null ? "_BaseMap" : Engine.Material.MainTextureProperty;

    /// <summary>The material's values and its main and emission textures on the program.</summary>
    public static unsafe void ApplyWithTextures(GpuProgram p, Engine.Material m)
    {
        Apply(p, m);
        // Both maps are assigned on each call because the program's Raylib material keeps its
        // maps, and the previous material's textures would otherwise carry over.
        p.Material.Maps[0].Texture = GpuTextures.Get(m.GetTexture(MainTextureName(m)));
        p.Material.Maps[1].Texture = GpuTextures.Get(m.GetTexture("_EmissionMap"));
    }

    public static void Apply(GpuProgram p, Engine.Material m)
    {
        var s = p.Shader;
        var kind = m.Shader.Kind;
        var c = MainColor(m);
        GpuShaders.Set(s, p.Color, c.ToVector4());
        var texName = MainTextureName(m);
        var scale = m.GetTextureScale(texName);
        var offset = m.GetTextureOffset(texName);
        // Scale goes in xy and offset in zw: tiling (2, 3) with offset (0.5, 0) is sent as (2, 3,
        // 0.5, 0).
        GpuShaders.Set(s, p.TexST, new Vector4(scale, offset.X, offset.Y));
        // Starts at zero, so parts a kind does not set are sent as 0 rather than left from an
        // earlier material.
        Vector4 prm = default;
        switch (kind)
        {
            case ShaderKind.Lit:
            case ShaderKind.Walk:
            case ShaderKind.TransparentLit:
                // Without an emission map this is 0 whatever _Brillo holds; with a map but no
                // _Brillo it is 1.
                prm.X = m.GetTexture("_EmissionMap") != null ? (m.TryGetFloat("_Brillo", out var b) ? b : 1f) : 0f;
                break;
            case ShaderKind.Sky:
                prm.X = m.TryGetFloat("_Linea", out var line) ? line : 0.5f;
                prm.Y = m.GetFloat("_ConImagen") > 0.5f && m.MainTexture != null ? 1 : 0;
                GpuShaders.Set(s, p.Color2, m.TryGetVector("_Horizonte", out var h) ? h : c.ToVector4());
                // Replaces the colour sent above: the sky takes only _Color, else white, while its
                // horizon falls back to MainColor.
                GpuShaders.Set(s, p.Color, m.TryGetVector("_Color", out var tint) ? tint : Vector4.One);
                break;
            case ShaderKind.Grid:
                prm.X = m.TryGetFloat("_CellSize", out var cell) ? cell : 4f;
                break;
            case ShaderKind.Glow:
                prm.X = m.GetFloat("_Suave") > 0.5f ? 1 : 0;
                break;
            case ShaderKind.Unlit:
            case ShaderKind.Transparent:
                // A float serves as a switch here, on above 0.5.
                prm.Z = m.GetFloat(Engine.Material.NoFogProperty) > 0.5f ? 1 : 0;
                break;
        }
        // Opaque surfaces write full alpha, so photos into transparent targets keep them solid.
        prm.W = m.IsTransparent ? 0 : 1;
        GpuShaders.Set(s, p.Params, prm);
        if (kind == ShaderKind.Walk)
        {
            // Walk also went through the lit case above, so these uniforms add to its emission
            // value.
            GpuShaders.Set(s, p.WalkA, new Vector4(m.GetFloat("_Altura"), m.GetFloat("_Zancada"), m.GetFloat("_Ritmo"), m.GetFloat("_Balanceo")));
            GpuShaders.Set(s, p.WalkB, new Vector4(m.GetFloat("_Flotar"), m.GetFloat("_Alza"), m.GetFloat("_Inclina"), m.GetFloat("_Escala")));
            GpuShaders.Set(s, p.Up, Xyz(m.GetVector("_Arriba")));
            GpuShaders.Set(s, p.Side, Xyz(m.GetVector("_Lado")));
            GpuShaders.Set(s, p.Front, Xyz(m.GetVector("_Frente")));
        }
    }

    static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);
}
