using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;

namespace XOL.UI;

/// <summary>
/// The commander header of the city HUD: the portrait in a square frame, the name on a plate and the gold battle
/// power. It takes the brand logo out of that corner and lays everything out again whenever the screen size changes.
/// Every object it looks for is found by name in its own subtree (the city canvas, which holds the current screen).
/// </summary>
public sealed class ZeqCabeceraComandante : Component
{
    const string Tag = "ZEQ-UI: ";
    const string NombreMarco = "MarcoRetrato";
    const string NombrePlaca = "PlacaNombre";
    const string NombrePotencia = "TextoPotencia";

    public float margenIzquierdo = 18;
    public float margenSuperior = 12;

    public RectTransform? retrato;
    public RectTransform? nombre;
    public RectTransform? placa;
    public RectTransform? potencia;
    public Canvas? canvas;

    /// <summary>Screen width and height at the last layout; (0, 0) until the first frame.</summary>
    public (int ancho, int alto) ultimaPantalla;

    public RectTransform? marco;

    protected override void Start()
    {
        canvas = GetComponentInParent<Canvas>();
        Aplicar();
    }

    protected override void LateUpdate()
    {
        var pantalla = (Screen.Width, Screen.Height);
        if (pantalla == ultimaPantalla) return;
        ultimaPantalla = pantalla;
        Aplicar();
        ActualizarPotencia();
    }

    /// <summary>Lays the header out again from scratch (the power text stays).</summary>
    public void Reaplicar()
    {
        retrato = null;
        nombre = null;
        placa = null;
        marco = null;
        Aplicar();
    }

    /// <summary>Frame, portrait, name, plate and power text in the top-left corner, in local positions inside the portrait's parent.</summary>
    public void Aplicar()
    {
        QuitarLogoDelHud(Transform);

        if (retrato == null) retrato = BuscarRetrato(Transform);
        if (retrato == null) return;
        var padre = retrato.Parent!;

        VestirRetrato(retrato);

        float w = canvas != null ? canvas.RectTransform.Width : 1080f;
        float s = padre is RectTransform rp && rp.Height > 4f ? Math.Clamp(rp.Height, 150f, 176f) : 176f;
        float x0 = 0.4f * margenIzquierdo;

        if (marco == null) marco = Hermano(padre, NombreMarco) ?? CrearMarco(padre);
        ArribaIzquierda(marco, new Vector2(s, s), new Vector2(x0, -4f));
        marco.SetAsLastSibling();

        float c = 0.17f * s;
        ArribaIzquierda(retrato, new Vector2(s - 2 * c, s - 2 * c), new Vector2(c + x0, -4f - c));
        retrato.SetAsLastSibling();

        if (nombre == null)
        {
            nombre = PrimeroDe(Transform, "PlayerName", "NombreJugador", "Name") as RectTransform;
            Log.Info(Tag + "cabecera, nombre encontrado = " + (nombre != null ? "True" : "False"));
        }
        if (nombre != null) ColocarNombre(nombre, padre, s, w);

        Log.Info(Tag + "cabecera del Comandante colocada (retrato " + s.ToString(CultureInfo.InvariantCulture) + " px, pantalla "
                 + Screen.Width + "x" + Screen.Height + ")");
        RegistrarImagenesAnchas();
    }

    /// <summary>Writes the battle power into the header's power text when it changed.</summary>
    public void ActualizarPotencia()
    {
        var texto = potencia != null ? potencia.SceneObject.GetComponent<Engine.UI.Text>() : null;
        if (texto == null) return;
        int valor = PlayerData.battlePower;
        var nuevo = FormatearPotencia(valor);
        if (texto.Value == nuevo) return;
        texto.Value = nuevo;
        Log.Info("ZEQ-UI-HUD1: potencia de combate actualizada = " + valor);
    }

    /// <summary>The gold power label ("Power 1234" in rich text) for a power above 0, else empty.</summary>
    public static string FormatearPotencia(int valor) => valor > 0
        ? "<size=80%><color=#FFD700>" + Loc.T("ui.power_short") + " " + valor.ToString(CultureInfo.InvariantCulture) + "</color></size>"
        : "";

    /// <summary>Removes the brand logo "MarcaLogo" from the subtree of <paramref name="raiz"/>.</summary>
    public static void QuitarLogoDelHud(Transform? raiz)
    {
        var logo = PrimeroDe(raiz, "MarcaLogo");
        if (logo == null) return;
        logo.SceneObject.SetActive(false);
        SceneObject.Destroy(logo.SceneObject);
        Log.Info(Tag + "logo de marca retirado del HUD de la ciudad (la esquina es del Comandante)");
    }

    /// <summary>
    /// The first descendant with one of the names, trying each name over the whole subtree in turn, inactive objects
    /// included. Objects already on their way out (a screen replaced this frame) are not searched.
    /// </summary>
    internal static Transform? PrimeroDe(Transform? raiz, params string[] nombres)
    {
        if (raiz == null) return null;
        foreach (var n in nombres)
        {
            var hallado = Buscar(raiz, t => t.SceneObject.Name == n);
            if (hallado != null) return hallado;
        }
        return null;
    }

    static Transform? Buscar(Transform raiz, Func<Transform, bool> cumple)
    {
        // By index: an enumerator per node visited would be made for each of the HUD's objects at every rebuild.
        for (int i = 0; i < raiz.ChildCount; i++)
        {
            var hijo = raiz.GetChild(i);
            if (hijo.SceneObject.IsDestroyPending || hijo.SceneObject.IsDestroyed) continue;
            if (cumple(hijo)) return hijo;
            var hallado = Buscar(hijo, cumple);
            if (hallado != null) return hallado;
        }
        return null;
    }

    /// <summary>The portrait: the first leaf image inside "Profile Box" that is not ours, else a portrait found by name.</summary>
    static RectTransform? BuscarRetrato(Transform raiz)
    {
        var caja = PrimeroDe(raiz, "Profile Box");
        if (caja != null)
        {
            var hoja = Buscar(caja, t => t.SceneObject.Name != NombrePlaca && t.SceneObject.Name != NombreMarco
                                        && t.SceneObject.GetComponent<Image>() != null && t.ChildCount == 0);
            if (hoja is RectTransform r) return r;
        }
        return PrimeroDe(raiz, "ProfilePic", "Avatar", "Comandante") as RectTransform;
    }

    static void VestirRetrato(RectTransform retrato)
    {
        var sprite = ZeqAvatarJugador.Portada() ?? ZeqKitV3.Pieza("retrato_comandante") ?? Resources.Load<Sprite>(ZeqAvatarJugador.RutaRespaldo);
        var imagen = retrato.SceneObject.GetComponent<Image>();
        if (sprite == null || imagen == null)
        {
            Log.Warning(Tag + "no se encontro Avatar/jungle_commander_bust para la cabecera");
            return;
        }
        imagen.Sprite = sprite;
        imagen.PreserveAspect = true;
        Log.Info(Tag + "cabecera busto reemplazado por jungle_commander_bust (humanoide verde)");
    }

    static RectTransform? Hermano(Transform padre, string nombre)
    {
        var t = padre.Find(nombre);
        return t is RectTransform r && !r.SceneObject.IsDestroyPending ? r : null;
    }

    static RectTransform CrearMarco(Transform padre)
    {
        var o = SceneObject.Create(NombreMarco, padre, typeof(RectTransform), typeof(Image));
        var img = o.GetComponent<Image>()!;
        img.RaycastTarget = false;
        if (!ZeqKitV3.Vestir(img, "marco_icono")) img.Color = new Color(0.05f, 0.1f, 0.18f, 0.95f);
        return (RectTransform)o.Transform;
    }

    static void ArribaIzquierda(RectTransform rt, Vector2 tamano, Vector2 posicion)
    {
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = tamano;
        rt.AnchoredPosition = posicion;
    }

    void ColocarNombre(RectTransform nombre, Transform padreRetrato, float s, float w)
    {
        float ancho = w <= 0 ? 453.6f : MathF.Max(200f, 0.42f * w);
        nombre.AnchorMin = nombre.AnchorMax = new Vector2(0, 1);
        nombre.Pivot = new Vector2(0, 0.5f);
        nombre.SizeDelta = new Vector2(ancho, 40);
        float x = MathF.Max(margenIzquierdo + s + 12f, EsquinaDerechaDelRetrato(nombre.Parent) + 12f);
        float y = -margenSuperior - s / 2f;
        nombre.AnchoredPosition = new Vector2(x, y);
        var texto = nombre.SceneObject.GetComponent<Engine.UI.Text>();
        if (texto != null)
        {
            texto.Alignment = TextAlignment.MiddleLeft;
            texto.AutoSize = true;
            texto.MinSize = 12;
            texto.MaxSize = 24;
            texto.Color = Color.White;
            texto.Overflow = TextOverflow.Ellipsis;
            texto.RaycastTarget = false;
        }

        if (placa == null) placa = Hermano(padreRetrato, NombrePlaca) ?? CrearPlaca(padreRetrato);
        placa.AnchorMin = placa.AnchorMax = new Vector2(0, 1);
        placa.Pivot = new Vector2(0, 0.5f);
        placa.SizeDelta = new Vector2(ancho + 16, 44);
        placa.AnchoredPosition = nombre.AnchoredPosition;
        placa.SetSiblingIndex(Math.Max(0, nombre.GetSiblingIndex() - 1));

        if (potencia == null)
        {
            potencia = CrearPotencia(padreRetrato);
            Log.Info(Tag + "cabecera, creado " + NombrePotencia);
        }
        potencia.AnchorMin = potencia.AnchorMax = new Vector2(0, 1);
        potencia.Pivot = new Vector2(0, 0.5f);
        potencia.SizeDelta = new Vector2(AnchoPotencia, 40);
        potencia.AnchoredPosition = new Vector2(x + ancho + 12, y);
    }

    /// <summary>Room for "Power 9999999" at the text's largest size.</summary>
    const float AnchoPotencia = 200;

    /// <summary>The x of the portrait's top-right corner in the space of <paramref name="espacio"/>, from that space's left edge.</summary>
    float EsquinaDerechaDelRetrato(Transform? espacio)
    {
        if (espacio == null) return float.MinValue;
        Canvas.ForceUpdateCanvases();
        Span<Vector3> esquinas = stackalloc Vector3[4];
        retrato!.GetWorldCorners(esquinas);
        var local = espacio.InverseTransformPoint(esquinas[2]);
        float izquierda = espacio is RectTransform r ? r.Rect.xMin : 0f;
        return local.X - izquierda;
    }

    static RectTransform CrearPlaca(Transform padre)
    {
        var o = SceneObject.Create(NombrePlaca, padre, typeof(RectTransform), typeof(Image));
        var img = o.GetComponent<Image>()!;
        img.Color = new Color(0.03f, 0.06f, 0.12f, 0.55f);
        img.RaycastTarget = false;
        return (RectTransform)o.Transform;
    }

    static RectTransform CrearPotencia(Transform padre)
    {
        var o = SceneObject.Create(NombrePotencia, padre, typeof(RectTransform), typeof(Engine.UI.Text));
        var t = o.GetComponent<Engine.UI.Text>()!;
        t.Alignment = TextAlignment.MiddleLeft;
        t.AutoSize = true;
        t.MinSize = 8;
        t.MaxSize = 16;
        t.Color = new Color(1f, 0.84f, 0f, 1f);
        t.Overflow = TextOverflow.Ellipsis;
        t.RaycastTarget = false;
        t.RichText = true;
        t.Value = "";
        return (RectTransform)o.Transform;
    }

    /// <summary>
    /// Logs every wide, low image on screen ("ZEQ-TAPON: "), the kind of band that covers the header when a template
    /// leaves one behind, and their count.
    /// </summary>
    static void RegistrarImagenesAnchas()
    {
        int cuantas = 0;
        Span<Vector3> esquinas = stackalloc Vector3[4];
        // Only the shown ones count: the walk skips switched-off branches and lists into a table of the live count.
        foreach (var img in SceneObject.FindAll<Image>(includeInactive: false))
        {
            if (img.IsDestroyed || !img.Enabled || !img.SceneObject.ActiveInHierarchy) continue;
            if (!img.RaycastTarget && img.Color.a < 0.06f) continue;
            img.RectTransform.GetWorldCorners(esquinas);
            float alto = esquinas[1].Y - esquinas[0].Y;
            float ancho = esquinas[2].X - esquinas[1].X;
            if (alto <= 10f || ancho <= 0.55f * Screen.Width || alto >= 0.2f * Screen.Height) continue;
            cuantas++;
            Log.Info("ZEQ-TAPON: " + RutaCorta(img.Transform) + " | " + Entero(ancho) + "x" + Entero(alto) + " px | color=" + img.Color
                     + " | sprite=" + (img.Sprite != null ? img.Sprite.Name : "NINGUNO") + " | raycast=" + (img.RaycastTarget ? "True" : "False"));
        }
        Log.Info("ZEQ-TAPON: imagenes anchas y bajas en pantalla = " + cuantas);
    }

    static string Entero(float v) => MathF.Round(v).ToString(CultureInfo.InvariantCulture);

    /// <summary>The name preceded by up to ten ancestors, joined by "/".</summary>
    static string RutaCorta(Transform t)
    {
        var partes = new List<string> { t.SceneObject.Name };
        var p = t.Parent;
        for (int i = 0; i < 10 && p != null; i++, p = p.Parent) partes.Add(p.SceneObject.Name);
        partes.Reverse();
        return string.Join("/", partes);
    }
}
