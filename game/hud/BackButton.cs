using Engine;

/// <summary>
/// The device's back key in a scene: it closes the events screen when that is open, and otherwise quits the game.
/// It reads the key only by claiming the frame's back press, so a press another screen has taken never quits.
/// </summary>
public sealed class BackButton : Component
{
    // The events screen as this button sees it; tests put a stand-in screen here.
    internal Func<bool> eventosAbiertos = static () => EventsScreen.IsOpen;
    internal Action cerrarEventos = EventsScreen.CloseStatic;

    protected override void Update()
    {
        if (!Input.ConsumeBack()) return;
        if (eventosAbiertos()) cerrarEventos();
        else Device.Quit();
    }
}
