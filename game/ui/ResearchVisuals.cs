/*
 * Holds a skin's art as nullable fields, with techs, branches and resources as keyed lists
 * searched through Find; only the header tint starts with a value.
 */
using Engine;
using Engine.Text;

/// <summary>The research screens' skin, loaded by the resource loader as "ResearchVisuals".</summary>
public sealed class ResearchVisuals
{
    public sealed class Entry : SkinSpriteEntry { }

    public Sprite? background, header;
    public Color headerTint = new(1f, 0.774f, 0.498f, 1f);
    public Sprite? back;
    public Font? font;
    public Sprite? card, cardPopup004, window, cyanWindow, silverPlate, iconFrameCyan, buttonGreenLarge, buttonGreenLargeNormal;
    public SceneObject? loginOptionRow;
    public Sprite? iconFrame, tabActive, tabInactive, buttonActive, buttonDisabled, buttonGreen, buttonRed, buttonActiveNormal,
        buttonGreenNormal, buttonRedNormal, close, timer, countdownPanel, levelPanel;
    public Entry[]? techs, branches, resources;

    /// <summary>
    /// An Entry array converts to a read-only list of its base class, and a null list is passed on
    /// unchanged.
    /// </summary>
    public static Sprite? Find(IReadOnlyList<SkinSpriteEntry>? list, string key) => SkinSpriteEntry.Find(list, key);
}
