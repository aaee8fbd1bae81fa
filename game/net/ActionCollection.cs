/// <summary>
/// Shared events without arguments. They are public delegate fields, so the screens that own an action
/// (back buttons, the loading screen) can raise it as well as listen: <c>ActionCollection.ChangeFoodValue?.Invoke()</c>.
/// </summary>
public static class ActionCollection
{
    public static Action? Onclick_BuildingBackBtn;
    public static Action? ChangeFoodValue;
    public static Action? ChangeMetalValue;
    public static Action? ChangeFuelValue;
    public static Action? ChangeAlloyValue;
    public static Action? ChangeEnergyValue;
    public static Action? ChangeDiamondsValue;
    public static Action? OnsceneLoadSuccess;

    internal static void Reset()
    {
        Onclick_BuildingBackBtn = ChangeFoodValue = ChangeMetalValue = ChangeFuelValue = null;
        ChangeAlloyValue = ChangeEnergyValue = ChangeDiamondsValue = OnsceneLoadSuccess = null;
    }
}
