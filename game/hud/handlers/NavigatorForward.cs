using XOL.Hud;

/// <summary>Hands a template button's tap to the navigator; without a navigator the tap does nothing.</summary>
internal static class NavigatorForward
{
    public static void To(Func<UiController, Action> operation)
    {
        var navigator = UiController.instance;
        if (navigator != null) operation(navigator)();
    }
}
