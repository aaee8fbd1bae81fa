using Engine;

namespace XOL.Boot.Login.SignIn;

/// <summary>
/// A Facebook or Google account id as the log may show it: its first character and "***". The id names the
/// person's account outside the game, so it never reaches the log in full.
/// </summary>
public static class SocialIdMask
{
    public static string Mask(string? id) => string.IsNullOrEmpty(id) ? "" : id[0] + "***";

    /// <summary>A copy of a Graph list (an array of people) with every member "id" masked.</summary>
    public static JNode MaskIds(JNode list)
    {
        var copy = list.Clone();
        foreach (var person in copy.Items)
            if (person.IsObject && person["id"].IsString) person.Set("id", Mask(person["id"].AsString));
        return copy;
    }
}
