/*
 * Shows the cards for a platform and for a territorial flag, and passes their attack and reinforce
 * actions to the march panel. Both card routines read the war state from the server, and where
 * needed the player's federation, before they build the card, so it appears complete and only
 * after the replies. Ownership, shield and war state decide the rows and the button, which goes
 * through EntregarMarcha. The static entry points open the map first and then wait, up to a time
 * limit, for the map or territory data their card needs.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.Network;
using XOL.UI;
using static XOL.Commanders.CommanderUi;

/// <summary>The platform card and the territorial flag card, with their war actions handed to the march panel.</summary>
public sealed partial class WorldMapScreen
{
    public const string RpcWarOverview = "war_overview";

    /// <summary>One row of "war_overview"."platforms".</summary>
    public sealed class FilaGuerra
    {
        public string? PlatformId;
        /// <summary>
        /// ShieldUntil is an instant in Unix milliseconds, compared with Time.UtcNowMs; the other
        /// three are amounts shown through Miles.
        /// </summary>
        public long Hp, HpMax, Garrison, ShieldUntil;
        public string OwnerFederationId = "";
    }

    /// <summary>
    /// Returns at once; the card appears later, when the routine has its replies.
    /// </summary>
    public void ShowPlatformPopup(WorldmapApi.WorldmapPlatform platform) => StartRoutine(ShowPlatformPopupCo(platform));

    /// <summary>"war_overview": whether a war runs and the row of <paramref name="platformId"/> (none for null id or no row).</summary>
    static (bool Active, FilaGuerra? Fila) LeerGuerra(JNode body, string? platformId)
    {
        // A reply without "platforms" reads as no war even if "active" is set. If the field is
        // present but is not an array, the active flag is kept and only the row is missing.
        if (!body["platforms"].IsPresent) return (false, null);
        bool active = ReplyReader.Flag(body["active"]);
        if (platformId == null || !body["platforms"].IsArray) return (active, null);
        foreach (var row in body["platforms"].Items)
        {
            // Ids match regardless of case, entries that are not objects are skipped, and the
            // first match wins.
            if (!row.IsObject || !string.Equals(ReplyReader.Text(row["platformId"]), platformId, StringComparison.OrdinalIgnoreCase)) continue;
            return (active, new FilaGuerra
            {
                PlatformId = ReplyReader.Text(row["platformId"]),
                Hp = ReplyReader.Long(row["hp"]), HpMax = ReplyReader.Long(row["hpMax"]), Garrison = ReplyReader.Long(row["garrison"]),
                ShieldUntil = ReplyReader.Long(row["shieldUntil"]),
                OwnerFederationId = ReplyReader.Text(row["ownerFederationId"]) ?? "",
            });
        }
        return (active, null);
    }

    /// <summary>The player's own federation, as the owner of the platform "platform_get" {} gives ("" when none).</summary>
    static IEnumerator MiFederacion(Action<string> done) =>
        PlatformApi.Fetch("", own => done(own?.OwnerFederationId ?? ""), _ => done(""));

    /// <summary>"war_overview" read for one platform (or none); a failed call reads as no war.</summary>
    static ServerCall<(bool Active, FilaGuerra? Fila)> PedirGuerra(string? platformId) =>
        ServerCall.Start(RpcWarOverview, "{}", Envelope.BodyOrRoot, body => LeerGuerra(body, platformId), OnFailure.LogOnly(Tag));

    public IEnumerator ShowPlatformPopupCo(WorldmapApi.WorldmapPlatform platform)
    {
        PlatformApi.PlatformData? data = null;
        yield return PlatformApi.Fetch(platform.Id, d => data = d, null);
        // data is still null if the fetch gave nothing; the routine then ends without a card, and
        // one already open stays.
        if (data == null) yield break;

        var war = PedirGuerra(platform.Id ?? "");
        yield return war;
        var (hayGuerra, fila) = war.Value;
        string miFederacion = "";
        // The federation matters only for the war buttons and the shield row, so this extra
        // request is made only when the platform has a row. It yields "" on failure, which later
        // disables both.
        if (fila != null) yield return MiFederacion(f => miFederacion = f);

        // True when the platform has a war row, even if no war is running. It picks the taller
        // layout; hayGuerra decides about the buttons.
        bool conGuerra = fila != null;
        var card = MarcoDeFicha("PlatformPopupOverlay", "PlatformCard", conGuerra ? 620 : 400);
        var nombre = data.Name ?? "";
        // The translated name replaces the received one only if Has accepts it for this key.
        if (!string.IsNullOrEmpty(data.NameKey) && Loc.T(data.NameKey) is var tk && Has(tk, data.NameKey)) nombre = tk;
        var title = TituloDeFicha(card, nombre, 30, 0.84f);
        title.Styles |= FontStyles.Bold;
        if (ZeqKitV3.Fuente() is { } font) title.Font = font;

        // h is the row height, w the step between row tops and t the first top. With a war row the
        // tops are 0.86, 0.75 and 0.64, and u starts at 0.53; without one u starts at 0.29.
        float h = conGuerra ? 0.10f : 0.15f, w = conGuerra ? 0.11f : 0.17f, t = conGuerra ? 0.86f : 0.80f;
        AddInfoRow(card, "StateRow", null, Loc.T("platform.level") + " " + data.Level + "   ·   " + Loc.T("platform.state") + ": "
            + Loc.T("platform.state." + data.State), h, t);
        AddInfoRow(card, "OwnerRow", null, data.Neutral ? Loc.T("platform.neutral") : Loc.T("platform.owner") + ": " + data.OwnerName, h, t - w);
        AddInfoRow(card, "SeatsRow", null, Loc.T("platform.seats") + ": " + data.SeatsOccupied + " / " + data.Seats, h, t - 2 * w);
        float u = t - 3 * w;
        // The row needs a non-empty key and a text that does not start with '['. u moves down only
        // when a row is added, so an absent power leaves no gap.
        if (data.Power is { DescKey: { Length: > 0 } desc } power && Loc.T(desc) is var pt && !pt.StartsWith('['))
        {
            AddInfoRow(card, "PowerRow", null, Loc.T("platform.power") + ": " + pt + " (+" + power.Value + "%)", h, u);
            u -= w;
        }
        if (data.ActivePower is { Id: { Length: > 0 } activeId } active)
        {
            AddInfoRow(card, "ActivePowerRow", null, Loc.T(active.Active ? "platform.active_power" : "platform.cooldown") + ": " + activeId, h, u);
            u -= w;
        }
        if (fila != null)
        {
            AddInfoRow(card, "FlagRow", null, Loc.T("war.central_flag") + ": " + Miles(fila.Hp) + " / " + Miles(fila.HpMax) + "   ·   "
                + Loc.T("platform.garrison") + ": " + Miles(fila.Garrison), h, u);
            // The flag row above shows whenever there is a war row; the shield and the buttons
            // also need a running war.
            if (hayGuerra)
            {
                long now = Time.UtcNowMs;
                // A player without a known federation is neither enemy nor own, and so gets no
                // button. A platform whose owner is "" counts as enemy to any player who has a
                // federation.
                bool enemy = miFederacion.Length > 0 && fila.OwnerFederationId != miFederacion;
                bool own = miFederacion.Length > 0 && fila.OwnerFederationId == miFederacion;
                // The shield ends exactly at ShieldUntil: at that millisecond the platform is
                // already open to attack.
                bool shielded = now < fila.ShieldUntil;
                if ((enemy || own) && shielded)
                    AddInfoRow(card, "ShieldRow", null, Loc.T("war.shield_until", HoraLocal(fila.ShieldUntil)), h, u - w);
                int x = platform.X, y = platform.Y;
                var id = platform.Id ?? "";
                // A shield blocks only the attack; reinforcing one's own flag stays possible under
                // it.
                if (enemy && !shielded)
                    BotonDeGuerra(card, "AttackFlagBtn", new Vector2(0.22f, 0.045f), new Vector2(0.78f, 0.185f), true, "war.attack_flag",
                        () => EntregarMarcha(id, "", x, y, "war", "attack"));
                else if (own)
                    BotonDeGuerra(card, "ReinforceFlagBtn", new Vector2(0.22f, 0.045f), new Vector2(0.78f, 0.185f), false, "war.reinforce",
                        () => EntregarMarcha(id, "", x, y, "reinforce", "reinforce"));
            }
        }
        ApplyFont(card);
    }

    /// <summary>Sets exactly one of the march panel's war targets, closes the card and opens the panel.</summary>
    void EntregarMarcha(string plataforma, string bandera, int x, int y, string kind, string mode)
    {
        // Both targets are written on each call, the unused one as "", so a target left by an
        // earlier card cannot linger. This has to come before the panel is opened, since the log
        // line there reads them.
        MarchPanel.PlataformaObjetivo = plataforma;
        MarchPanel.BanderaObjetivo = bandera;
        HideEntityPopup();
        AbrirPanelDeMarcha(x, y, kind, mode, 0, false, "", "");
    }

    /// <summary>
    /// Writes the whole number with the device's digit grouping: 1234567 reads 1,234,567 where the
    /// comma groups thousands.
    /// </summary>
    static string Miles(long v) => v.ToString("N0", Device.Culture);

    /// <summary>
    /// Gives the clock time only, without a date. 45000000 ms is 12:30 UTC, so it reads 14:30 in a
    /// zone two hours ahead.
    /// </summary>
    static string HoraLocal(long ms) =>
        TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(ms), Time.LocalZone).ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Unlike BotonDeFicha, the height also comes from the anchors, so it follows the card's
    /// height. ataque selects the red look, otherwise the green one, and has no effect on what the
    /// tap does.
    /// </summary>
    static void BotonDeGuerra(RectTransform card, string nombre, Vector2 min, Vector2 max, bool ataque, string clave, Action accion)
    {
        var color = ataque ? new Color(0.7f, 0.16f, 0.14f, 1) : new Color(0.16f, 0.4f, 0.16f, 1);
        var b = Button(nombre, card, min, max, color, accion);
        var img = (Image)b.TargetGraphic!;
        ZeqKitV3.VestirBoton(b, img, ataque ? "rojo" : "verde", 86);
        var t = UiPiezas.TextoEn(b.Transform, "Text", Loc.T(clave), new TextStyle(34, Color.White, TextAlignment.MiddleCenter) { AutoSize = true, MinSize = MenorAjuste }, Vector2.Zero, Vector2.One);
        t.Styles |= FontStyles.Bold | FontStyles.UpperCase;
        t.RectTransform.SetOffsets(new Vector2(12, 4), new Vector2(-12, -4));
        t.RaycastTarget = false;
        if (ZeqKitV3.Fuente() is { } font) t.Font = font;
    }

    public IEnumerator ShowFlagPopupCo(string platformId, TerritoryApi.TerritoryFlag flag, string duenaFederationId)
    {
        // A null id asks only whether a war is running; the flag's own figures come from the
        // argument. A failed call reads as no war, so the card still opens, without a button.
        var war = PedirGuerra(null);
        yield return war;
        bool hayGuerra = war.Value.Active;
        string miFederacion = "";
        if (hayGuerra) yield return MiFederacion(f => miFederacion = f);
        bool enemy = miFederacion.Length > 0 && miFederacion != duenaFederationId;
        bool own = miFederacion.Length > 0 && miFederacion == duenaFederationId;
        // A button needs a running war and a known federation. Exactly one of enemy and own is
        // then true, so testing enemy alone is enough further down.
        bool boton = hayGuerra && (enemy || own);
        bool ardiendo = Time.UtcNowMs < flag.BurningUntil;
        // The height grows with its content: 196 with neither extra, 244 when burning, 272 with a
        // button and 320 with both.
        float H = 168 + (ardiendo ? 48 : 0) + (boton ? 104 : 28);

        var card = MarcoDeFicha("FlagPopupOverlay", "FlagCard", H);
        var title = UiPiezas.TextoEn(card, "Title", Loc.T("war.territory_flag"), new TextStyle(30, Color.White, TextAlignment.MiddleCenter) { AutoSize = true, MinSize = MenorAjuste }, new Vector2(0.05f, 1 - 60 / H), new Vector2(0.95f, 1));
        title.Styles |= FontStyles.Bold;
        title.RaycastTarget = false;
        if (ZeqKitV3.Fuente() is { } font) title.Font = font;
        // Dividing by H turns fixed units into the fractions AddInfoRow expects, so rows stay 44
        // high with tops 48 apart (68, 116 and 164 from the top) whatever the card's height.
        float alto = 44 / H;
        AddInfoRow(card, "HpRow", null, Loc.T("war.flag_hp", Miles(flag.Hp), Miles(flag.HpMax)), alto, 1 - 68 / H);
        AddInfoRow(card, "GarrisonRow", null, Loc.T("platform.garrison") + ": " + Miles(flag.Garrison), alto, 1 - 116 / H);
        if (ardiendo) AddInfoRow(card, "BurningRow", null, Loc.T("war.burning", HoraLocal(flag.BurningUntil)), alto, 1 - 164 / H);
        if (boton)
        {
            var id = flag.Id ?? "";
            int x = flag.X, y = flag.Y;
            // The button runs from 22 to 86 units above the bottom edge, so it is 64 high on a
            // card of any height.
            BotonDeGuerra(card, "AttackFlagBtn", new Vector2(0.22f, 22 / H), new Vector2(0.78f, 86 / H), enemy,
                enemy ? "war.attack_flag" : "war.reinforce",
                enemy ? () => EntregarMarcha("", id, x, y, "war", "attack") : () => EntregarMarcha("", id, x, y, "reinforce", "reinforce"));
        }
        ApplyFont(card);
    }

    /// <summary>The first territorial flag covering the tile, with its territory's platform key and owner.</summary>
    public bool BanderaEnCasilla(int cx, int cy, out string platformId, out TerritoryApi.TerritoryFlag? flag, out string duenaFederationId)
    {
        // The order of this list decides which territory wins if flags of two territories cover
        // the same tile.
        foreach (var key in ordenTerritorios)
        {
            // A listed territory may have no data yet; it is skipped.
            if (!territoryDataByPlatform.TryGetValue(key, out var data)) continue;
            foreach (var f in data.Flags)
                if (f.X <= cx && cx < f.X + f.Size && f.Y <= cy && cy < f.Y + f.Size)
                {
                    // The covered square excludes its far edges: a flag at X 10 with Size 3 covers
                    // columns 10, 11 and 12, but not 13.
                    platformId = key;
                    flag = f;
                    duenaFederationId = data.FederationId ?? "";
                    return true;
                }
        }
        // On false the flag is null and both texts are empty, so callers must test the result
        // before using them.
        platformId = "";
        flag = null;
        duenaFederationId = "";
        return false;
    }

    /// <summary>Opens the map, then, once its description is there (25 s at most), the card of that platform.</summary>
    public static void AbrirFichaDePlataforma(string id)
    {
        Open();
        // The routine runs on the map's instance; if there is none after Open, nothing happens.
        instance?.StartRoutine(instance.FichaDePlataformaCo(id));
    }

    IEnumerator FichaDePlataformaCo(string id)
    {
        // The limit counts real time. The loop checks once per frame and ends early when the
        // platforms arrive; on a timeout the routine stops without a card.
        float limite = Time.Realtime + 25f;
        while (mapInfo?.Platforms == null && Time.Realtime < limite) yield return null;
        if (mapInfo?.Platforms == null) yield break;
        yield return new WaitSeconds(1f);
        // Ids match regardless of case. An unknown id ends quietly, with the map open and no card.
        var p = mapInfo.Platforms.FirstOrDefault(x => string.Equals(x.Id, id, StringComparison.OrdinalIgnoreCase));
        if (p != null) ShowPlatformPopup(p);
    }

    /// <summary>Opens the map, then, once that platform's territory is there (30 s at most), the card of its first flag.</summary>
    public static void AbrirFichaDeBandera(string platformId)
    {
        Open();
        // The key is trimmed and lowered before the dictionary lookup, so " P12 " looks for "p12";
        // null becomes "".
        instance?.StartRoutine(instance.FichaDeBanderaCo((platformId ?? "").Trim().ToLowerInvariant()));
    }

    IEnumerator FichaDeBanderaCo(string key)
    {
        float limite = Time.Realtime + 30f;
        while (!territoryDataByPlatform.ContainsKey(key) && Time.Realtime < limite) yield return null;
        // The warning in the else branch covers two cases: the territory did not arrive in time,
        // or it arrived without flags.
        if (territoryDataByPlatform.TryGetValue(key, out var data) && data.Flags.Count > 0)
        {
            yield return new WaitSeconds(1f);
            // data was taken before the pause, so the card uses that object even if the dictionary
            // entry has been replaced meanwhile.
            StartRoutine(ShowFlagPopupCo(key, data.Flags[0], data.FederationId ?? ""));
        }
        else Log.Warning(Tag + "atajo flagpopup: la Plataforma " + key + " no tiene banderas territoriales");
    }
}
