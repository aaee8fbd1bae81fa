using Engine;
using XOL.Core;

namespace XOL.Buildings;

/// <summary>The monolith of legends: its details bubble opens the characters screen.</summary>
public sealed class BuildingMonolithofLegends : Building
{
    static BuildingMonolithofLegends()
    {
        Messages.Register<BuildingMonolithofLegends>("Onclick_Detail", b => b.Onclick_Detail());
    }

    protected override void Start() => OcultarMenuAlEmpezar();

    protected override bool GuardaDetalle => true;

    public void Onclick_Detail() => Pantalla(CharactersScreen.Open, cierra: true);
}
