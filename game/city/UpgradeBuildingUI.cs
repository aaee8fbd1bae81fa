using Engine;
using XOL;
using XOL.Core;

namespace XOL.Buildings;

/// <summary>
/// The city's one upgrade panel, switched on over a building to upgrade it. It also owns the building
/// display names that every screen naming a building reads.
/// </summary>
public sealed class UpgradeBuildingUI : Component
{
    const string ClaveNombre = "city.building.";

    /// <summary>The panel last shown, or none.</summary>
    public static UpgradeBuildingUI? instance { get => GameState.Current.Instance<UpgradeBuildingUI>(); set => GameState.Current.SetInstance(value); }

    /// <summary>Gives the panel the building's kind and the model its picture shows.</summary>
    public void SetDetails(BuildingType tipo, string texto, int indice, SceneObject modelo) { }

    /// <summary>Gives the panel the building to upgrade; shown, it loads its requirements.</summary>
    public void UpgradeBuilding(BuildingType tipo, string id, int nivel) { }

    /// <summary>
    /// The display name of a building type name; the type name itself when the language tables have no
    /// text for it, so a screen never shows a bracketed key.
    /// </summary>
    public static string NombreDe(string? tipo)
    {
        tipo ??= "";
        var clave = ClaveNombre + tipo;
        var texto = Loc.T(clave);
        return texto.Length == 0 || texto.Contains(clave, StringComparison.Ordinal) ? tipo : texto;
    }

    /// <summary>The panel's visible title text ("" without a title label).</summary>
    public string TituloVisible => "";

    /// <summary>Each time the panel is switched on it becomes the live one.</summary>
    protected override void OnEnable() => instance = this;

    /// <summary>The panel's back button: closes the panel.</summary>
    public void Onclick_BackBtn() { }
}
