using Engine;
using Engine.Text;

/// <summary>The troop screens' skin (camp, formation editor, hospital), loaded by the resource loader as "TroopVisuals".</summary>
public sealed class TroopVisuals
{
    public const string Recurso = "TroopVisuals";

    public sealed class Entry : SkinSpriteEntry { }

    public Sprite? background, header;
    public Color headerTint = new(1f, 0.774f, 0.498f, 1f);
    public Sprite? back;
    public Font? font;
    public Sprite? card, cardPopup004, iconFrame, tabActive, tabInactive, buttonActive, buttonDisabled, buttonGreen, buttonRed;
    public Sprite? iconAttack, iconDefense, iconHealth, iconStar, iconWounded, iconFormation, levelPanel;
    /// <summary>One picture per troop line ("front", "middle", "back", "special").</summary>
    public Entry[]? lines;

    /// <summary>The icon table's sprite for the key, else the first entry of the list with exactly that key.</summary>
    public static Sprite? Find(IReadOnlyList<SkinSpriteEntry>? list, string key) => SkinSpriteEntry.Find(list, key);
}
