namespace XOL.Network;

/// <summary>E-mail addresses in log lines: "a***@domain" tells accounts apart without writing the address.</summary>
public static class EmailMask
{
    public static string Mask(string? email)
    {
        if (string.IsNullOrEmpty(email)) return "";
        int at = email.IndexOf('@');
        if (at <= 0) return email[0] + "***";
        return email[0] + "***" + email[at..];
    }
}
