/*
 * Routes two named messages for the event hall: detail hands its canvas to the inherited helper,
 * and events opens the events screen with cierra true, where the academy's research passes false.
 */
using Engine;
using XOL.Core;

namespace XOL.Buildings;

/// <summary>The event hall: its events bubble opens the events screen.</summary>
public sealed class BuildingEventHall : Building
{
    public DetailCanvas? detailCanvas;

    static BuildingEventHall()
    {
        Messages.Register<BuildingEventHall>("Onclick_Detail", b => b.Onclick_Detail());
        Messages.Register<BuildingEventHall>("Onclick_Events", b => b.Onclick_Events());
    }

    protected override void Start() => OcultarMenuAlEmpezar();

    public void Onclick_Detail() => DetalleCon(detailCanvas);
    public void Onclick_Events() => Pantalla(EventsScreen.Open, cierra: true);
}
