using XOL;

/// <summary>
/// Shared events without arguments. They are public delegates, so the screens that own an action
/// (back buttons, the loading screen) can raise it as well as listen: <c>ActionCollection.ChangeFoodValue?.Invoke()</c>.
/// </summary>
public static class ActionCollection
{
    static Holder S => GameState.Current.Actions;

    public static Action? Onclick_BuildingBackBtn { get => S.Onclick_BuildingBackBtn; set => S.Onclick_BuildingBackBtn = value; }
    public static Action? ChangeFoodValue { get => S.ChangeFoodValue; set => S.ChangeFoodValue = value; }
    public static Action? ChangeMetalValue { get => S.ChangeMetalValue; set => S.ChangeMetalValue = value; }
    public static Action? ChangeFuelValue { get => S.ChangeFuelValue; set => S.ChangeFuelValue = value; }
    public static Action? ChangeAlloyValue { get => S.ChangeAlloyValue; set => S.ChangeAlloyValue = value; }
    public static Action? ChangeEnergyValue { get => S.ChangeEnergyValue; set => S.ChangeEnergyValue = value; }
    public static Action? ChangeDiamondsValue { get => S.ChangeDiamondsValue; set => S.ChangeDiamondsValue = value; }
    public static Action? OnsceneLoadSuccess { get => S.OnsceneLoadSuccess; set => S.OnsceneLoadSuccess = value; }

    /// <summary>One game's listeners.</summary>
    internal sealed class Holder
    {
        public Action? Onclick_BuildingBackBtn;
        public Action? ChangeFoodValue;
        public Action? ChangeMetalValue;
        public Action? ChangeFuelValue;
        public Action? ChangeAlloyValue;
        public Action? ChangeEnergyValue;
        public Action? ChangeDiamondsValue;
        public Action? OnsceneLoadSuccess;
    }
}
