/*
 * Holds one skin's sprites, font and header tint as plain fields, plus keyed sprite lists that are
 * searched through Find; the references are nullable, so a reader has to allow for an unset one.
 */
using Engine;
using Engine.Text;

/// <summary>The common skin of the older screens, loaded by the resource loader as "CharacterVisuals".</summary>
public sealed class CharacterVisuals
{
    public sealed class Entry : SkinSpriteEntry { }

    public Sprite? background, header;
    public Color headerTint = new(1f, 0.774f, 0.498f, 1f);
    public Sprite? back;
    public Font? font;
    public Sprite? card, cardPopup004, iconFrame, tabActive, tabInactive, buttonActive, buttonDisabled, buttonGreen, buttonRed,
        close, timer, countdownPanel, levelPanel;
    public Entry[]? portraits, stats, classes, rarities, resources, posts;
    public Sprite? star;
    public Entry[]? resourceIcons;

    /// <summary>
    /// Typed on the base entry so each Entry array above fits; SkinSpriteEntry does the matching.
    /// </summary>
    public static Sprite? Find(IReadOnlyList<SkinSpriteEntry>? list, string key) => SkinSpriteEntry.Find(list, key);
}
