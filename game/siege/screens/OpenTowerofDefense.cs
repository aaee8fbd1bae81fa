using Engine;

/// <summary>A scene button's behaviour: opens the siege campaign.</summary>
public sealed class OpenTowerofDefense : Component
{
    public void OpenTowerofDefenseMap()
    {
        AsedioCampañaScreen.Abrir();
        Log.Info("ButtonPressed");
    }
}
