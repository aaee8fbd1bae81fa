/*
 * Draws marches on the flat map and keeps them moving between fetches. FetchMarches reads the own
 * marches and then the others' into the shared marches list, and RenderMarchesOnMap rebuilds the
 * convoy objects from it. MoverMarchas just repositions those objects from the clock and the
 * current view, without a server call. It also starts Batalla for an own attack that has arrived;
 * that routine lives in its own container and gets its outcome from ResultadoDeBatalla. A click on
 * the leading vehicle of an own convoy opens the detail card, whose recall and speed-up fetch the
 * marches again.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL;
using XOL.Core;
using XOL.Network;
using XOL.UI;
using static MarchUi;

/// <summary>
/// The flat map's march overlay: the player's and the others' marches as convoys moving along straight routes by
/// the clock, refreshed from the server, a battle flash when an own attack march reaches its target, and a detail
/// card with recall and speed-up for the player's own convoys.
/// </summary>
public sealed partial class WorldMapScreen
{
    /// <summary>
    /// Distance between two vehicles in the units of the map's interface. It also decides when the
    /// trailing ones appear: the second after 46 units of travelled route, the third after 92.
    /// </summary>
    public const float SeparacionConvoy = 46f;
    const string MarchTag = "ZEQ-UI: ";

    /// <summary>
    /// One march of either side, filled by ReadMarches for the player and by ReadOthers for the
    /// rest.
    /// </summary>
    public sealed class MarchaInfo
    {
        public string Id = "", State = "", Kind = "", TaxPaidFed = "", Owner = "";
        public int TargetX, TargetY, TaxPaidAmount, Tropas;
        /// <summary>
        /// Milliseconds on the clock of Time.UtcNowMs, which MoverMarchas compares them with.
        /// </summary>
        public long DepartAt, ArriveAt, ReturnAt;
        /// <summary>
        /// True for marches of others. These have no button and no countdown, and are dropped at
        /// the start of each new reading.
        /// </summary>
        public bool Ajena;
        /// <summary>
        /// Starting tile, filled for others' marches only; the player's own start from the player's
        /// city.
        /// </summary>
        public float FromX, FromY;
    }

    /// <summary>
    /// The scene objects of one drawn march, held so that MoverMarchas can move them without
    /// searching. They are valid until the next RenderMarchesOnMap.
    /// </summary>
    public sealed class ConvoyVisto
    {
        public MarchaInfo marcha = new();
        public RectTransform? ruta, recorrido, raiz;
        /// <summary>
        /// Index 0 is the leading vehicle and is shown throughout; 1 and 2 follow behind it.
        /// </summary>
        public RectTransform?[] vehiculos = new RectTransform?[3];
        public Engine.UI.Text? rotulo;
        /// <summary>
        /// True for the kind "mine"; it selects the colours, the icon and the mirroring.
        /// </summary>
        public bool camion;
        // The seconds the label was last written for: the text is made again only when they change.
        internal int rotuloSegundos = int.MinValue;
    }

    /// <summary>
    /// Own marches come first, then the others'. The order of reading keeps it so.
    /// </summary>
    public List<MarchaInfo> marches = new();
    public List<ConvoyVisto> convoyes = new();
    /// <summary>
    /// Battles have a container apart from the convoys, because each refresh destroys the children
    /// of marchesContainer and would cut a running flash short.
    /// </summary>
    public SceneObject? marchesContainer, batallasContainer, marchDetailOnMap;

    /// <summary>Marches whose battle has flashed in this game; it only grows.</summary>
    public static HashSet<string> batallasVistas => GameState.Current.Records<Vistas>().Ids;

    // ---- shared services of the flat map ----

    // The map screen's own parts call the overlay through these hooks.
    partial void AlCrearContenedorMarchas() => CreateMarchesContainer();
    partial void AlRefrescarMarchas() => StartRoutine(FetchMarches());
    partial void AlMoverMarchas() => MoverMarchas();
    /// <summary>
    /// Hands over state and arrival of the marches held now, including the others' once they have
    /// been read.
    /// </summary>
    partial void AlLeerMarchas(List<(string? State, long ArriveAt)> marchas) => marchas.AddRange(marches.Select(x => ((string?)x.State, x.ArriveAt)));

    // ---- refresh ----

    /// <summary>The search radius around the view: three quarters of the longer visible side in tiles, 20 to 400.</summary>
    public static int RadioDeBusqueda(float width, float height, float zoom)
        => Math.Clamp((int)MathF.Ceiling(MathF.Max(width, height) / MathF.Max(zoom, 0.01f) * 0.75f), 20, 400);

    /// <summary>
    /// The two calls run one after the other because ReadMarches removes the others' marches and
    /// ReadOthers then appends the new ones. Drawing waits for both, so the map is rebuilt once per
    /// fetch.
    /// </summary>
    public IEnumerator FetchMarches()
    {
        var own = ServerCall.Start(MarchList.Procedure, "{}", Envelope.Root, root =>
        {
            ReadMarches(root);
            return true;
        }, OnFailure.LogOnly(MarchTag));
        yield return own;
        // Without an answer the list and the convoys stay as they are and go on moving by the
        // clock.
        if (own.Failure?.Fault == CallFault.Transport) yield break;
        // The second request needs the size and place of the view; without them the own marches
        // alone are drawn.
        if (mapInfo != null && viewportRT != null)
        {
            var size = new Vector2(viewportRT.Rect.width, viewportRT.Rect.height);
            var payload = JNode.NewObject();
            // A half goes to the even neighbour: 10.5 is sent as 10 and 11.5 as 12.
            payload.Set("x", (int)Math.Round(viewX, MidpointRounding.ToEven));
            payload.Set("y", (int)Math.Round(viewY, MidpointRounding.ToEven));
            // A view of 1080 by 1920 at zoom 40 shows 48 tiles on its longer side, so the radius
            // is 36. A zoom of 0 is taken as 0.01, which then ends at the upper limit of 400.
            payload.Set("radius", RadioDeBusqueda(size.X, size.Y, zoom));
            yield return ServerCall.Start("worldmap_marches", payload.ToJson(), Envelope.Root, root =>
            {
                ReadOthers(root);
                return true;
            }, OnFailure.LogOnly(MarchTag));
        }
        // Also reached when the second call fails: the own marches are drawn, without the others
        // removed earlier.
        RenderMarchesOnMap();
    }

    /// <summary>The own marches of a "march_list" reply; no "Body" keeps the list. The others' marches of earlier fetches go.</summary>
    public void ParseMarchesResponse(string? text) => MarchList.Parse(text, ReadMarches, MarchTag);

    void ReadMarches(JNode root)
    {
        // Must come first. A reply without "Body" keeps the list, and the others' marches in it
        // would then appear twice once ReadOthers appends the new ones.
        marches.RemoveAll(m => m.Ajena);
        MarchList.ReadInto(root, marches, m => new MarchaInfo
        {
            Id = m.Id, State = m.State, Kind = m.Kind, TargetX = m.TargetX, TargetY = m.TargetY,
            DepartAt = m.DepartAt, ArriveAt = m.ArriveAt, ReturnAt = m.ReturnAt,
            Tropas = SumaTropas(m.Army), TaxPaidFed = m.TaxPaidFed, TaxPaidAmount = m.TaxPaidAmount,
        });
    }

    /// <summary>The sum of an army's whole counts; 0 when absent.</summary>
    public static int SumaTropas(JNode army)
    {
        // Added up as long, so large counts do not overflow, then limited to the int range. Counts
        // of 120 and 30 beside a text value give 150; a negative sum gives 0.
        long sum = 0;
        if (army.IsObject)
            foreach (var (_, n) in army)
                if (n.IsNumber) sum += n.AsLong;
        return (int)Math.Clamp(sum, 0, int.MaxValue);
    }

    /// <summary>The others' marches of a "worldmap_marches" reply ("Body" → "Marches"), after the own ones.</summary>
    public void LeerMarchasAjenas(string? text)
    {
        // A ReaderFault gets no warning here; the other faults are logged with their message.
        if (!ReplyReader.TryRead(text, Envelope.Root, ReadOthers, MarchTag + "worldmap_marches", out var failure) && failure.Fault != ReplyFault.ReaderFault)
            Log.Warning(MarchTag + "no se pudieron leer las marchas ajenas: " + failure.Message);
    }

    void ReadOthers(JNode root)
    {
        var list = root["Body"]["Marches"];
        // A reply without the list adds nothing, which is not treated as an error.
        if (!list.IsPresent) return;
        foreach (var m in ReplyReader.Items(list, "Marches"))
        {
            var info = new MarchaInfo
            {
                Id = ReplyReader.Text(m["Id"]) ?? "", State = ReplyReader.Text(m["State"]) ?? "", Kind = ReplyReader.Text(m["Kind"]) ?? "",
                TargetX = ReplyReader.Int(m["TargetX"]), TargetY = ReplyReader.Int(m["TargetY"]),
                DepartAt = ReplyReader.Long(m["DepartAt"]), ArriveAt = ReplyReader.Long(m["ArriveAt"]), ReturnAt = ReplyReader.Long(m["ReturnAt"]),
                Tropas = ReplyReader.Int(m["Troops"]),
                FromX = m["FromX"].AsFloat,
                FromY = m["FromY"].AsFloat,
                Owner = ReplyReader.Text(m["Owner"]) ?? "",
                Ajena = true,
            };
            // Added one by one, so if a later entry cannot be read, those before it stay in the
            // list.
            marches.Add(info);
        }
    }

    // ---- convoys ----

    public void CreateMarchesContainer()
    {
        // Does nothing once the container exists or while the map mask is missing, so it can be
        // called repeatedly.
        if (marchesContainer != null || maskRTField == null) return;
        marchesContainer = SceneObject.Create("MarchesContainer", maskRTField, typeof(RectTransform));
        Centre((RectTransform)marchesContainer.Transform, new Vector2(0.5f, 0.5f));
        // Last among its siblings means drawn above the other children of the mask.
        marchesContainer.Transform.SetAsLastSibling();
    }

    /// <summary>
    /// Anchors the rectangle at the middle of its parent with size and offset zero. ToUi counts
    /// from the middle of the view, so its result can be used directly as AnchoredPosition.
    /// </summary>
    static void Centre(RectTransform rt, Vector2 pivot)
    {
        rt.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rt.Pivot = pivot;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>A named child rectangle anchored at the parent's centre with the given pivot.</summary>
    public static RectTransform PiezaMarcha(string name, Transform parent, Vector2 pivot, params Type[] components)
    {
        var o = SceneObject.Create(name, parent, [typeof(RectTransform), .. components]);
        var rt = (RectTransform)o.Transform;
        Centre(rt, pivot);
        return rt;
    }

    /// <summary>
    /// Done marches and unknown states get no convoy, though they stay in the list.
    /// </summary>
    static bool Drawn(string state) => state is "outbound" or "gathering" or "returning" or "recalled";

    public void RenderMarchesOnMap()
    {
        if (marchesContainer == null) return;
        ZeqUiKit.DestroyChildren(marchesContainer.Transform);
        // Cleared together with the objects, so MoverMarchas does not go on working with destroyed
        // ones.
        convoyes.Clear();
        foreach (var m in marches)
            if (Drawn(m.State)) convoyes.Add(CrearConvoy(m));
        // New pieces start at the centre without length; placing them right away keeps them from
        // being seen there.
        MoverMarchas();
    }

    /// <summary>
    /// Builds the pieces for one march: route, travelled part, up to three vehicles and label. They
    /// get their place and the label its text from MoverMarchas. Needs marchesContainer.
    /// </summary>
    public ConvoyVisto CrearConvoy(MarchaInfo m)
    {
        var c = new ConvoyVisto { marcha = m, camion = m.Kind == "mine" };
        // Four colours tell own from others' marches and gathering from fighting; route, label and
        // plain vehicles share the one chosen.
        var rgb = m.Ajena ? (c.camion ? new Vector3(0.62f, 0.78f, 0.95f) : new Vector3(0.85f, 0.55f, 1f))
            : (c.camion ? new Vector3(1f, 0.82f, 0.25f) : new Vector3(1f, 0.38f, 0.3f));
        Color Tint(float a) => new(rgb.X, rgb.Y, rgb.Z, a);
        var parent = marchesContainer!.Transform;
        // The pivot at the left end keeps the line fixed at its start, so changing the width
        // lengthens it towards the goal. The travelled part is made after it and so lies on top.
        c.ruta = PiezaMarcha("Ruta_" + m.Id, parent, new Vector2(0, 0.5f), typeof(Image));
        Paint(c.ruta, Tint(0.3f));
        c.recorrido = PiezaMarcha("Recorrido_" + m.Id, parent, new Vector2(0, 0.5f), typeof(Image));
        Paint(c.recorrido, Tint(0.85f));
        c.raiz = PiezaMarcha("Convoy_" + m.Id, parent, new Vector2(0.5f, 0.5f));
        // Without the specific icon the general march icon is tried; if that is missing too, the
        // vehicles are coloured squares of 26 units.
        var icon = ZeqIcons.Get(c.camion ? "convoy_load" : "troop_preview") ?? ZeqIcons.Get("march_icon");
        // Counts down so that the leading vehicle is made last and drawn over those behind it.
        for (int i = 2; i >= 0; i--)
        {
            var v = PiezaMarcha("Vehiculo" + i, c.raiz, new Vector2(0.5f, 0.35f), typeof(Image));
            var img = v.SceneObject.GetComponent<Image>()!;
            if (icon != null)
            {
                // Own vehicles measure 84 for the leader and 68 for the rest; others' are a fifth
                // smaller, 67.2 and 54.4.
                var side = (i == 0 ? 84f : 68f) * (m.Ajena ? 0.8f : 1f);
                v.SizeDelta = new Vector2(side, side);
                ZeqUiKit.Skin(img, icon, sliced: false, keepAspect: true);
            }
            else
            {
                v.SizeDelta = new Vector2(26, 26);
                img.Color = Tint(1f);
            }
            // Only the leading vehicle of an own march takes clicks, so the other pieces do not
            // stand in the way of the map.
            img.RaycastTarget = i == 0 && !m.Ajena;
            if (i == 0 && !m.Ajena)
            {
                var march = m;
                AddButton(v.SceneObject, () => ShowMarchDetailOnMap(march));
            }
            c.vehiculos[i] = v;
        }
        // The pivot at the top edge makes the box hang down from its position, which MoverMarchas
        // sets 34 units below the convoy.
        var box = PiezaMarcha("Rotulo", c.raiz, new Vector2(0.5f, 1f), typeof(Image));
        box.SizeDelta = new Vector2(190, 40);
        Paint(box, new Color(0.02f, 0.05f, 0.1f, 0.78f));
        var text = ZeqUiKit.CreateText(box, "Texto", "", 22, Tint(1f), TextAlignment.MiddleCenter, enableAutoSizing: true).GetComponent<Engine.UI.Text>()!;
        text.Styles = FontStyles.Bold;
        c.rotulo = text;
        return c;
    }

    /// <summary>
    /// Also turns clicks off, so coloured lines and boxes do not catch those meant for the vehicles
    /// or the map.
    /// </summary>
    static void Paint(RectTransform rt, Color colour)
    {
        var img = rt.SceneObject.GetComponent<Image>()!;
        img.Color = colour;
        img.RaycastTarget = false;
    }

    /// <summary>
    /// Turns map tiles into an offset from the centre of the view: tile 12 with the view at 10 and
    /// zoom 40 lies 80 units to the right.
    /// </summary>
    Vector2 ToUi(float x, float y) => new((x - viewX) * zoom, (y - viewY) * zoom);

    /// <summary>Places every convoy by the clock and starts the battle flash of an own attack march past its arrival.</summary>
    public void MoverMarchas()
    {
        if (convoyes.Count == 0 || mapInfo == null || marchesContainer == null) return;
        // Two clocks are needed: UTC milliseconds place the convoys on their routes, and the
        // unscaled running time drives only the bobbing of the vehicles.
        var now = Time.UtcNowMs;
        var t = Time.Unscaled;
        foreach (var c in convoyes)
        {
            if (c.raiz == null) continue;
            var m = c.marcha;
            // Others start at the tile from the server, own marches at the player's city. While
            // the city is unknown, the centre of the view stands in as the start.
            var origin = m.Ajena ? ToUi(m.FromX, m.FromY) : playerCityKnown ? ToUi(playerCityX, playerCityY) : Vector2.Zero;
            var target = ToUi(m.TargetX, m.TargetY);
            var back = m.State is "returning" or "recalled";
            // Duration of the way out, at least 1 ms. The way back is given the same length.
            var d = Math.Max(1, m.ArriveAt - m.DepartAt);
            // With departure 0, arrival 60000 and return 200000, the way back runs from 140000 to
            // 200000, so at 170000 the convoy is halfway home. Before 140000 it waits at the
            // target.
            var (a, b, t1, t2) = back ? (target, origin, m.ReturnAt - d, m.ReturnAt) : (origin, target, m.DepartAt, m.ArriveAt);
            // A span without length counts as finished, which also avoids the division by zero.
            var f = t2 > t1 ? Math.Clamp((float)(now - t1) / (t2 - t1), 0f, 1f) : 1f;
            // A gathering march stands at the target whatever the clock says.
            var s = m.State == "gathering" ? 1f : f;
            var v = b - a;
            var length = v.Length();
            // When start and target coincide there is no direction; pointing right avoids dividing
            // by zero.
            var dir = length > 0.01f ? v / length : new Vector2(1, 0);
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(dir.Y, dir.X));
            Lay(c.ruta, a, new Vector2(length, 5), rotation);
            Lay(c.recorrido, a, new Vector2(length * s, 7), rotation);
            c.raiz.AnchoredPosition = a + v * s;
            // Add must stay last in the condition: it records the id and returns false for one
            // already recorded, so a battle flashes once although this test runs again on each
            // call.
            if (!m.Ajena && !back && m.State == "outbound" && m.Kind != "mine" && now >= m.ArriveAt && batallasVistas.Add(m.Id))
                StartRoutine(Batalla(m));
            var moving = f < 1 && m.State != "gathering";
            for (int i = 0; i < 3; i++)
            {
                var veh = c.vehiculos[i];
                if (veh == null) continue;
                // The leader is shown throughout; a trailing vehicle appears once the convoy has
                // gone far enough for it not to stand before the start.
                var shown = i == 0 || length * s >= SeparacionConvoy * i;
                if (veh.SceneObject.ActiveSelf != shown) veh.SceneObject.SetActive(shown);
                if (!shown) continue;
                // Lifts each vehicle by 0 to 3.5 units; the 1.7 per index keeps the three from
                // bobbing in step.
                var bob = moving ? MathF.Abs(MathF.Sin(1.7f * i + 9 * t)) * 3.5f : 0f;
                // Each vehicle stands behind the leader against the direction of travel: heading
                // right, the third is at -92.
                veh.AnchoredPosition = new Vector2(-SeparacionConvoy * i * dir.X, -SeparacionConvoy * i * dir.Y + bob);
                // Trucks heading right are mirrored; the other icons keep their orientation.
                var sx = c.camion && dir.X > 0 ? -1f : 1f;
                if (veh.LocalScale.X != sx) veh.LocalScale = new Vector3(sx, 1, 1);
            }
            if (c.rotulo == null) continue;
            ((RectTransform)c.rotulo.Transform.Parent!).AnchoredPosition = new Vector2(0, -34);
            var left = (int)Math.Max(0, (t2 - now) / 1000);
            // -1 and -2 mark labels without a countdown. They stay the same from call to call, so
            // those labels are written once, while a counting label is written once a second. The
            // starting value int.MinValue differs from them, so the first call writes.
            var shownSeconds = m.Ajena ? -1 : m.State == "gathering" ? -2 : left;
            if (shownSeconds == c.rotuloSegundos) continue;
            c.rotuloSegundos = shownSeconds;
            // Others' marches show owner and troops, own ones troops and time left. An empty owner
            // or zero own troops is left out together with its separator.
            var label = m.Ajena
                ? (m.Owner.Length > 0 ? m.Owner + " · " : "") + m.Tropas.ToString("N0", Device.Culture)
                : (m.Tropas > 0 ? m.Tropas.ToString("N0", Device.Culture) + " · " : "") + (m.State == "gathering" ? Loc.T("map.march.gathering") : FormatearTiempoMarcha(left));
            if (c.rotulo.Value != label) c.rotulo.Value = label;
        }
    }

    static void Lay(RectTransform? rt, Vector2 at, Vector2 size, Quaternion rotation)
    {
        if (rt == null) return;
        rt.AnchoredPosition = at;
        rt.SizeDelta = size;
        rt.LocalRotation = rotation;
    }

    // ---- battle flash ----

    static readonly Color[] Destellos = [new(1f, 0.95f, 0.7f, 1f), new(1f, 0.55f, 0.15f, 1f), new(1f, 0.25f, 0.12f, 1f)];
    /// <summary>
    /// Seconds of unscaled time since the battle began, except LabelAfterResult, which counts from
    /// the moment the result arrives.
    /// </summary>
    const float FlashSeconds = 3.2f, LabelAfterResult = 2f, LabelLongest = 12f;

    /// <summary>
    /// Plays one battle from start to end: builds flashes and label above the target, asks for the
    /// result once, and removes everything at the end. Several can run side by side, since each has
    /// its own root.
    /// </summary>
    IEnumerator Batalla(MarchaInfo m)
    {
        if (marchesContainer == null || viewportRT == null) yield break;
        // Made at the first battle and kept for later ones.
        if (batallasContainer == null)
        {
            batallasContainer = SceneObject.Create("BatallasContainer", viewportRT, typeof(RectTransform));
            Centre((RectTransform)batallasContainer.Transform, new Vector2(0.5f, 0.5f));
        }
        batallasContainer.Transform.SetAsLastSibling();
        var root = PiezaMarcha("Batalla_" + m.Id, batallasContainer.Transform, new Vector2(0.5f, 0.5f));
        var flashes = new (RectTransform Rt, Image Img, float Phase, Color Colour)[14];
        for (int k = 0; k < 14; k++)
        {
            var rt = PiezaMarcha("Destello" + k, root, new Vector2(0.5f, 0.5f), typeof(Image));
            rt.AnchoredPosition = new Vector2(Rng.Range(-60f, 60f), Rng.Range(-45f, 45f));
            var img = rt.SceneObject.GetComponent<Image>()!;
            img.Sprite = CirculoEscudo();
            img.RaycastTarget = false;
            var colour = Destellos[k % 3];
            // Starts invisible; the loop below sets brightness and size from the flash's own
            // phase.
            img.Color = new Color(colour.r, colour.g, colour.b, 0);
            flashes[k] = (rt, img, Rng.Range(0f, 2.6f), colour);
        }
        var box = PiezaMarcha("Resultado", root, new Vector2(0.5f, 0f), typeof(Image));
        box.AnchoredPosition = new Vector2(0, 70);
        box.SizeDelta = new Vector2(420, 70);
        Paint(box, new Color(0.02f, 0.05f, 0.1f, 0.85f));
        var label = ZeqUiKit.CreateText(box, "Texto", Loc.T("map.battle"), 26, new Color(1f, 0.6f, 0.3f, 1f), TextAlignment.MiddleCenter, enableAutoSizing: true)
            .GetComponent<Engine.UI.Text>()!;
        label.Styles = FontStyles.Bold;
        string? result = null;
        float resultAt = 0;
        var t0 = Time.Unscaled;
        var asked = false;
        // The label stays until 2 s after its result appears, and at most 12 s in all.
        while (root != null && root.SceneObject != null)
        {
            var e = Time.Unscaled - t0;
            // A result that arrives after 4 s leaves the label up until 6 s; without one it goes
            // at 12 s.
            if (e >= LabelLongest || (result != null && Time.Unscaled - resultAt >= LabelAfterResult && e >= FlashSeconds)) break;
            // Set in each frame, because the map can be moved or zoomed during the battle.
            root.AnchoredPosition = ToUi(m.TargetX, m.TargetY);
            foreach (var (rt, img, phase, colour) in flashes)
            {
                float bright = 0, grow = 1;
                if (e < FlashSeconds)
                {
                    // A flash repeats every 0.9 s and is lit for the first half. At 0.25 s past
                    // its phase u is 0.5, so it is at full brightness and 65 units wide; at 0.6 s
                    // u is 1.2 and it is dark. Before its phase the remainder is negative, which
                    // is dark too.
                    var u = 2 * ((e - phase) % 0.9f);
                    bright = u is >= 0 and <= 1 ? MathF.Sin(MathF.PI * u) : 0;
                    grow = Math.Clamp(u, 0, 1);
                }
                rt.SizeDelta = new Vector2(30 + 70 * grow, 30 + 70 * grow);
                img.Color = new Color(colour.r, colour.g, colour.b, 0.85f * bright);
            }
            if (!asked && e > 2)
            {
                asked = true;
                // The callback sets the local variables that this loop reads in later frames, so
                // the flashes go on while the server is asked.
                StartRoutine(ResultadoDeBatalla(m, r =>
                {
                    result = r;
                    resultAt = Time.Unscaled;
                }));
            }
            if (result != null && label.Value != result)
            {
                label.Value = result;
                // Green if the text begins with the translated victory word, which
                // ResultadoDeBatalla puts first. Any other result is red, including the message
                // that no report was found.
                label.Color = result.StartsWith(Loc.T("ui.report_victory"), StringComparison.Ordinal)
                    ? new Color(0.45f, 0.95f, 0.45f, 1f) : new Color(1f, 0.45f, 0.4f, 1f);
            }
            yield return null;
        }
        // The root may already be gone with the map; then there is nothing left to remove.
        if (root != null && root.SceneObject != null) SceneObject.Destroy(root.SceneObject);
    }

    /// <summary>
    /// Asks for the reports up to four times, waiting 1.5 s after each miss, and calls done exactly
    /// once unless it is stopped: with the outcome, or after the last wait with a general text.
    /// </summary>
    IEnumerator ResultadoDeBatalla(MarchaInfo m, Action<string> done)
    {
        for (int attempt = 0; attempt < 4; attempt++)
        {
            var call = ServerCall.Start(ReportList.Procedure, "{}", Envelope.Root, ReportList.Read, OnFailure.LogOnly(MarchTag));
            yield return call;
            // The newest report stands first. It counts as this battle's if it is dated no more
            // than 5 s before the arrival: for an arrival at 100000, 95000 is accepted and 94999
            // is not. A failed call has no list and counts as a miss.
            if (call.Value is { Count: > 0 } reports && ReplyReader.Long(reports[0]["At"]) >= m.ArriveAt - 5000)
            {
                var report = reports[0];
                // The player's march is the attacker here, so a win for "atacante" is a victory.
                var won = ReplyReader.Text(report["Winner"]) == "atacante";
                var loot = ZeqUiKit.FormatCost(report["Loot"]);
                // Loot is named only after a victory and only when there is some.
                var text = Loc.T(won ? "ui.report_victory" : "ui.report_defeat") + (won && loot.Length > 0 ? " · " + loot : "");
                done(text);
                GameToast.Show(text);
                yield break;
            }
            yield return new WaitRealSeconds(1.5f);
        }
        done(Loc.T("map.battle_done"));
    }

    // ---- detail card ----

    public void ShowMarchDetailOnMap(MarchaInfo m)
    {
        // Closed before the canvas test, so an earlier card goes even if no new one can be built.
        CloseMapCard();
        if (rootCanvas == null) return;
        var overlay = NewImage("MarchDetailOverlay", rootCanvas.Transform, 0, 0, 1, 1, new Color(0f, 0f, 0f, 0.55f), null);
        overlay.RaycastTarget = false;
        marchDetailOnMap = overlay.SceneObject;
        var dim = NewImage("OverlayBtn", overlay.Transform, 0, 0, 1, 1, Color.Clear, null);
        AddButton(dim.SceneObject, CloseMapCard);
        // Anchored at a single point in the centre, so the size below is the real one.
        var card = NewImage("DetailCard", overlay.Transform, 0.5f, 0.5f, 0.5f, 0.5f, Color.White, visuals?.cardPopup004);
        ((RectTransform)card.Transform).SizeDelta = new Vector2(864, 460);
        card.RaycastTarget = false;
        var c = card.Transform;
        NewText(c, "Title", Loc.T("ui.march_detail"), 32, Color.White, TextAlignment.MiddleCenter, 0.05f, 0.88f, 0.95f, 1f).AutoSize = true;
        // Read once, so arrival and return on the card refer to the same moment. The rows do not
        // count down afterwards.
        var now = Time.UtcNowMs;
        AddMapMarchRow(c, "DestRow", Loc.T("ui.march_dest") + ": (" + m.TargetX + "," + m.TargetY + ")");
        AddMapMarchRow(c, "StateRow", Loc.T("ui.march_state") + ": " + EstadoMarcha(m.State));
        AddMapMarchRow(c, "KindRow", Loc.T(m.Kind == "mine" ? "ui.march_gather" : m.Kind == "flag" ? "ui.march_flag" : "ui.march_attack"));
        AddMapMarchRow(c, "EtaRow", Loc.T("ui.march_eta") + ": " + FormatearTiempoMarcha((int)(CalcularETAMarcha(m, now) / 1000)));
        if (m.ReturnAt > 0) AddMapMarchRow(c, "ReturnRow", Loc.T("ui.march_return") + ": " + FormatearTiempoMarcha((int)((m.ReturnAt - now) / 1000)));
        if (m.TaxPaidFed.Length > 0 && m.TaxPaidAmount > 0) AddMapMarchRow(c, "TaxPaidRow", Loc.T("ui.tax_paid", m.TaxPaidFed, m.TaxPaidAmount));
        var bar = NewImage("ActionBar", c, 0.05f, 0, 0.95f, 0.15f, Color.White, visuals?.levelPanel);
        // Takes clicks, so one beside a button does not fall through to the closing button behind
        // the card.
        bar.RaycastTarget = true;
        var id = m.Id;
        if (m.State is "outbound" or "gathering")
        {
            CreateMapActionBtn(bar.Transform, Loc.T("ui.march_recall"), new Color(0.9f, 0.5f, 0.2f, 1f), () => RecallMarchOnMap(id), 0.02f, 0.28f);
            CreateMapActionBtn(bar.Transform, Loc.T("ui.march_speedup"), new Color(0.2f, 0.9f, 0.2f, 1f), () => SpeedupMarchOnMap(id), 0.32f, 0.48f);
        }
        CreateMapActionBtn(bar.Transform, Loc.T("ui.close"), new Color(1f, 0.55f, 0.5f, 1f), CloseMapCard, 0.52f, 0.98f);
        var changed = 0;
        ApplyFont(c, ref changed);
    }

    /// <summary>
    /// Counts the children whose name ends in "Row", so the title does not matter but each row's
    /// name must keep that ending. The first row spans 0.755 to 0.86 and a sixth 0.23 to 0.335,
    /// still above the action bar.
    /// </summary>
    static void AddMapMarchRow(Transform card, string name, string text)
    {
        var k = 0;
        for (int i = 0; i < card.ChildCount; i++)
            if (card.GetChild(i).SceneObject.Name.EndsWith("Row", StringComparison.Ordinal)) k++;
        NewText(card, name, text, 28, Color.White, TextAlignment.MiddleLeft, 0.08f, 0.86f - 0.105f * (k + 1), 0.92f, 0.86f - 0.105f * k).AutoSize = true;
    }

    public static string EstadoMarcha(string state) => MarchesListScreen.EstadoTexto(state);

    /// <summary>
    /// Time left to the next stop in milliseconds; 0 once it has passed and for the other states.
    /// </summary>
    public static long CalcularETAMarcha(MarchaInfo m, long now)
    {
        if (m.State is "outbound" or "gathering" && now < m.ArriveAt) return m.ArriveAt - now;
        if (m.State == "returning" && now < m.ReturnAt) return m.ReturnAt - now;
        return 0;
    }

    SceneObject CreateMapActionBtn(Transform bar, string text, Color colour, Action onClick, float x0, float x1)
    {
        var b = NewImage("ActionBtn", bar, x0, 0.15f, x1, 0.85f, colour, null);
        if (visuals?.buttonActive != null) ZeqUiKit.Skin(b, visuals.buttonActive, sliced: true);
        ZeqUiKit.CreateText(b.Transform, "Text", text, 22, Color.White, TextAlignment.MiddleCenter, enableAutoSizing: true);
        AddButton(b.SceneObject, onClick);
        return b.SceneObject;
    }

    void CloseMapCard()
    {
        if (marchDetailOnMap != null)
        {
            // Hidden at once, whenever Destroy takes effect; the field is then cleared so that a
            // second call does nothing.
            marchDetailOnMap.SetActive(false);
            SceneObject.Destroy(marchDetailOnMap);
        }
        marchDetailOnMap = null;
    }

    public void RecallMarchOnMap(string marchId) => StartRoutine(DoRecallOnMap(marchId));

    public void SpeedupMarchOnMap(string marchId) => StartRoutine(DoSpeedupOnMap(marchId));

    IEnumerator DoRecallOnMap(string marchId)
    {
        // Logged when the method is called, since it holds no yield and just returns the routine
        // of Recall.
        Log.Info(MarchTag + "recall marcha " + marchId + " desde mapa");
        return Recall(marchId, () => StartRoutine(FetchMarches()));
    }

    /// <summary>
    /// Besides fetching the marches again, the callback closes the card, whose times are from
    /// before the speed-up.
    /// </summary>
    IEnumerator DoSpeedupOnMap(string marchId) => Speedup(marchId, () =>
    {
        StartRoutine(FetchMarches());
        CloseMapCard();
    });

    /// <summary>
    /// Holds the ids of battles already shown, kept with the records of the current game rather
    /// than in this screen, so reopening the map does not replay them.
    /// </summary>
    sealed class Vistas
    {
        public readonly HashSet<string> Ids = new(StringComparer.Ordinal);
    }
}
