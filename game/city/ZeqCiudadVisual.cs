using XOL.Network;

namespace XOL.Buildings;

/// <summary>
/// Connects the city's visuals to the connection. Boot calls <see cref="Registrar"/> once per host, before the
/// first scene: it makes the city's stand-in models loadable and attaches the construction sites, the upgrading
/// chip, the staged palace, the per-level pieces and the building names to the connection's seams. Calling it
/// again is harmless.
/// </summary>
public static class ZeqCiudadVisual
{
    public static void Registrar()
    {
        ZeqModelosCiudad.Registrar();

        NakamaConnection.UpgradeSitesChanged -= ZeqObraEdificio.Sincronizar;
        NakamaConnection.UpgradeSitesChanged += ZeqObraEdificio.Sincronizar;
        NakamaConnection.UpgradeChipShown -= ZeqObraEnCurso.Mostrar;
        NakamaConnection.UpgradeChipShown += ZeqObraEnCurso.Mostrar;
        NakamaConnection.UpgradeChipHidden -= ZeqObraEnCurso.Ocultar;
        NakamaConnection.UpgradeChipHidden += ZeqObraEnCurso.Ocultar;
        NakamaConnection.PalaceLevelChanged -= ZeqPalacioNuevo.ActualizarNivel;
        NakamaConnection.PalaceLevelChanged += ZeqPalacioNuevo.ActualizarNivel;
        NakamaConnection.PiecesLevelChanged -= ZeqPiezasPorNivel.ActualizarNivel;
        NakamaConnection.PiecesLevelChanged += ZeqPiezasPorNivel.ActualizarNivel;
        NakamaConnection.BuildingNamer = UpgradeBuildingUI.NombreDe;
    }
}
