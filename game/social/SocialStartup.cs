/// <summary>What the social screens register at start: the mail and player-search templates and the reports list's Open by name.</summary>
public static class SocialStartup
{
    public static void Registrar()
    {
        MailTemplates.Registrar();
        ReportsListScreen.Registrar();
        SearchUser.Registrar();
    }
}
