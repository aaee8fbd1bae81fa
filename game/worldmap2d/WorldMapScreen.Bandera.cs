/*
 * Runs flag placement on the world map as a small state machine over the flag fields. Turning the
 * mode on waits for a tap, a tap selects a tile and starts a preview request, and the reply
 * decides the hint, the shadow's colour and whether confirming is possible. Confirming leaves the
 * mode and hands the tile to the march panel. Replies arrive later, so each is checked against the
 * current selection before it changes anything.
 */
using System.Collections;
using System.Numerics;
using Engine;
using XOL.Core;
using XOL.Network;
using XOL.UI;

/// <summary>Placing a territorial flag: choose a tile, read the server's preview, confirm into the march panel.</summary>
public sealed partial class WorldMapScreen
{
    static readonly Color ColorValido = new(0.55f, 0.95f, 0.6f, 1), ColorInvalido = new(1, 0.55f, 0.5f, 1);

    /// <summary>
    /// Side of the flag's square in tiles; 5 while no map info is loaded or its size is not
    /// positive.
    /// </summary>
    public int LadoBandera => mapInfo is { FlagSize: > 0 } m ? m.FlagSize : 5;

    public void ToggleFlagMode()
    {
        flagMode = !flagMode;
        // Dropped in both directions, so re-entering the mode needs a new tap and a pending reply
        // finds no selection.
        flagCellSelected = false;
        if (!flagMode)
        {
            flagHintBar?.SetActive(false);
            if (flagModeBtnText != null) flagModeBtnText.Value = Loc.T("ui.flag_place");
        }
        else
        {
            if (flagModeBtnText != null) flagModeBtnText.Value = Loc.T("ui.cancel");
            flagHintBar?.SetActive(true);
            if (flagHintText != null) flagHintText.Value = Loc.T("ui.flag_mode_hint");
            if (flagConfirmBtn != null) flagConfirmBtn.Interactable = false;
        }
        DrawMap();
    }

    public void OnFlagCellTapped(Vector2 screenPoint)
    {
        if (mapInfo == null) return;
        var (x, y) = GetMapCellAtScreenPoint(screenPoint);
        if (x < 0 || y < 0 || x >= mapInfo.MapSize || y >= mapInfo.MapSize) return;
        // The old verdict is cleared and the new tile stored before the routine starts:
        // ConfirmFlag then refuses until a reply comes, and Vigente compares against these fields.
        flagPreview = null;
        flagCellX = x;
        flagCellY = y;
        flagCellSelected = true;
        flagPreviewValid = false;
        if (flagHintText != null) flagHintText.Value = Loc.T("ui.flag_previewing");
        StartRoutine(DoFlagPreview(x, y));
    }

    /// <summary>Asks for the preview of (x, y); a reply for a tile no longer chosen is dropped.</summary>
    public IEnumerator DoFlagPreview(int x, int y)
    {
        // The parameters keep the tile this request was made for, while the fields move on with
        // later taps, a mode change or a confirmation.
        bool Vigente() => flagMode && flagCellSelected && flagCellX == x && flagCellY == y;
        yield return TerritoryApi.FetchFlagPreview(x, y, preview =>
        {
            if (!Vigente()) return;
            flagPreview = preview;
            flagPreviewValid = preview.Ok;
            UpdateFlagHint();
            DrawMap();
        }, error =>
        {
            if (!Vigente()) return;
            flagPreviewValid = false;
            flagPreview = new TerritoryApi.FlagPreview { Ok = false, Error = "" };
            if (flagHintText != null) flagHintText.Value = Loc.T("ui.error_x", error);
            DrawMap();
        });
    }

    public void UpdateFlagHint()
    {
        if (flagHintText == null) return;
        if (flagPreviewValid && flagPreview != null)
        {
            var text = Loc.T("ui.flag_valid");
            if (flagPreview.MetalCost > 0 || flagPreview.FuelCost > 0) text += " · " + Loc.T("ui.flag_cost", flagPreview.MetalCost, flagPreview.FuelCost);
            if (flagPreview.Seconds > 0) text += " · " + Loc.T("ui.flag_time", FormatearTiempoMarcha(flagPreview.Seconds));
            flagHintText.Value = text;
            flagHintText.Color = ColorValido;
        }
        else
        {
            var text = Loc.T("ui.flag_invalid");
            // The preview's error is used as a localisation key, unlike a failed request's error,
            // which DoFlagPreview inserts into a message.
            if (!string.IsNullOrEmpty(flagPreview?.Error)) text += " " + Loc.T(flagPreview.Error);
            flagHintText.Value = text;
            flagHintText.Color = ColorInvalido;
        }
        if (flagConfirmBtn != null) flagConfirmBtn.Interactable = flagPreviewValid;
    }

    public void ConfirmFlag()
    {
        // Checked here as well as through the button, because a new tap clears the verdict without
        // touching the button.
        if (!flagCellSelected || !flagPreviewValid) return;
        flagMode = false;
        flagCellSelected = false;
        flagHintBar?.SetActive(false);
        if (flagModeBtnText != null) flagModeBtnText.Value = Loc.T("ui.flag_place");
        AbrirPanelDeMarcha(flagCellX, flagCellY, "flag", "flag", 0, false, "", "");
        DrawMap();
    }

    public void DrawFlagShadow(float scale, Vector2 contentOffset, Rect viewport)
    {
        if (!flagMode || !flagCellSelected || mapInfo == null || mapContentRT == null) return;
        int side = LadoBandera;
        float half = mapInfo.MapSize / 2f;
        // The chosen tile is the square's low corner, not its middle. With MapSize 100, side 5,
        // scale 20 and cell 10, the centre is (10 - 0.5 + 2.5 - 50) * 20 = -760 and the square
        // spans -810 to -710.
        var c = new Vector2((flagCellX - 0.5f + side / 2f - half) * scale, (flagCellY - 0.5f + side / 2f - half) * scale);
        if (!IsInViewport(contentOffset.X + c.X, contentOffset.Y + c.Y, side * scale / 2, viewport)) return;
        Elemento("FlagShadow", mapContentRT, c, new Vector2(side * scale, side * scale),
            flagPreviewValid ? new Color(0.3f, 0.95f, 0.35f, 0.45f) : new Color(0.95f, 0.25f, 0.25f, 0.45f), null, taps: false);
    }

    /// <summary>"--" for nothing, "2m 05s" below an hour, "1h 02m" from an hour on (no day unit).</summary>
    public static string FormatearTiempoMarcha(int seconds)
    {
        // Units are cut, not rounded: 3779 gives "1h 02m", and 90000 gives "25h 00m".
        if (seconds <= 0) return "--";
        if (seconds < 3600) return seconds / 60 + "m " + (seconds % 60).ToString("00") + "s";
        return seconds / 3600 + "h " + (seconds % 3600 / 60).ToString("00") + "m";
    }
}
