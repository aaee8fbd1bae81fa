/*
 * Draws two of the overlay's four modes from the server's reply. Cargar empties the body, sends
 * the request of the current mode, and Mostrar hands the reply to PintarCapitulo or PintarVip.
 * Both place nodes in cuerpo by anchor fractions counted from the bottom, so Montar must have
 * created it first. Their claim buttons start Cobrar, which sends the claim and then loads again,
 * so a page is redrawn whole and never updated in place. Objetivo and Ventajas only turn reply
 * nodes into localized text and keep no state.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.UI;

// The chapter and VIP pages, drawn into the body below the title.
public sealed partial class MisionesScreen
{
    static readonly Color FilaObjetivo = new(0.03f, 0.08f, 0.15f, 0.9f);

    void PintarCapitulo(JNode body)
    {
        // A finished story needs nothing else from the reply; the title drawn by Limpiar stays
        // above this message.
        if (body["Finished"].AsBool)
        {
            Texto(Caja("Fin", cuerpo, new Vector2(0.08f, 0.45f), new Vector2(0.92f, 0.65f)), Loc.T("chapter.finished"), 40, Claro, TextAlignment.MiddleCenter);
            return;
        }
        Texto(Caja("Numero", cuerpo, new Vector2(0.08f, 0.835f), new Vector2(0.92f, 0.88f)),
            Loc.T("chapter.number", body["Index"].AsInt, body["Total"].AsInt), 32, Claro, TextAlignment.MiddleCenter);

        var id = body["Id"].AsString;
        var cabecera = Caja("Cabecera", cuerpo, new Vector2(0.05f, 0.665f), new Vector2(0.95f, 0.83f));
        Panel(cabecera, "panel", PanelRespaldo).RaycastTarget = false;
        Texto(Caja("Nombre", cabecera, new Vector2(0, 0.66f), new Vector2(1, 0.96f)), Loc.T("chapter." + id + ".name"), 46, Color.White,
            TextAlignment.MiddleCenter).Styles = FontStyles.Bold;
        // TextoLimpio starts out middle-left with side insets of 100 and 16; the alignment and
        // offsets set below replace both for the story.
        var historia = TextoLimpio(cabecera, "Historia", 0.06f, 0.66f, 28, Claro);
        historia.Value = Loc.T("chapter." + id + ".story");
        historia.Alignment = TextAlignment.TopCenter;
        ((RectTransform)historia.Transform).SetOffsets(new Vector2(26, 4), new Vector2(-26, -2));

        // Top edge of the next row. Each row is 0.066 high and the step is 0.074, which leaves a
        // gap of 0.008; three objectives bring it from 0.65 down to 0.428.
        var arriba = 0.65f;
        var objetivos = Lista(body["Objectives"]);
        for (int i = 0; i < objetivos.Count; i++)
        {
            var o = objetivos[i];
            var ok = o["Ok"].AsBool;
            var fila = Caja("Objetivo" + i, cuerpo, new Vector2(0.07f, arriba - 0.066f), new Vector2(0.93f, arriba));
            var img = fila.SceneObject.AddComponent<Image>();
            img.Color = FilaObjetivo;
            img.RaycastTarget = false;
            Texto(Caja("Izq", fila, Vector2.Zero, new Vector2(0.72f, 1)), Objetivo(o), 34, ok ? Verde : Color.White, TextAlignment.MiddleLeft);
            // The reply's Ok flag alone decides between the done text and the count; Current and
            // Required are not compared here.
            var der = Texto(Caja("Der", fila, new Vector2(0.72f, 0), Vector2.One),
                ok ? Loc.T("chapter.done") : o["Current"].AsInt + " / " + o["Required"].AsInt, 32, ok ? Verde : Claro, TextAlignment.MiddleRight);
            der.Styles = FontStyles.Bold;
            arriba -= 0.074f;
        }

        // The reward and the claim button hang from the last row, so they move up or down with the
        // number of objectives. With five, the button's lower edge is at 0.128, still above the
        // close button's top at 0.082.
        var y = arriba - 0.012f;
        Texto(Caja("Premio", cuerpo, new Vector2(0.07f, y - 0.06f), new Vector2(0.93f, y)),
            Loc.T("chapter.reward", ZeqUiKit.FormatCost(body["Reward"])), 32, Dorado, TextAlignment.MiddleCenter);
        var c = y - 0.075f;
        var cobrar = Caja("Cobrar", cuerpo, new Vector2(0.25f, c - 0.065f), new Vector2(0.75f, c));
        if (body["CanClaim"].AsBool)
            Boton(cobrar, Loc.T("chapter.claim"), 36, () => StartRoutine(Cobrar("chapter_claim", "{}")));
        else
            Texto(cobrar, Loc.T("chapter.pending"), 30, Claro, TextAlignment.MiddleCenter);
    }

    /// <summary>An objective's line: a building at a level names the building, any other kind has its own text.</summary>
    public static string Objetivo(JNode o)
    {
        // Type becomes part of the text key, so a new kind of objective needs its own
        // "chapter.obj." entry taking the required amount.
        var tipo = o["Type"].AsString;
        return tipo == "building"
            ? Loc.T("chapter.obj.building", Loc.T("city.building." + o["Key"].AsString), o["Required"].AsInt)
            : Loc.T("chapter.obj." + tipo, o["Required"].AsInt);
    }

    void PintarVip(JNode body)
    {
        var nivel = Caja("Nivel", cuerpo, new Vector2(0.05f, 0.7f), new Vector2(0.95f, 0.86f));
        Panel(nivel, "panel", PanelRespaldo).RaycastTarget = false;
        Texto(Caja("NivelTexto", nivel, new Vector2(0, 0.45f), new Vector2(1, 0.95f)), Loc.T("vip.level", body["Level"].AsInt), 64, Dorado,
            TextAlignment.MiddleCenter).Styles = FontStyles.Bold;

        var puntos = body["Points"];
        var next = body["Next"];
        // A Next that is not an object, or whose level is below 1, counts as the top level: full
        // bar, no next-level block.
        var hayNext = next.IsObject && next["Level"].AsInt >= 1;
        // Total points over the next level's threshold, so 150 of 600 gives 0.25. The floor of 1
        // prevents division by zero, and Barra clamps anything above 1.
        var parte = hayNext ? (float)(puntos.AsDouble / Math.Max(next["Points"].AsDouble, 1)) : 1f;
        Barra(nivel, new Vector2(0.08f, 0.16f), new Vector2(0.92f, 0.3f), parte, new Color(1f, 0.72f, 0.2f, 1f));
        Texto(Caja("Puntos", nivel, new Vector2(0.05f, 0.3f), new Vector2(0.95f, 0.46f)),
            hayNext ? Loc.T("vip.points_next", puntos.AsLong, next["Points"].AsLong, next["Level"].AsInt) : Loc.T("vip.points_max", puntos.AsLong),
            28, Claro, TextAlignment.MiddleCenter);

        // Rich text must be on for the bold tags around the heading.
        Texto(Caja("Ahora", cuerpo, new Vector2(0.07f, 0.55f), new Vector2(0.93f, 0.69f)),
            "<b>" + Loc.T("vip.now") + "</b>\n" + Ventajas(body["Perks"], body["ExtraWheelTickets"].AsInt), 30, Color.White, TextAlignment.TopLeft).RichText = true;
        // Passing 0 tickets leaves the wheel line out of the next level's list.
        if (hayNext)
            Texto(Caja("Siguiente", cuerpo, new Vector2(0.07f, 0.41f), new Vector2(0.93f, 0.55f)),
                "<b>" + Loc.T("vip.next", next["Level"].AsInt) + "</b>\n" + Ventajas(next["Perks"], 0), 30, Claro, TextAlignment.TopLeft).RichText = true;
        Texto(Caja("Como", cuerpo, new Vector2(0.07f, 0.31f), new Vector2(0.93f, 0.41f)), Loc.T("vip.how", body["DailyPoints"].AsLong), 26, Claro,
            TextAlignment.MiddleCenter);

        var cofre = Caja("Cofre", cuerpo, new Vector2(0.2f, 0.235f), new Vector2(0.8f, 0.295f));
        if (body["CanClaimDaily"].AsBool)
            Boton(cofre, Loc.T("vip.daily_claim", ZeqUiKit.FormatCost(body["DailyChest"])), 28, () => StartRoutine(Cobrar("vip_claim_daily", "{}")));
        else
            Texto(cofre, Loc.T("vip.daily_done"), 28, Verde, TextAlignment.MiddleCenter);
        // A mode belongs to one instance, so going back destroys this overlay and opens a new one.
        Boton(Caja("Volver", cuerpo, new Vector2(0.3f, 0.165f), new Vector2(0.7f, 0.215f)), Loc.T("mission.screen"), 28, () => AbrirModo(Modo.Misiones));
    }

    /// <summary>One line per perk in the reply's order, then the wheel tickets; "vip.perk.none" when there is no line.</summary>
    public static string Ventajas(JNode perks, int boletos)
    {
        var lineas = new List<string>();
        // A perks node that is not an object adds no lines, though the tickets can still add
        // theirs.
        if (perks.IsObject)
            foreach (var (clave, valor) in perks)
                lineas.Add(Loc.T("vip.perk." + clave, valor.AsInt));
        if (boletos > 0) lineas.Add(Loc.T("vip.perk.wheel", boletos));
        return lineas.Count == 0 ? Loc.T("vip.perk.none") : string.Join("\n", lineas);
    }
}
