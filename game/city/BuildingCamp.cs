using Engine;
using XOL.Core;

namespace XOL.Buildings;

/// <summary>The camp: the recruit bubble opens the camp screen. The tutorial and the advisor find the camp by this class.</summary>
public sealed class BuildingCamp : Building
{
    public DetailCanvas? detailCanvas;

    static BuildingCamp()
    {
        Messages.Register<BuildingCamp>("Onclick_Detail", b => b.Onclick_Detail());
        Messages.Register<BuildingCamp>("Onclick_Recruit", b => b.Onclick_Recruit());
    }

    protected override void Start() => OcultarMenuAlEmpezar();

    public void Onclick_Detail() => DetalleCon(detailCanvas);
    public void Onclick_Recruit() => Pantalla(CampScreen.Open, cierra: false);
}
