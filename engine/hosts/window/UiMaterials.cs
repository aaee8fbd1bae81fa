using System.Numerics;
using Raylib_cs;

namespace Engine.Hosts.Window;

/// <summary>
/// The UI renderer's programs for graphics that carry a material, by the material's shader name. A name without a
/// program here draws the default way. "ZEQ/MapaDetalle": the sprite times a detail texture "_Detalle" tiled at one
/// texel per unit of the graphic's rect (scaled by the material's texture scale), by strength "_Fuerza"; a grey of
/// one half leaves the sprite as it is, as a detail map does.
/// </summary>
internal sealed class UiMaterials : IDisposable
{
    public const string Detail = "ZEQ/MapaDetalle";

    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string DetailFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D u_detail;
        uniform vec2 u_tiles;
        uniform float u_strength;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            float d = texture(u_detail, fragTexCoord * u_tiles).r * 2.0;
            c.rgb *= mix(1.0, d, u_strength);
            finalColor = c;
        }
        """;

    Raylib_cs.Shader detail;
    int tiles, strength, detailTexture;
    bool tried, valid;

    /// <summary>
    /// Binds the program for the material (the batch drawn so far goes out first) and sets its values for a rect
    /// of that size; false when the material draws the default way.
    /// </summary>
    public bool Begin(Material material, Vector2 rectSize)
    {
        if (material.IsDestroyed || material.Shader?.Name != Detail) return false;
        if (!tried) Compile();
        if (!valid) return false;
        var tex = material.GetTexture("_Detalle");
        if (tex == null || tex.IsDestroyed) return false;
        var gpu = GpuTextures.Get(tex);
        var scale = material.GetTextureScale("_Detalle");
        var n = new Vector2(rectSize.X * scale.X / Math.Max(1, tex.Width), rectSize.Y * scale.Y / Math.Max(1, tex.Height));
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(detail);
        Raylib.SetShaderValue(detail, tiles, n, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(detail, strength, material.TryGetFloat("_Fuerza", out var f) ? f : 1f, ShaderUniformDataType.Float);
        Raylib.SetShaderValueTexture(detail, detailTexture, gpu);
        return true;
    }

    /// <summary>Draws what was emitted with the program and goes back to the default one.</summary>
    public static void End() => Raylib.EndShaderMode();

    void Compile()
    {
        tried = true;
        detail = Raylib.LoadShaderFromMemory(VertexSource, DetailFragment);
        valid = Raylib.IsShaderValid(detail) && detail.Id != Rlgl.GetShaderIdDefault();
        if (!valid)
        {
            Log.Error("[UI] the " + Detail + " program did not compile; drawing those images the default way");
            return;
        }
        tiles = Raylib.GetShaderLocation(detail, "u_tiles");
        strength = Raylib.GetShaderLocation(detail, "u_strength");
        detailTexture = Raylib.GetShaderLocation(detail, "u_detail");
    }

    public void Dispose()
    {
        if (valid && Raylib.IsWindowReady()) Raylib.UnloadShader(detail);
        valid = false;
        tried = false;
    }
}
