/*
 * Rebuilds the world map's UI elements for the current zoom and scroll offset. DrawMap clears the
 * old children, keeps or rebuilds the terrain layer, then adds territories, the centre, platforms,
 * ordinary entities, bosses and the flag shadow, later ones lying over earlier ones. Map objects
 * are placed with Posicion, culled with IsInViewport and created through Elemento. Entity sprites
 * come from Arte's cache first and from the skin's icons when there is no art. DrawMap checks
 * mapInfo and mapContentRT up front because the helpers it calls rely on both. It records
 * centroDibujado, from which the scroll handler measures when to redraw.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.Network;
using XOL.UI;
using static XOL.Commanders.CommanderUi;

/// <summary>
/// The map drawing: a full rebuild of everything under "MapContent" but the fixed terrain layer, culled to the
/// viewport, with art by key and the skin's icons as fallbacks.
/// </summary>
public sealed partial class WorldMapScreen
{
    public const string ShaderDetalle = "ZEQ/MapaDetalle";

    /// <summary>Map entities and bosses made by the last drawing.</summary>
    public int dibujados;

    /// <summary>The view centre (tiles) the last drawing was culled around.</summary>
    Vector2 centroDibujado;

    /// <summary>The viewport in canvas units, centred on its middle.</summary>
    Rect VistaCentrada()
    {
        // Without a viewport this is an empty rectangle at the origin, so culling keeps just the
        // elements whose box reaches the middle.
        var r = viewportRT?.Rect ?? default;
        return new Rect(-r.width / 2, -r.height / 2, r.width, r.height);
    }

    /// <summary>
    /// The content's shift in canvas units. Adding it to a Posicion result gives a point relative
    /// to the viewport's middle, the same space VistaCentrada uses.
    /// </summary>
    Vector2 Offset => mapContentRT?.AnchoredPosition ?? Vector2.Zero;

    /// <summary>The content position of the tile (x, y) at zoom z.</summary>
    Vector2 Posicion(float x, float y, float z)
    {
        // The map's middle tile is the content's origin: with MapSize 1000 and z 4, tile 600 lands
        // at (600 - 500) * 4 = 400. The caller must have checked mapInfo.
        float half = mapInfo!.MapSize / 2f;
        return new Vector2((x - half) * z, (y - half) * z);
    }

    /// <summary>
    /// Tests the element's centre against the viewport grown by halfSize on all four sides, borders
    /// included. With a viewport from -400 to 400 and a half size of 50, centres from -450 to 450
    /// pass, so a partly visible element is still drawn.
    /// </summary>
    public static bool IsInViewport(float screenX, float screenY, float halfSize, Rect vp) =>
        screenX >= vp.xMin - halfSize && screenX <= vp.xMin + vp.width + halfSize
        && screenY >= vp.yMin - halfSize && screenY <= vp.yMin + vp.height + halfSize;

    static bool Aproximado(float a, float b)
    {
        // The tolerance is relative, one millionth of the larger magnitude, so it works for small
        // and large zooms alike: around 40, differences below 0.00004 count as equal. Two values
        // that are both practically zero are equal too.
        float m = MathF.Max(MathF.Abs(a), MathF.Abs(b));
        return m < 1e-9f || MathF.Abs(a - b) < 1e-6f * m;
    }

    /// <summary>
    /// Redraws from the cached data and the current zoom and offset; it requests nothing from the
    /// server. Call it after changing any of these, since existing elements are not updated in
    /// place.
    /// </summary>
    public void DrawMap()
    {
        if (mapInfo == null || mapContentRT == null) return;
        float z = zoom;
        var o = Offset;
        var vp = VistaCentrada();
        // The terrain layer depends on zoom alone, so a pan can reuse it. A changed zoom or a
        // destroyed layer makes the loop below remove whatever is left and ConstruirFijo build a
        // new one.
        bool queda = fijo != null && !fijo.SceneObject.IsDestroyed && Aproximado(z, zoomFijo);
        // Counting down keeps the remaining indices valid if a child leaves the list as it is
        // destroyed.
        for (int i = mapContentRT.ChildCount - 1; i >= 0; i--)
        {
            var child = mapContentRT.GetChild(i);
            if (queda && child == fijo) continue;
            // Hiding comes first so that the old element is not seen beside its replacement if the
            // destruction takes effect later.
            child.SceneObject.SetActive(false);
            SceneObject.Destroy(child.SceneObject);
        }
        if (!queda) ConstruirFijo(z);

        DrawTerritory(z, o, vp);
        DibujarCentro(z, o, vp);
        DibujarPlataformas(z, o, vp);
        int count = DibujarEntidades(z, o, vp);
        count += DibujarJefes(z, o, vp);
        DrawFlagShadow(z, o, vp);
        dibujados = count;
        float half = mapInfo.MapSize / 2f;
        // Solves offset + (tile - half) * z = 0 for the tile in the middle of the view. With half
        // 500, z 4 and an offset of -400 the centre is tile 600.
        centroDibujado = new Vector2(half - o.X / z, half - o.Y / z);
        Log.Info(Tag + "mapa dibujados " + count + " elementos");
        if (coordTextComponent != null)
            coordTextComponent.Value = Loc.T("ui.center") + " " + Redondo(viewX) + "," + Redondo(viewY);
    }

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 shows as 2 and 3.5 as 4, the same rounding Update
    /// uses to notice a new centre tile.
    /// </summary>
    static string Redondo(float v) => MathF.Round(v, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Must run after the old children are cleared and before the other drawing steps. Being the
    /// first sibling keeps the terrain beneath them.
    /// </summary>
    void ConstruirFijo(float z)
    {
        var capa = Elemento("Fijo", mapContentRT!, Vector2.Zero, Vector2.Zero, Color.Clear, null, taps: false, image: false);
        capa.SetAsFirstSibling();
        // Recorded before the sprite is loaded, so a missing terrain sprite leaves an empty layer
        // that counts as built, and the load is not tried again until the zoom changes.
        fijo = capa;
        zoomFijo = z;
        var sprite = Resources.Load<Sprite>(SpriteTerreno);
        if (sprite == null) return;
        var terreno = Elemento("Terrain", capa, Vector2.Zero, new Vector2(z * mapInfo!.MapSize, z * mapInfo.MapSize), Color.White, sprite, taps: false);
        terreno.SceneObject.GetComponent<Image>()!.Material = MaterialDelTerreno();
    }

    /// <summary>A middle-anchored element of that size at that content position; an image unless told otherwise.</summary>
    static RectTransform Elemento(string nombre, Transform parent, Vector2 pos, Vector2 size, Color color, Sprite? sprite, bool taps, bool image = true)
    {
        // With image false the result is a bare node: color and taps are ignored, and sprite must
        // be null because there is no Image to receive it.
        var rt = image
            ? Image(nombre, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), color, taps).RectTransform
            : Node(nombre, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        // The centre pivot makes AnchoredPosition the element's middle, which is the point the
        // culling tests and size calculations assume.
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        if (sprite != null) rt.SceneObject.GetComponent<Image>()!.Sprite = sprite;
        return rt;
    }

    /// <summary>
    /// Draws one translucent rectangle per territory block, in the platform's colour.
    /// FetchTerritories fills the dictionary; until it has entries there is nothing to draw.
    /// </summary>
    public void DrawTerritory(float scale, Vector2 scrollOff, Rect vp)
    {
        if (territoryByPlatform.Count == 0 || mapInfo == null) return;
        foreach (var (key, rects) in territoryByPlatform)
        {
            // The dictionary keys are lower-cased ids, hence the comparison without case. A
            // territory whose platform is not found is still drawn, in the default colour.
            var plat = mapInfo.Platforms?.FirstOrDefault(p => string.Equals(p.Id, key, StringComparison.OrdinalIgnoreCase));
            var c = ColorDePlataforma(plat?.Color);
            for (int i = 0; i < rects.Count; i++)
            {
                var r = rects[i];
                // Both corners belong to the rectangle: X1 = 10 and X2 = 14 cover 5 tiles with
                // their centre at 12. Reversed corners give zero or less and are skipped.
                int w = r.X2 - r.X1 + 1, t = r.Y2 - r.Y1 + 1;
                if (w <= 0 || t <= 0) continue;
                var centro = Posicion((r.X1 + r.X2) / 2f, (r.Y1 + r.Y2) / 2f, scale);
                var size = new Vector2(w * scale, t * scale);
                // Half the longer side is used on both axes, so a long thin block may be kept
                // slightly outside the view but is not dropped while part of it shows.
                if (!IsInViewport(scrollOff.X + centro.X, scrollOff.Y + centro.Y, MathF.Max(size.X, size.Y) / 2, vp)) continue;
                Elemento("Territory_" + key + "_" + i, mapContentRT!, centro, size, new Color(c.r, c.g, c.b, 0.18f), null, taps: false);
            }
        }
    }

    void DibujarCentro(float z, Vector2 o, Rect vp)
    {
        var pos = Posicion(mapInfo!.CenterX, mapInfo.CenterY, z);
        // A CenterSize below 1 counts as 10 tiles, and the side does not shrink under 120 units:
        // 10 tiles at zoom 4 would be 40 and become 120, while at zoom 20 they give 200.
        float s = MathF.Max(z * (mapInfo.CenterSize >= 1 ? mapInfo.CenterSize : 10), 120);
        if (!IsInViewport(o.X + pos.X, o.Y + pos.Y, s / 2, vp)) return;
        if (Resources.Load<Sprite>(SpriteCentro) is not { } sprite) return;
        Elemento("CenterPresidential", mapContentRT!, pos, new Vector2(s, s), Color.White, sprite, taps: false);
    }

    void DibujarPlataformas(float z, Vector2 o, Rect vp)
    {
        if (mapInfo!.Platforms == null) return;
        foreach (var p in mapInfo.Platforms)
        {
            var pos = Posicion(p.X, p.Y, z);
            // GetPlatformAtScreenPoint uses the same size rule with the same minimum of 96. Change
            // both together, or the tappable square no longer matches the picture.
            float h = MathF.Max(z * mapInfo.PlatformSize, 96);
            if (!IsInViewport(o.X + pos.X, o.Y + pos.Y, h / 2, vp)) continue;
            var sprite = string.IsNullOrEmpty(p.Id) ? null : Resources.Load<Sprite>(SpritePlataforma + ZeqArteMapa2D.NombreSeguro(p.Id));
            var rt = Elemento("Platform_" + p.Id, mapContentRT!, pos, new Vector2(h, h), Color.White, sprite, taps: false);
            var nombre = p.Name ?? "";
            // The translated name replaces p.Name when there is a key and Has accepts the
            // translation; otherwise p.Name stays, or an empty label if that is null.
            if (!string.IsNullOrEmpty(p.NameKey) && Loc.T(p.NameKey) is var t && Has(t, p.NameKey)) nombre = t;
            // The font starts at 16% of the platform's side, held between 12 and 32: a side of 96
            // gives 15.36, rounded to 15, and a side of 250 gives 40, cut to 32.
            var text = UiPiezas.TextoEn(rt, "Name", nombre, new TextStyle(Math.Clamp(MathF.Round(h * 0.16f, MidpointRounding.ToEven), 12, 32), Color.White, TextAlignment.MiddleCenter) { AutoSize = true, MinSize = MenorAjuste, Wrap = false }, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            // Names come from data, so markup inside them is shown as plain characters.
            text.RichText = false;
            text.RectTransform.SizeDelta = new Vector2(h * 1.6f, 52);
            text.RectTransform.AnchoredPosition = new Vector2(0, h * 0.6f);
            text.RaycastTarget = false;
            if (visuals?.font != null) text.Font = visuals.font;
        }
    }

    /// <summary>Footprint in tiles of a drawn entity.</summary>
    static int Huella(WorldmapApi.WorldmapEntity e) => e.Kind switch
    {
        "city" => e.Size < 1 ? 2 : e.Size,
        "supermine" => 2,
        _ => 1,
    };

    static bool EsCiudadDeJugador(WorldmapApi.WorldmapEntity e) => e.Kind == "city" && (e.Player || e.Type == "player_city");

    /// <summary>The side in canvas units of an entity at zoom z, before rounding.</summary>
    public static float LadoDeEntidad(WorldmapApi.WorldmapEntity e, float z)
    {
        int f = Huella(e);
        // The minimum keeps entities visible when zoomed out. A player city of 2 tiles at zoom 20
        // gives 35.2 and is raised to 36; a mine at zoom 4 gets 80 and a supermine 112.
        return EsCiudadDeJugador(e) ? MathF.Max(z * f * 0.88f, 36) : MathF.Max(z * f, f < 2 ? 80 : 112);
    }

    /// <summary>
    /// Kinds that DibujarEntidades leaves out when zoomed far out. Matching is case-sensitive, and
    /// a kind missing from this set, or a null kind, is drawn at all zooms.
    /// </summary>
    static readonly HashSet<string> Comunes = new(StringComparer.Ordinal) { "mine", "supermine", "ruin", "beast", "city" };

    /// <summary>
    /// Draws the cached entities other than bosses and returns how many were made; culled and
    /// hidden ones are not counted.
    /// </summary>
    int DibujarEntidades(float z, Vector2 o, Rect vp)
    {
        int count = 0;
        foreach (var e in EntidadesEnCache())
        {
            if (e.Kind == "boss") continue;
            float g = MathF.Round(LadoDeEntidad(e, z), MidpointRounding.ToEven);
            var p = Posicion(e.X, e.Y, z);
            if (!IsInViewport(o.X + p.X, o.Y + p.Y, g / 2, vp)) continue;
            // Below twice the minimum zoom the common kinds would crowd the map. With minZoom 2
            // they appear from zoom 4 on; bosses are drawn by DibujarJefes and are not affected.
            if (z < 2 * minZoom && e.Kind != null && Comunes.Contains(e.Kind)) continue;
            // Created before the entity, so it lies behind it and shows 6 units on each side.
            Elemento("Shadow", mapContentRT!, p, new Vector2(g + 12, g + 12), new Color(0, 0, 0, 0.35f), ZeqArteMapa2D.Blanco(), taps: false);
            var rt = Elemento("Entity_" + e.Id, mapContentRT!, p, new Vector2(g, g), Color.White, null, taps: true);
            var img = rt.SceneObject.GetComponent<Image>()!;
            img.PreserveAspect = true;
            var boton = rt.SceneObject.AddComponent<Button>();
            boton.Transition = Transition.None;
            var entidad = e;
            // Update's own tap handling can open the same entity in the same frame;
            // AbrirFichaPorToque drops the second call.
            boton.OnClick.AddListener(() => AbrirFichaPorToque(entidad));
            if (e.Kind == "supermine") PonerHalo(rt, g);
            var (sprite, tinte) = AspectoDe(e);
            img.Sprite = sprite;
            img.Color = tinte;
            if (e.Kind == "city" && e.Shielded)
                Elemento("Shield", rt, Vector2.Zero, new Vector2(g * 1.7f, g * 1.7f), new Color(0, 1, 1, 0.35f), CirculoEscudo(), taps: false);
            // The id is checked for being empty first, so a city without an id cannot match a
            // player whose userID is empty as well.
            if (e.Kind == "city" && e.Player && !string.IsNullOrEmpty(e.Id) && e.Id == PlayerData.userID)
                MarcaPropia(rt, g + 8);
            count++;
        }
        return count;
    }

    /// <summary>
    /// Frames the player's own city with four bars 4 units thick. The node is a child of the entity
    /// and disappears with it on the next drawing.
    /// </summary>
    static void MarcaPropia(RectTransform entity, float lado)
    {
        var marca = Elemento("PlayerCityMark", entity, Vector2.Zero, new Vector2(lado, lado), Color.Clear, null, taps: false, image: false);
        var color = new Color(0, 1, 1, 0.9f);
        (Vector2 Min, Vector2 Max, Vector2 Size)[] bordes =
        [
            (new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 4)),
            (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 4)),
            (new Vector2(0, 0), new Vector2(0, 1), new Vector2(4, 0)),
            (new Vector2(1, 0), new Vector2(1, 1), new Vector2(4, 0)),
        ];
        for (int i = 0; i < 4; i++)
        {
            var bar = Image("Liston" + i, marca, bordes[i].Min, bordes[i].Max, color).RectTransform;
            // Using the lower anchor as pivot makes the bar grow inwards from its edge: the right
            // one has pivot x = 1 and extends 4 units left. The zero in its size lets the anchors
            // stretch it along the other axis.
            bar.Pivot = bordes[i].Min;
            bar.SizeDelta = bordes[i].Size;
            bar.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>The sprite and tint of a non-boss entity: its art in white, else the skin's fallback icon tinted by kind.</summary>
    public (Sprite? Sprite, Color Tint) AspectoDe(WorldmapApi.WorldmapEntity e)
    {
        // Real art is returned untinted, so the colours below, including the elite one, apply just
        // to fallback icons.
        if (Arte(ClaveDeArte(e)) is { } arte) return (arte, Color.White);
        var v = visuals;
        Sprite? icono = null;
        Color tinte;
        switch (e.Kind)
        {
            case "mine":
                icono = v == null ? null : CharacterVisuals.Find(v.resources, "diamonds") ?? CharacterVisuals.Find(v.resources, "alloy");
                tinte = new Color(0, 1, 1);
                break;
            case "ruin": icono = v == null ? null : CharacterVisuals.Find(v.posts, "governor"); tinte = new Color(1, 0.75f, 0); break;
            case "beast": icono = v == null ? null : CharacterVisuals.Find(v.stats, "attack"); tinte = new Color(1, 0.2f, 0.2f); break;
            case "city": icono = v == null ? null : CharacterVisuals.Find(v.posts, "camp"); tinte = new Color(1, 0.4f, 0.8f); break;
            // Kinds without a case of their own, supermines included, get no icon here and end up
            // with the skin's frame in yellow.
            default: tinte = new Color(1, 1, 0); break;
        }
        // Runs after the switch so that it overrides the colour of the kind.
        if (e.Elite) tinte = new Color(1, 0.3f, 0.1f);
        return (icono ?? v?.iconFrame, tinte);
    }

    /// <summary>The art key of an entity by the art table; null for kinds without art.</summary>
    public string? ClaveDeArte(WorldmapApi.WorldmapEntity e) => e.Kind switch
    {
        "mine" => ArteDeMina(e.Type),
        "supermine" => "mine_alloy_vein",
        "ruin" => ArteDeRuina(e.Level),
        "beast" => ArteDeBestia(e),
        "city" => "city_l" + Math.Clamp(e.Level, 1, 5),
        "boss" => string.IsNullOrEmpty(e.Type) ? null : "boss_" + e.Type,
        _ => null,
    };

    /// <summary>
    /// Unknown and null types fall back to the blue crystal. The green crystal shares its picture
    /// with the supermine.
    /// </summary>
    public static string ArteDeMina(string? tipo) => tipo switch
    {
        "crystal_green" => "mine_alloy_vein",
        "crystal_purple" => "mine_tar_sump",
        "crystal_gold" => "mine_spore_field",
        _ => "mine_crystal_blue",
    };

    /// <summary>
    /// Levels up to 2 give the colony, 3 and 4 the old world, and 5 or more the hive.
    /// </summary>
    public static string ArteDeRuina(int nivel) => nivel <= 2 ? "ruin_colony" : nivel <= 4 ? "ruin_old_world" : "ruin_hive";

    public string ArteDeBestia(WorldmapApi.WorldmapEntity e) => e.Elite ? "beast_elite" : "beast_" + BiomaDe(e.X, e.Y);

    /// <summary>
    /// Picks the biome by map quarter. With MapSize 1000, tile (500, 499) is "bottom-right",
    /// because the middle line belongs to the top and right halves. An unlisted corner takes the
    /// first biome, and a map without biomes is "forest".
    /// </summary>
    public string BiomaDe(int x, int y)
    {
        if (mapInfo?.Biomes is not { Count: > 0 } biomes) return "forest";
        float half = mapInfo.MapSize / 2f;
        var corner = (y >= half ? "top" : "bottom") + "-" + (x < half ? "left" : "right");
        return (biomes.FirstOrDefault(b => b.Corner == corner) ?? biomes[0]).Id ?? "";
    }

    /// <summary>The sprite "WorldMap/art/" + key, loaded once per key; a missing one warns once and stays missing.</summary>
    public Sprite? Arte(string? clave)
    {
        if (string.IsNullOrEmpty(clave)) return null;
        // A stored null also counts as found, which is what stops repeated loads and warnings for
        // missing art.
        if (cacheArte.TryGetValue(clave, out var guardado)) return guardado;
        var nombre = ZeqArteMapa2D.NombreSeguro(clave);
        var sprite = nombre.Length == 0 ? null : Resources.Load<Sprite>(RutaArte + nombre);
        if (sprite == null) Log.Warning("[ZEQ Mapa] Falta el arte 'WorldMap/art/" + clave + "'");
        cacheArte[clave] = sprite;
        return sprite;
    }

    /// <summary>
    /// An empty or unreadable colour becomes opaque cyan.
    /// </summary>
    public static Color ColorDePlataforma(string? hex) =>
        !string.IsNullOrEmpty(hex) && Color.TryParseHtml(hex, out var c) ? c : new Color(0, 1, 1, 1);

    /// <summary>
    /// The halo is a sibling, not a child, because a child would be drawn over the entity. The
    /// entity must already have its parent and position, as both are copied from it.
    /// </summary>
    public static void PonerHalo(RectTransform entRT, float lado)
    {
        var parent = entRT.Parent!;
        var halo = Elemento("HaloSupermina", parent, entRT.AnchoredPosition, new Vector2(lado * 1.7f, lado * 1.7f), new Color(1, 0.8f, 0.25f, 0.45f),
            CirculoEscudo(), taps: false);
        // Taking the entity's index pushes the entity one place up, so the halo ends directly
        // behind it and above its shadow.
        halo.SetSiblingIndex(entRT.GetSiblingIndex());
    }

    int DibujarJefes(float z, Vector2 o, Rect vp)
    {
        int count = 0;
        // The label's font follows the zoom while the boss itself stays at 92 units: zoom 2.5
        // gives 35, zoom 0.5 gives 7 and is raised to 10.
        float f = MathF.Max(MathF.Floor(z * 14), 10);
        foreach (var e in EntidadesEnCache())
        {
            if (e.Kind != "boss") continue;
            var p = Posicion(e.X, e.Y, z);
            // The full 92 is passed as half size. The margin also covers the name, whose box
            // reaches 53.2 units below the middle, past the boss's own edge at 46.
            if (!IsInViewport(o.X + p.X, o.Y + p.Y, 92, vp)) continue;
            // Drawn last under the content: above every other map element and below the screen's bars and cards.
            var jefe = Elemento("Boss_" + e.Id, mapContentRT!, p, new Vector2(92, 92), Color.Clear, null, taps: false);
            // Shadow, frame and portrait are stacked in creation order. The 68-unit portrait lies
            // over the 72-unit frame and leaves 2 units of it visible around.
            Elemento("Shadow", jefe, Vector2.Zero, new Vector2(88, 88), new Color(0, 0, 0, 0.35f), ZeqArteMapa2D.Blanco(), taps: false);
            var marco = Elemento("Frame", jefe, Vector2.Zero, new Vector2(72, 72), new Color(1, 0.84f, 0, 1), visuals?.iconFrame, taps: false);
            marco.SceneObject.GetComponent<Image>()!.PreserveAspect = true;
            if (RetratoDeJefe(e) is { } retrato)
                Elemento("Portrait", jefe, Vector2.Zero, new Vector2(68, 68), Color.White, retrato, taps: false)
                    .SceneObject.GetComponent<Image>()!.PreserveAspect = true;
            var name = UiPiezas.TextoEn(jefe, "Name", e.Name ?? "", new TextStyle(f, Color.White, TextAlignment.MiddleCenter) { AutoSize = true, MinSize = MenorAjuste }, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            name.RichText = false;
            name.RaycastTarget = false;
            name.RectTransform.SizeDelta = new Vector2(72, 20);
            name.RectTransform.AnchoredPosition = new Vector2(0, -43.2f);
            if (visuals?.font != null) name.Font = visuals.font;
            count++;
        }
        return count;
    }

    /// <summary>
    /// Tries the boss art by type, then the portrait named by the entity, then a fixed portrait for
    /// two known types. Null means that the frame is shown without a portrait.
    /// </summary>
    Sprite? RetratoDeJefe(WorldmapApi.WorldmapEntity e)
    {
        if (!string.IsNullOrEmpty(e.Type) && Arte("boss_" + e.Type) is { } arte) return arte;
        if (!string.IsNullOrEmpty(e.Portrait) && visuals != null && CharacterVisuals.Find(visuals.portraits, e.Portrait) is { } p) return p;
        var clave = e.Type switch
        {
            "asolador" or "asolador_" => "Apocalyptic Ravage",
            "destroza" or "destroza_" => "Destroy_Worlds",
            _ => null,
        };
        return clave == null || visuals == null ? null : CharacterVisuals.Find(visuals.portraits, clave);
    }

    /// <summary>The disc of radius 62 on 128×128 with a one-pixel soft edge, made once per game.</summary>
    public static Sprite CirculoEscudo()
    {
        // The sprite is shared between drawings and made again if it has been destroyed. It is
        // white, so shields and halos colour it through their Image.
        if (S.circuloEscudo is { IsDestroyed: false } hecho) return hecho;
        var pixels = new Color32[128 * 128];
        for (int r = 0; r < 128; r++)
            for (int c = 0; c < 128; c++)
            {
                float dx = c + 0.5f - 64, dy = r + 0.5f - 64;
                // Opacity falls from 1 at distance 61 from the centre to 0 at 62; a pixel at 61.5
                // gets 0.5, stored as 128.
                float a = Math.Clamp(62 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                pixels[r * 128 + c] = new Color32(255, 255, 255, (byte)MathF.Round(a * 255));
            }
        var tex = new Texture2D(128, 128) { Name = "CirculoEscudo", WrapMode = TextureWrapMode.Clamp };
        tex.SetPixels(pixels);
        tex.Apply();
        var sprite = Sprite.Create(tex, new Rect(0, 0, 128, 128), new Vector2(0.5f, 0.5f));
        sprite.Name = "CirculoEscudo";
        S.circuloEscudo = sprite;
        return sprite;
    }

    /// <summary>The terrain's detail material on "ZEQ/MapaDetalle", made once; null (and a warning) without the shader.</summary>
    public static Material? MaterialDelTerreno()
    {
        // Only a finished material is stored. While the shader is missing, each new terrain layer
        // looks for it and warns again.
        if (S.materialTerreno != null) return S.materialTerreno;
        var shader = Shader.Find(ShaderDetalle);
        if (shader == null)
        {
            Log.Warning(Tag + "falta el shader ZEQ/MapaDetalle; el terreno va sin grano");
            return null;
        }
        // Repeat mode relies on the noise joining up at opposite edges, which RuidoDelTerreno
        // ensures by wrapping its grids.
        var tex = new Texture2D(256, 256)
        {
            Name = "MapaDetalle", WrapMode = TextureWrapMode.Repeat, MipMaps = true, FilterMode = FilterMode.Trilinear,
        };
        tex.SetPixels(RuidoDelTerreno());
        tex.Apply();
        var material = new Material(shader);
        material.SetTexture("_Detalle", tex);
        material.SetFloat("_Fuerza", 1f);
        S.materialTerreno = material;
        return material;
    }

    /// <summary>
    /// The 256×256 grain: three octaves of value noise (grids 8, 32, 128 weighted .45, .35, .20) filled by one
    /// generator seeded with 7, smoothstep-blended; row 0 is the bottom row.
    /// </summary>
    public static Color32[] RuidoDelTerreno()
    {
        int[] n = [8, 32, 128];
        float[] peso = [0.45f, 0.35f, 0.20f];
        // The fixed seed and the order of filling, coarsest grid first, determine the picture.
        // Reordering the grids or drawing an extra number changes the grain.
        var random = new Random(7);
        var grids = new float[3][];
        for (int k = 0; k < 3; k++)
        {
            grids[k] = new float[n[k] * n[k]];
            for (int i = 0; i < grids[k].Length; i++) grids[k][i] = (float)random.NextDouble();
        }
        // Smoothstep is flat at both ends, which hides the grid lines: 0.25 becomes 0.0625 * 2.5 =
        // 0.15625.
        static float Suave(float t) { t = Math.Clamp(t, 0, 1); return t * t * (3 - 2 * t); }
        var pixels = new Color32[256 * 256];
        for (int r = 0; r < 256; r++)
            for (int c = 0; c < 256; c++)
            {
                float sum = 0;
                for (int k = 0; k < 3; k++)
                {
                    int size = n[k];
                    var g = grids[k];
                    // Maps the pixel into the grid: for size 8, row 40 gives 1.25, that is grid
                    // row 1 and a quarter of the way to row 2.
                    float a = size * r / 256f, b = size * c / 256f;
                    int ri = (int)a, ci = (int)b;
                    float sy = Suave(a - ri), sx = Suave(b - ci);
                    // The last row and column blend with the first, so for size 8 the neighbour of
                    // 7 is 0 and the texture tiles without a seam.
                    int r1 = (ri + 1) % size, c1 = (ci + 1) % size;
                    float v = ((1 - sx) * g[ri * size + ci] + sx * g[ri * size + c1]) * (1 - sy)
                        + ((1 - sx) * g[r1 * size + ci] + sx * g[r1 * size + c1]) * sy;
                    sum += peso[k] * v;
                }
                // The weights add up to 1 and the grid values lie between 0 and 1, so the sum
                // already fits; the clamp guards against float error before the cast.
                byte grey = (byte)Math.Clamp((int)MathF.Round(sum * 255, MidpointRounding.ToEven), 0, 255);
                pixels[r * 256 + c] = new Color32(grey, grey, grey, 255);
            }
        return pixels;
    }
}
