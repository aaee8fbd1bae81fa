/*
 * Turns touches, mouse input and scroll movement into panning, zooming and taps on the world map.
 * Update runs each frame: it handles a pinch or a tap, runs down the delayed cell check, and reads
 * the view centre back from the content's offset. A tap is remembered in Presionar and acted on in
 * Soltar through Despachar. Zooming and centring set zoom, viewX and viewY together with the
 * offset, then call DrawMap. While code moves the content itself, moviendoVista keeps
 * OnScrollChanged from reacting.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Core;
using XOL.Network;
using XOL.UI;

/// <summary>Pan, pinch and button zoom, taps on the map and the view centre.</summary>
public sealed partial class WorldMapScreen
{
    /// <summary>
    /// Screen distance the two fingers need before a pinch begins. It also keeps pinchStartDist,
    /// the divisor of the zoom ratio, well away from zero.
    /// </summary>
    public const float PinchStart = 20f;
    /// <summary>
    /// In tiles, as the sum of both axes: a pan of 12 and 9 makes 21 and redraws, one of 10 and 9
    /// does not.
    /// </summary>
    public const float DistanciaRedibujo = 20f;

    /// <summary>
    /// True while this class moves or redraws the content, so that OnScrollChanged ignores changes
    /// it did not get from the user.
    /// </summary>
    bool moviendoVista;
    /// <summary>
    /// Frame in which a card was last opened by touch, paired with entidadFicha; -1 stands for none
    /// yet.
    /// </summary>
    int cuadroFicha = -1;
    WorldmapApi.WorldmapEntity? entidadFicha;

    // The march overlay lives in its own part of this class; until it lands these hooks do nothing.
    partial void AlCrearContenedorMarchas();
    partial void AlRefrescarMarchas();
    partial void AlMoverMarchas();
    partial void AlLeerMarchas(List<(string? State, long ArriveAt)> marchas);

    /// <summary>
    /// Screen pixels per canvas unit. A missing canvas or a scale that is not positive gives 1, so
    /// callers can divide by it.
    /// </summary>
    public float FactorLienzo() => rootCanvas != null && rootCanvas.ScaleFactor > 0 ? rootCanvas.ScaleFactor : 1f;

    Vector2 CentroVista()
    {
        if (viewportRT == null) return Vector2.Zero;
        return viewportRT.ScreenRect().center;
    }

    protected override void Update()
    {
        int touches = Input.TouchCount;
        bool pinchRan = false;
        // While two fingers are down the scroll view does not follow the first one: the pinch alone moves the map.
        PausarArrastre(touches >= 2);
        if (touches == 2 && mapInfo != null)
        {
            var t0 = Input.GetTouch(0).Position;
            var t1 = Input.GetTouch(1).Position;
            float d = Vector2.Distance(t0, t1);
            // The ratio is taken from the start of the pinch, not from the previous frame, so
            // rounding does not build up: starting at zoom 4 with 100 pixels, a distance of 150
            // gives 6.
            if (isPinching) AplicarZoomPinch(pinchStartZoom * d / pinchStartDist, t0, t1);
            else if (d >= PinchStart)
            {
                isPinching = true;
                pinchStartDist = d;
                pinchStartZoom = zoom;
            }
            // During a two-finger touch nothing further down runs: no taps, no cell timer, no
            // centre tracking, and no base.Update.
            return;
        }
        if (touches == 0 && mapInfo != null)
        {
            // The mouse is read just when there is no touch, so a finger that is also reported as
            // a mouse does not press twice.
            if (Input.GetMouseButtonDown(0)) Presionar(Input.MousePosition);
            else if (Input.GetMouseButtonUp(0) && isTapping) Soltar(Input.MousePosition, " [raton]");
        }
        else if (touches == 1 && mapInfo != null)
        {
            var t = Input.GetTouch(0);
            if (t.Phase == TouchPhase.Began) Presionar(t.Position);
            else if (t.Phase == TouchPhase.Ended && isTapping) Soltar(t.Position, "");
        }
        if (!pinchRan) isPinching = false;

        // SchedulePendingLoad restarts this timer whenever the tracked centre tile changes, so the
        // request waits until the view has stayed put for PendingDelay instead of going out during
        // the drag.
        if (pendingTimer > 0)
        {
            pendingTimer -= Time.Delta;
            if (pendingTimer <= 0)
            {
                pendingTimer = 0;
                LoadCellsAround(viewX, viewY);
            }
        }

        if (scrollRect != null && mapContentRT != null && mapInfo != null)
        {
            float half = mapInfo.MapSize / 2f;
            var o = Offset;
            float cx = MathF.Round(half - o.X / zoom, MidpointRounding.ToEven), cy = MathF.Round(half - o.Y / zoom, MidpointRounding.ToEven);
            // Compares whole tiles: moving from 500.4 to 500.6 counts as a change from 500 to 501,
            // while smaller movements update neither the label nor the timer.
            if (cx != MathF.Round(viewX, MidpointRounding.ToEven) || cy != MathF.Round(viewY, MidpointRounding.ToEven))
            {
                viewX = cx;
                viewY = cy;
                UpdateCenterCoords();
                SchedulePendingLoad(cx, cy);
            }
        }

        AlMoverMarchas();
        // The march refresh, right after the convoys moved.
        base.Update();
    }

    /// <summary>While the map is known: every 15 s of game time, or every 3 s while a march arrives within the minute.</summary>
    protected override RefetchRule Refetch
    {
        get
        {
            if (mapInfo == null) return RefetchRule.None;
            var marchas = new List<(string? State, long ArriveAt)>();
            // The hook fills the list it is given. If it adds nothing, IntervaloMarchas sees no
            // arriving march and returns the normal interval.
            AlLeerMarchas(marchas);
            return RefetchRule.Every(IntervaloMarchas(marchas, Time.UtcNowMs));
        }
    }

    protected override void Refetched() => AlRefrescarMarchas();

    void PausarArrastre(bool pausar)
    {
        // Called every frame, so it returns when the scroll view is already in the wanted state.
        // Horizontal serves as the record of that state.
        if (scrollRect == null || scrollRect.Horizontal != pausar) return;
        scrollRect.Horizontal = scrollRect.Vertical = !pausar;
        // Cuts the remaining glide, which would otherwise shift the map under the pinch.
        if (pausar) scrollRect.StopMovement();
    }

    /// <summary>3 s while an outbound or gathering march arrives within 60 s, else 15 s.</summary>
    public static float IntervaloMarchas(IEnumerable<(string? State, long ArriveAt)> marchas, long ahoraMs) =>
        marchas.Any(m => m.State is "outbound" or "gathering" && m.ArriveAt > ahoraMs && m.ArriveAt - ahoraMs < 60_000)
            ? MARCH_REFRESH_ARRIVING : MARCH_REFRESH_NORMAL;

    void Presionar(Vector2 pos)
    {
        // A press on the header, footer, zoom buttons, flag bar or a card is that control's, not the map's.
        if (!SobreElMapa(pos)) return;
        isTapping = true;
        tapStartPos = pos;
        // The targets are taken at the press, so the release acts on what was under the finger
        // then, even if the map was redrawn in between.
        tapEntity = GetEntityAtScreenPoint(pos);
        tapPlatform = GetPlatformAtScreenPoint(pos);
    }

    bool SobreElMapa(Vector2 pos)
    {
        var hit = EventSystem.RaycastAt(pos);
        // With nothing hit, or no scroll view to compare with, the press counts as one on the map.
        if (hit == null || scrollRect == null) return true;
        // Climbs from the hit element: meeting the scroll view first means the map was pressed,
        // while reaching the screen's own transform or the root means another control was.
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            if (t == scrollRect.Transform) return true;
            if (t == Transform) break;
        }
        return false;
    }

    void Soltar(Vector2 pos, string sufijo)
    {
        // A release farther away than the threshold was a drag; it opens nothing but still clears
        // the remembered targets.
        if (Vector2.Distance(pos, tapStartPos) < TapDragThreshold) Despachar(pos, sufijo);
        isTapping = false;
        tapEntity = null;
        tapPlatform = null;
    }

    /// <summary>
    /// The order sets the priority: flag mode takes the whole tap, then the entity, then the
    /// platform, then a flag on the tile. A tap on empty ground closes the entity card.
    /// </summary>
    void Despachar(Vector2 s, string sufijo)
    {
        if (flagMode) { OnFlagCellTapped(s); return; }
        if (tapEntity != null)
        {
            Log.Info(Tag + "toque en entidad " + tapEntity.Id + " (" + tapEntity.Kind + ")" + sufijo);
            AbrirFichaPorToque(tapEntity);
            return;
        }
        if (tapPlatform != null)
        {
            Log.Info(Tag + "toque en Plataforma " + tapPlatform.Id + sufijo);
            ShowPlatformPopup(tapPlatform);
            return;
        }
        var (cx, cy) = GetMapCellAtScreenPoint(s);
        if (BanderaEnCasilla(cx, cy, out var platformId, out var flag, out var duena))
            StartRoutine(ShowFlagPopupCo(platformId, flag!, duena));
        else HideEntityPopup();
    }

    /// <summary>Opens the entity's card once per tap, whether the map's input or the entity's own button saw it first.</summary>
    void AbrirFichaPorToque(WorldmapApi.WorldmapEntity e)
    {
        // A button click that arrives while several fingers are down belongs to a gesture, not a
        // tap.
        if (Input.TouchCount > 1) return;
        // Both the frame and the object must match, so a later tap on the same entity opens its
        // card again.
        if (cuadroFicha == Time.FrameCount && ReferenceEquals(entidadFicha, e)) return;
        cuadroFicha = Time.FrameCount;
        entidadFicha = e;
        ShowEntityPopup(e);
    }

    /// <summary>
    /// Inverse of EnPantalla. With MapSize 1000, zoom 4, canvas factor 2 and no offset, a point 100
    /// pixels right of the view centre is 100 / 2 / 4 + 500 = 512.5, tile 512. The result is not
    /// limited to the map, and (0, 0) is also the answer when there is no map.
    /// </summary>
    public (int cellX, int cellY) GetMapCellAtScreenPoint(Vector2 screenPoint)
    {
        if (mapInfo == null || mapContentRT == null) return (0, 0);
        var v = CentroVista();
        float k = FactorLienzo(), half = mapInfo.MapSize / 2f;
        var o = Offset;
        return ((int)MathF.Floor(((screenPoint.X - v.X) / k - o.X) / zoom + half),
            (int)MathF.Floor(((screenPoint.Y - v.Y) / k - o.Y) / zoom + half));
    }

    /// <summary>
    /// Screen pixel of a tile at the current zoom: the content position plus the offset, scaled to
    /// pixels and measured from the view centre. mapInfo must be set.
    /// </summary>
    Vector2 EnPantalla(float x, float y)
    {
        float half = mapInfo!.MapSize / 2f, k = FactorLienzo();
        var o = Offset;
        return CentroVista() + k * (o + new Vector2((x - half) * zoom, (y - half) * zoom));
    }

    public WorldmapApi.WorldmapEntity? GetEntityAtScreenPoint(Vector2 screenPoint)
    {
        if (mapInfo == null) return null;
        float k = FactorLienzo();
        WorldmapApi.WorldmapEntity? best = null;
        float bestD = float.MaxValue;
        foreach (var e in EntidadesEnCache())
        {
            // Tiles and minimum side in canvas units per kind. A city without a size counts as 2
            // tiles with a minimum of 96; one of size 1 uses 64.
            var (d, min) = e.Kind switch
            {
                "city" => (e.Size <= 0 ? 2 : e.Size, e.Size == 1 ? 64f : 96f),
                "supermine" => (2, 96f),
                _ => (1, 64f),
            };
            float r = MathF.Max(min, zoom * d) / 2;
            float delta = Vector2.Distance(screenPoint, EnPantalla(e.X, e.Y));
            // The touch area is a circle, in pixels after multiplying by k. The closest entity
            // wins, and on equal distances the one met first in the cache stays.
            if (k * MathF.Max(r, 32) >= delta && delta < bestD) { best = e; bestD = delta; }
        }
        return best;
    }

    public WorldmapApi.WorldmapPlatform? GetPlatformAtScreenPoint(Vector2 screenPoint)
    {
        if (mapInfo?.Platforms == null) return null;
        // Half the drawn side in screen pixels. The area is a square, and where two overlap the
        // platform listed first is returned.
        float half = FactorLienzo() * MathF.Max(zoom * mapInfo.PlatformSize, 96) / 2;
        foreach (var p in mapInfo.Platforms)
        {
            var s = EnPantalla(p.X, p.Y);
            if (MathF.Abs(screenPoint.X - s.X) <= half && MathF.Abs(screenPoint.Y - s.Y) <= half) return p;
        }
        return null;
    }

    float Acotar(float z) => Math.Clamp(z, minZoom, minZoom * ZoomMaximo);

    /// <summary>
    /// Changes the zoom and the content's size but not its offset, which still belongs to the old
    /// zoom. Callers have to set a new offset and redraw afterwards.
    /// </summary>
    void FijarZoom(float nuevo)
    {
        zoom = nuevo;
        // Tiles visible across the viewport, worked out for the log line alone; 0 when a needed
        // element is missing.
        float visible = viewportRT == null || Screen.Width <= 0 || rootScaler == null ? 0
            : viewportRT.Rect.width * rootScaler.ReferenceResolution.X / Screen.Width / zoom;
        Log.Info(Tag + "mapa zoom=" + zoom.ToString("F1", CultureInfo.InvariantCulture) + " visible=" + MathF.Round(visible).ToString(CultureInfo.InvariantCulture));
        mapContentRT!.SizeDelta = new Vector2(zoom * mapInfo!.MapSize, zoom * mapInfo.MapSize);
    }

    /// <summary>Zooms about the view centre, within [minZoom, 40·minZoom].</summary>
    public void AplicarZoom(float nuevoZoom)
    {
        if (mapInfo == null || mapContentRT == null) return;
        nuevoZoom = Acotar(nuevoZoom);
        // Avoids a full redraw when the zoom is already at its limit and the request was clamped
        // back to it.
        if (Aproximado(nuevoZoom, zoom)) return;
        float half = mapInfo.MapSize / 2f, old = zoom;
        var o = Offset;
        // The centre is read from the real offset before the zoom changes. With half 500, zoom 4
        // and offset -400 it is tile 600; at zoom 8 the offset then becomes 8 * (500 - 600) =
        // -800.
        viewX = half - o.X / old;
        viewY = half - o.Y / old;
        FijarZoom(nuevoZoom);
        PonerOffset(new Vector2(zoom * (half - viewX), zoom * (half - viewY)));
        DrawMap();
    }

    /// <summary>Zooms so that the map point under the two fingers' midpoint stays under it.</summary>
    public void AplicarZoomPinch(float nuevoZoom, Vector2 t0, Vector2 t1)
    {
        if (mapInfo == null || mapContentRT == null) return;
        nuevoZoom = Acotar(nuevoZoom);
        if (Aproximado(nuevoZoom, zoom)) return;
        float old = zoom, half = mapInfo.MapSize / 2f;
        var o = Offset;
        FijarZoom(nuevoZoom);
        var m = ((t0 + t1) / 2 - CentroVista()) / FactorLienzo();
        // (m - o) / old is the distance in tiles from the map's middle to the point under the
        // fingers. With m = 100, o = 0 and a zoom from 4 to 8 that is 25 tiles, and the new offset
        // of 100 - 200 = -100 puts it back at 100.
        var offset = m - zoom * (m - o) / old;
        PonerOffset(offset);
        viewX = half - offset.X / zoom;
        viewY = half - offset.Y / zoom;
        DrawMap();
    }

    /// <summary>
    /// Moves the content without waking OnScrollChanged. The flag ends up false, not at its earlier
    /// value, so do not call this inside another block that still needs it set.
    /// </summary>
    void PonerOffset(Vector2 offset)
    {
        moviendoVista = true;
        try { mapContentRT!.AnchoredPosition = offset; }
        finally { moviendoVista = false; }
    }

    public void UpdateCenterCoords()
    {
        if (coordTextComponent == null || mapInfo == null) return;
        coordTextComponent.Value = Loc.T("ui.center") + " " + Redondo(viewX) + "," + Redondo(viewY);
    }

    void OnScrollChanged(Vector2 _)
    {
        if (moviendoVista || mapInfo == null || mapContentRT == null) return;
        float half = mapInfo.MapSize / 2f;
        var o = Offset;
        float cx = half - o.X / zoom, cy = half - o.Y / zoom;
        // Measured from where the map was last drawn: the per-frame tracking moves viewX along with the drag, so a
        // pan within the received blocks would otherwise never redraw what came into view.
        if (MathF.Abs(cx - centroDibujado.X) + MathF.Abs(cy - centroDibujado.Y) < DistanciaRedibujo) return;
        Log.Info("ZEQ-MAPA: onValueChanged -> vista=" + Redondo(cx) + "," + Redondo(cy));
        // Guards the redraw against calling this handler again. DrawMap also stores the new
        // centroDibujado, from which the next distance is measured.
        moviendoVista = true;
        try
        {
            viewX = cx;
            viewY = cy;
            DrawMap();
        }
        finally { moviendoVista = false; }
    }

    /// <summary>Puts the view centre on a tile (against the edge near the map's borders), then checks cells and redraws.</summary>
    public void CentrarEn(float x, float y)
    {
        if (mapInfo == null || mapContentRT == null) return;
        float half = mapInfo.MapSize / 2f;
        viewX = x;
        viewY = y;
        // Sets the exact offset first; this is what remains when there is no scroll view or the
        // content is too small to scroll.
        PonerOffset(new Vector2(zoom * (half - x), zoom * (half - y)));
        var inv = CultureInfo.InvariantCulture;
        var vpr = viewportRT?.Rect;
        Log.Info("ZEQ-MAPA: CentrarEn(" + x.ToString(inv) + "," + y.ToString(inv) + ") zoom=" + zoom.ToString("F2", inv)
            + " contenido=" + mapContentRT.SizeDelta + " viewport=" + (vpr?.ToString() ?? "-"));
        if (scrollRect != null)
        {
            float W = mapContentRT.SizeDelta.X, H = mapContentRT.SizeDelta.Y, w = vpr?.width ?? 0, h = vpr?.height ?? 0;
            // Both sides must exceed the viewport, since the divisors below are the tiles left
            // outside the view and would otherwise be zero or negative.
            if (W > w && H > h)
            {
                // Position of the view's lower-left corner within the scrollable range. With
                // MapSize 1000, zoom 4 and a width of 800, 200 tiles are visible, so x = 600 gives
                // (600 - 100) / 800 = 0.625, and x = 50 is clamped to 0.
                var pos = new Vector2(
                    Math.Clamp((x - w / 2 / zoom) / (mapInfo.MapSize - w / zoom), 0, 1),
                    Math.Clamp((y - h / 2 / zoom) / (mapInfo.MapSize - h / zoom), 0, 1));
                moviendoVista = true;
                try { scrollRect.NormalizedPosition = pos; }
                finally { moviendoVista = false; }
                Log.Info("ZEQ-MAPA: tras centrar, contenido=" + Offset + " normalizada=" + pos + " vista=" + Redondo(viewX) + "," + Redondo(viewY));
            }
            else
                Log.Warning("ZEQ-MAPA: el contenido (" + W + "x" + H + ") no es mayor que la vista (" + w + "x" + h + "): no hay nada que desplazar");
        }
        // The redraw below shows what is cached right away; if a block is missing, OnChunk draws
        // again when it arrives.
        LoadCellsAround(viewX, viewY);
        DrawMap();
    }

    /// <summary>The header's my-city button: centres on the known city, else asks the server for it.</summary>
    public IEnumerator OnMyCityClicked()
    {
        if (mapInfo == null) yield break;
        if (playerCityKnown) { CentrarEn(playerCityX, playerCityY); yield break; }
        // The failure handler shows a message suited to the kind of fault, with "Unknown error"
        // when the server's reply carries no text.
        var call = ServerCall.Start(RpcPlayerCity, "{}", Envelope.Status, LeerCiudad, OnFailure.Handle(Tag, f =>
        {
            if (f.Fault == CallFault.Transport) GameToast.Show("Error loading city: " + f.Message);
            else if (f.Fault == CallFault.Unreadable) GameToast.Show("Error parsing city data");
            else
            {
                var m = ReplyReader.Text(f.Reply["Message"]) ?? "Unknown error";
                Log.Warning(Tag + "player_city_get error servidor: " + m);
                GameToast.Show("Error: " + m);
            }
        }));
        yield return call;
        // The handler has already reported the failure, so the view simply stays where it was.
        if (!call.Ok) yield break;
        var city = call.Value;
        GuardarCiudad(city.X, city.Y);
        Log.Info(Tag + "ciudad del jugador en " + city.X + "," + city.Y);
        CentrarEn(playerCityX, playerCityY);
    }
}
