/*
 * Carries the values of single list rows in public fields that stay writable after construction,
 * with no checks on them.
 */
using Engine;

// Row records of the older information lists; nothing fills them.

public sealed class itemInfo
{
    public Sprite? icon;
    public string title = "";
    public int currentCount, nextCount;
    public Sprite? tickIcon;
}

public sealed class MoreInfo4ColList(int entry1, int entry2, int entry3, int entry4)
{
    /// <summary>
    /// On the right of each equals sign the name means the constructor parameter, so the argument
    /// is copied once into the field of the same name.
    /// </summary>
    public int entry1 = entry1, entry2 = entry2, entry3 = entry3, entry4 = entry4;
}

public sealed class MoreInfo3ColList(int entry1, int entry2, int entry3)
{
    public int entry1 = entry1, entry2 = entry2, entry3 = entry3;
}

public sealed class MoreInfo2ColList(int entry1, int entry2)
{
    public int entry1 = entry1, entry2 = entry2;
}

public sealed class MoreInfoSateliteTower(int entry1, string effect, int entry3)
{
    public int entry1 = entry1;
    public string effect = effect;
    public int entry3 = entry3;
}
