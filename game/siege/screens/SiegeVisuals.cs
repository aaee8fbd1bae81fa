using Engine;
using Engine.Text;

/// <summary>The siege team and generals screens' skin, loaded by the resource loader as "Asedio/Visuals".</summary>
public sealed class SiegeVisuals
{
    public const string Recurso = "Asedio/Visuals";

    public sealed class Entry : SkinSpriteEntry { }

    public Sprite? background, header;
    public Color headerTint = new(1f, 0.774f, 0.498f, 1f);
    public Sprite? back;
    public Font? font;
    public Sprite? cardBg, cardBorder, cardLocked, cardEmpty, cardOccupied;
    public Sprite? rarityCommon, rarityRare, rarityEpic, rarityLegendary;
    public Sprite? buttonActive, buttonActiveNormal, buttonDisabled, buttonGreen, buttonGreenNormal, buttonOrange, buttonOrangeNormal, buttonRed, buttonRedNormal;
    public Entry[]? portraits, positions, stats;
    public Sprite? scene3DBackground, compareArrow;

    /// <summary>The icon table's sprite for the key, else the first entry of the list with exactly that key.</summary>
    public static Sprite? Find(IReadOnlyList<SkinSpriteEntry>? list, string key) => SkinSpriteEntry.Find(list, key);
}
