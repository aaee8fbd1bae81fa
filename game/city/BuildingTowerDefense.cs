using Engine;
using XOL.Core;

namespace XOL.Buildings;

/// <summary>The tower defence: its bubbles open the siege campaign and the siege team.</summary>
public sealed class BuildingTowerDefense : Building
{
    static BuildingTowerDefense()
    {
        Messages.Register<BuildingTowerDefense>("Onclick_classic", b => b.Onclick_classic());
        Messages.Register<BuildingTowerDefense>("Onclick_infinity", b => b.Onclick_infinity());
        Messages.Register<BuildingTowerDefense>("Onclick_Equipo", b => b.Onclick_Equipo());
    }

    public void Onclick_classic() => AbrirCampania();
    public void Onclick_infinity() => AbrirCampania();

    public void Onclick_Equipo()
    {
        CerrarMenu();
        AsedioEquipoScreen.Open();
    }

    void AbrirCampania()
    {
        CerrarMenu();
        AsedioCampañaScreen.Abrir();
    }

    /// <summary>Hides the tower's menu and name; the building-back event is left alone.</summary>
    void CerrarMenu()
    {
        dontshowPopup = false;
        popupPanel?.SetActive(false);
        if (Caja is { } caja) caja.Enabled = true;
        nameTxt?.SetActive(false);
    }
}
