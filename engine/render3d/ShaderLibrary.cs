/*
 * Holds one host's shader table and its global shader values, behind the static methods of Shader.
 * The constructor fills the table from BuiltIn, and Register and Remove then change it for this
 * host alone. Find answers from the table by exact, case-sensitive name. Globals sit in two
 * separate dictionaries that Shader reads and writes directly, so changing the table leaves them
 * untouched.
 */
using System.Numerics;

namespace Engine;

/// <summary>The shaders of one host by name, and the global shader values.</summary>
internal sealed class ShaderLibrary
{
    readonly Dictionary<string, Shader> byName = new(StringComparer.Ordinal);
    /// <summary>
    /// Floats, colours and vectors share this one table: SetGlobalFloat with 2 stores (2, 0, 0, 0),
    /// which GetGlobalColor under the same name returns as a colour with alpha 0.
    /// </summary>
    internal readonly Dictionary<string, Vector4> globals = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Texture2D?> globalTextures = new(StringComparer.Ordinal);

    public ShaderLibrary()
    {
        // BuiltIn makes new Shader objects on each run, so libraries share none; with a repeated
        // name the later entry wins.
        foreach (var s in BuiltIn()) byName[s.Name] = s;
    }

    /// <summary>
    /// The null test comes first because a dictionary lookup throws on a null key; a null name is
    /// simply not found.
    /// </summary>
    public Shader? Find(string name) => name != null && byName.TryGetValue(name, out var s) ? s : null;
    public void Register(Shader s) => byName[s.Name] = s;
    public bool Remove(string name) => byName.Remove(name);

    /// <summary>
    /// Default queues on either side of the 2500 limit where transparent shaders start.
    /// </summary>
    public const int Opaque = 2000, Transparent = 3000;

    static readonly string[] LitProps = ["_Color", "_MainTex", "_EmissionMap", "_EmissionColor", "_Brillo", "_SueloY", "_EnCalzada"];
    /// <summary>
    /// Must stay below LitProps: static fields initialise in textual order, and the spread would
    /// otherwise read null.
    /// </summary>
    static readonly string[] WalkProps = [.. LitProps, "_Altura", "_Zancada", "_Ritmo", "_Balanceo", "_Flotar", "_Alza", "_Inclina", "_Arriba", "_Lado", "_Frente", "_Escala"];
    static readonly string[] ColorTex = ["_Color", "_MainTex"];

    /// <summary>Every name the game looks up, each mapped to a program kind that looks like its role.</summary>
    static IEnumerable<Shader> BuiltIn()
    {
        // The siege look.
        yield return new("ZEQ/AsedioLit", ShaderKind.Lit, Opaque, LitProps, ["Always"]);
        // The last argument lists passes; entries without it get an empty set, so HasPass is false
        // for them.
        yield return new("ZEQ/AsedioAndar", ShaderKind.Walk, Opaque, WalkProps, ["Always"]);
        yield return new("ZEQ/AsedioLuz", ShaderKind.Unlit, Opaque, ColorTex);
        yield return new("ZEQ/AsedioDestello", ShaderKind.Glow, Transparent, ["_Color", "_MainTex", "_Suave"]);
        yield return new("ZEQ/AsedioSombra", ShaderKind.ShadowBlob, Transparent, ["_Color"]);
        yield return new("ZEQ/AsedioMira", ShaderKind.Reticle, Transparent, ColorTex);
        yield return new("ZEQ/AsedioCielo", ShaderKind.Sky, Transparent, ["_Color", "_MainTex", "_Horizonte", "_Linea", "_ConImagen"]);
        // City, map and UI looks.
        yield return new("ZEQ/Holograma", ShaderKind.Hologram, Transparent, ["_Color"]);
        yield return new("ZEQ/Mapa3D/GridOverlay", ShaderKind.Grid, Transparent, ["_Color", "_CellSize"]);
        yield return new("ZEQ/MapaDetalle", ShaderKind.Transparent, Transparent, ["_Color", "_MainTex", "_Detalle", "_Fuerza"]);
        yield return new("UI/Default", ShaderKind.Transparent, Transparent, ColorTex);
        yield return new("Sprites/Default", ShaderKind.Transparent, Transparent, ColorTex);
        // Common platform names, for the lit, unlit and transparent roles.
        yield return new("Standard", ShaderKind.Lit, Opaque, ["_Color", "_MainTex", "_EmissionMap", "_EmissionColor", "_Glossiness", "_Metallic"]);
        // Lists both spellings of colour and texture, so HasProperty is true for either.
        yield return new("Universal Render Pipeline/Lit", ShaderKind.Lit, Opaque, ["_BaseColor", "_BaseMap", "_Color", "_MainTex"]);
        yield return new("Mobile/Diffuse", ShaderKind.Lit, Opaque, ColorTex);
        yield return new("Legacy Shaders/Diffuse", ShaderKind.Lit, Opaque, ColorTex);
        yield return new("Legacy Shaders/Transparent/Diffuse", ShaderKind.TransparentLit, Transparent, ColorTex);
        yield return new("Unlit/Color", ShaderKind.Unlit, Opaque, ["_Color"]);
        yield return new("Unlit/Texture", ShaderKind.Unlit, Opaque, ["_MainTex"]);
        yield return new("Unlit/Transparent", ShaderKind.Transparent, Transparent, ["_MainTex"]);
        yield return new("Mobile/Unlit (Supports Lightmap)", ShaderKind.Unlit, Opaque, ColorTex);
        yield return new("Particles/Standard Unlit", ShaderKind.Glow, Transparent, ColorTex);
        // Declares "_TintColor" but not "_Color", so HasProperty("_Color") is false here, unlike
        // the entry above.
        yield return new("Legacy Shaders/Particles/Additive", ShaderKind.Glow, Transparent, ["_TintColor", "_MainTex"]);
    }
}
