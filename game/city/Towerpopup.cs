/*
 * Each pointer release on the tower calls Closepanels on the tower-defence switcher and then, only
 * when isUnlocked is set, opens the popup or closes it, with isShowing deciding which.
 */
using Engine;

/// <summary>The watch tower's own popup, toggled by taps on the tower and closed by its close button.</summary>
public sealed class Towerpopup : Component, IPointerReleaseHandler3D
{
    public SceneObject? popupPanel;
    public bool dontshowPopup;
    public bool isUnlocked;
    public bool isShowing;

    public void OnPointerRelease3D(PointerEvent3D e) => OnClick();

    public void OnClick()
    {
        TowerDefenceSceneSwitcher.Instance?.Closepanels();
        dontshowPopup = false;
        if (!isUnlocked) return;
        if (isShowing)
        {
            DisablePopUp();
            return;
        }
        popupPanel?.SetActive(false);
        if (GetComponent<BoxCollider>() is { } caja) caja.Enabled = true;
        isShowing = true;
        EnablePopup();
    }

    /// <summary>
    /// Flips on each call: with dontshowPopup false it shows the panel and sets the flag, so a
    /// second call in a row hides it. OnClick clears the flag beforehand, which is why an opening
    /// tap shows the panel.
    /// </summary>
    public void EnablePopup()
    {
        popupPanel?.SetActive(!dontshowPopup);
        dontshowPopup = !dontshowPopup;
    }

    public void DisablePopUp()
    {
        ActionCollection.Onclick_BuildingBackBtn -= DisablePopUp;
        if (!IsDestroyed && GetComponent<BoxCollider>() is { } caja) caja.Enabled = true;
        isShowing = false;
        dontshowPopup = false;
        popupPanel?.SetActive(false);
    }

    public void Onclick_CloseCanvas() => DisablePopUp();

    protected override void OnDisable() => ActionCollection.Onclick_BuildingBackBtn -= DisablePopUp;
}
