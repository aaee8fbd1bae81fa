using System.Collections;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Network;
using XOL.Core;
using XOL.UI;

// The lucky wheel: the prizes as cards on a ring of eight, and the spin that walks a highlight to the prize won.
public sealed partial class MisionesScreen
{
    /// <summary>The card centres by ring position, clockwise from the top.</summary>
    public static readonly Vector2[] Anillo =
    [
        new(0.5f, 0.7f), new(0.82f, 0.7f), new(0.82f, 0.555f), new(0.82f, 0.41f),
        new(0.5f, 0.41f), new(0.18f, 0.41f), new(0.18f, 0.555f), new(0.18f, 0.7f),
    ];

    static readonly Color Encendida = new(1f, 0.72f, 0.2f, 1f);
    static readonly Color Apagada = new(0.06f, 0.12f, 0.22f, 0.95f);
    static readonly Color Contorno = new(0.35f, 0.9f, 1f, 0.95f);
    static readonly Color ContornoTenue = new(0.35f, 0.9f, 1f, 0.35f);
    static readonly Color Probabilidad = new(0.45f, 0.95f, 1f, 1f);

    void PintarRuleta(JNode body)
    {
        casillas.Clear();
        casillasSpriteOriginal.Clear();
        var premios = Lista(body["Prizes"]);
        for (int i = 0; i < premios.Count; i++)
        {
            var p = premios[i];
            var (x, y) = (Anillo[i % 8].X, Anillo[i % 8].Y);
            var carta = Caja("Premio" + i, cuerpo, new Vector2(x - 0.145f, y - 0.062f), new Vector2(x + 0.145f, y + 0.062f));
            var img = carta.SceneObject.AddComponent<Image>();
            img.RaycastTarget = false;
            var pieza = ZeqKitV3.Pieza("marcha_tarjeta");
            if (pieza != null) ZeqUiKit.Skin(img, pieza, sliced: true);
            casillasSpriteOriginal.Add(pieza);
            var fuerte = carta.SceneObject.AddComponent<Outline>();
            fuerte.EffectColor = Contorno;
            fuerte.EffectDistance = new Vector2(4, -4);
            var tenue = carta.SceneObject.AddComponent<Outline>();
            tenue.EffectColor = ContornoTenue;
            tenue.EffectDistance = new Vector2(-4, 4);

            var premio = p["Reward"];
            var clave = premio.IsObject && premio.Count > 0 ? premio.Keys[0] : "food";
            var icono = Caja("Icono", carta, new Vector2(0.28f, 0.4f), new Vector2(0.72f, 0.93f)).SceneObject.AddComponent<Image>();
            icono.RaycastTarget = false;
            if (Icono(clave) is { } sprite)
            {
                icono.Sprite = sprite;
                icono.PreserveAspect = true;
            }
            else
                icono.SceneObject.SetActive(false);
            Texto(Caja("Cantidad", carta, new Vector2(0.04f, 0.19f), new Vector2(0.96f, 0.42f)), "<b>" + ZeqUiKit.FormatCost(premio) + "</b>", 24,
                Color.White, TextAlignment.MiddleCenter).RichText = true;
            Texto(Caja("Prob", carta, new Vector2(0.04f, 0.03f), new Vector2(0.96f, 0.2f)), Chance(p["Chance"].AsDouble), 20, Probabilidad,
                TextAlignment.MiddleCenter);
            casillas.Add(img);
        }

        Texto(Caja("Centro", cuerpo, new Vector2(0.34f, 0.51f), new Vector2(0.66f, 0.61f)), Loc.T("wheel.odds"), 24, Claro, TextAlignment.MiddleCenter);
        var gratis = body["FreeSpin"].AsBool;
        var boletos = body["Tickets"].AsInt;
        var puede = gratis || boletos > 0;
        Texto(Caja("Giros", cuerpo, new Vector2(0.08f, 0.3f), new Vector2(0.92f, 0.36f)), gratis ? Loc.T("wheel.free") : Loc.T("wheel.tickets", boletos), 30,
            puede ? Verde : Claro, TextAlignment.MiddleCenter);
        var girar = Caja("Girar", cuerpo, new Vector2(0.25f, 0.235f), new Vector2(0.75f, 0.295f));
        if (puede)
            Boton(girar, Loc.T("wheel.spin"), 36, () =>
            {
                if (!girando) StartRoutine(Girar());
            });
        else
            Texto(girar, Loc.T("wheel.none"), 28, Claro, TextAlignment.MiddleCenter);
        Boton(Caja("Volver", cuerpo, new Vector2(0.3f, 0.165f), new Vector2(0.7f, 0.215f)), Loc.T("mission.screen"), 28, () => AbrirModo(Modo.Misiones));
    }

    /// <summary>The icon of a reward key: the resource "UI/V3/res_" + key, else the icon table's; none when neither exists.</summary>
    static Sprite? Icono(string clave) => Resources.Load<Sprite>(ZeqSkinPlaceholder.Ruta + "res_" + clave) ?? ZeqIcons.Get(clave);

    /// <summary>The chance with at most one decimal in the device's number format, and " %".</summary>
    public static string Chance(double porcentaje) => porcentaje.ToString("0.#", Device.Culture) + " %";

    /// <summary>Seconds to wait after highlight <paramref name="k"/> of <paramref name="pasos"/>: from .04 up to .34.</summary>
    public static float Espera(int k, int pasos) => 0.3f * MathF.Pow(k / (float)Math.Max(pasos, 1), 3) + 0.04f;

    /// <summary>
    /// Spins: the server draws, then the highlight walks the ring Index + 3 × n steps, slowing down, and stops
    /// on the prize won; the toast, a player-state refresh and a reload follow.
    /// </summary>
    public IEnumerator Girar()
    {
        girando = true;
        var request = Llamar("wheel_spin", "{}");
        yield return request;
        if (SinRespuesta(request))
        {
            girando = false;
            GameToast.Show(Loc.T("mission.claim_failed"));
            yield return Cargar();
            yield break;
        }
        var body = CuerpoDe(request);
        var n = Math.Max(casillas.Count, 1);
        var pasos = body["Index"].AsInt + 3 * n;
        var resaltado = ZeqKitV3.Pieza("marcha_tarjeta_sel");
        for (int k = 0; k <= pasos; k++)
        {
            Iluminar(k % n, resaltado);
            yield return new WaitSeconds(Espera(k, pasos));
        }
        GameToast.Show(Loc.T("mission.granted", ZeqUiKit.FormatCost(body["Granted"])));
        NakamaConnection.RefreshPlayerState(null);
        yield return new WaitSeconds(1.2f);
        girando = false;
        yield return Cargar();
    }

    /// <summary>Paints card <paramref name="lit"/> highlighted and the others back in their own look; no cards, nothing lit.</summary>
    internal void Iluminar(int lit, Sprite? resaltado)
    {
        for (int i = 0; i < casillas.Count; i++)
        {
            var img = casillas[i];
            if (img == null) continue;
            if (i == lit)
            {
                img.Color = Encendida;
                img.Sprite = resaltado;
            }
            else
            {
                img.Color = Apagada;
                if (casillasSpriteOriginal[i] is { } normal) img.Sprite = normal;
            }
        }
    }
}
