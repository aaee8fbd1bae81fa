using Engine;
using XOL.UI;

namespace XOL.Mapa3D;

/// <summary>
/// What the 3D map keeps across its openings in one game: the last grid, the shaders it found, the shared materials
/// by colour, the palace models, and the hand-overs to the march and rally panels.
/// </summary>
internal sealed class Mapa3DEstado
{
    public WorldGrid3D? GridActivo;

    public Shader? ShaderMobile, ShaderTransparentDiffuse, ShaderGrid;

    public Material? MatPalacio, MatMuro, MatBandera, MatMarcha, MatBorde;
    public readonly Dictionary<Color, Material> MatEntidadCache = new();
    public readonly Dictionary<Color, Material> MatPlatCache = new();
    public readonly Dictionary<Color, Material> MatMarchaLineaCache = new();
    public SceneObject[]? CiudadesVariantes;
    public Mesh? MallaAnillo;

    /// <summary>The gather and attack hand-over: target cell, kind, mode, troops, send alone, rally id, rally target id.</summary>
    public Action<int, int, string, string, int, bool, string, string> AbrirMarcha = MarchPanel.Open;
    /// <summary>The rally hand-over: target cell, kind and id.</summary>
    public Action<int, int, string, string> AbrirRally = RallyPanel.Open;
    /// <summary>Reviewing the player's own city.</summary>
    public Action AbrirInfoCiudad = CityInfoScreen.Open;
}
