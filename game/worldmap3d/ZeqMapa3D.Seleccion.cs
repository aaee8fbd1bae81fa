/*
 * Turns a tap into a selected map object and runs the card that acts on it. DetectarToqueSeleccion
 * picks an object and passes it to MostrarPanelSeleccion, which stores it as the selection, builds
 * the card if needed, writes its text, places the ring and shows the buttons that suit the target.
 * The button actions read that stored selection, so they must take what they need from it before
 * DestruirPanelSeleccion clears it. Selecting the player's own city also starts a blink, whose
 * temporary materials are tracked in a list so that they can be undone at any point.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.UI;
using Entidad = XOL.Network.WorldmapApi.WorldmapEntity;

namespace XOL.Mapa3D;

/// <summary>
/// The tap pick, the selection card and its hand-overs, the ring and the blink of the player's city. Every hand-over
/// takes the target's cell, kind and id from its server record, never from where its model stands.
/// </summary>
public sealed partial class ZeqMapa3D
{
    /// <summary>
    /// The colour the blink moves towards.
    /// </summary>
    static readonly Color Oro = new(1f, .82f, .15f, 1f);
    /// <summary>
    /// The outer corners of the card's bottom row, as fractions of the card. They are used both
    /// when the buttons are built and when they are rearranged, which keeps the two layouts
    /// aligned.
    /// </summary>
    static readonly Vector2 FilaIzq = new(.04f, .08f), FilaDer = new(.96f, .36f);

    /// <summary>The gather and attack hand-over to the march panel; subsystem 8 may attach its own.</summary>
    public static Action<int, int, string, string, int, bool, string, string> AbrirPanelMarcha { get => E.AbrirMarcha; set => E.AbrirMarcha = value; }

    /// <summary>The rally hand-over to the rally panel.</summary>
    public static Action<int, int, string, string> AbrirPanelRally { get => E.AbrirRally; set => E.AbrirRally = value; }

    /// <summary>Reviewing the player's own city.</summary>
    public static Action AbrirInfoCiudad { get => E.AbrirInfoCiudad; set => E.AbrirInfoCiudad = value; }

    /// <summary>Selects what a finger or click lands on, in the frame it goes down.</summary>
    public void DetectarToqueSeleccion()
    {
        // In placement mode taps belong to placing a city, so nothing is selected.
        if (_colocacionActiva || _camaraMapa == null) return;
        int toques = Input.TouchCount;
        var punto = toques > 0 ? Input.GetTouch(0).Position : Input.MousePosition;
        // Two or more fingers give false, so a second finger landing does not select. The mouse is
        // read only when there is no touch, which keeps one tap from counting twice.
        bool baja = toques == 1 ? Input.GetTouch(0).Phase == TouchPhase.Began : toques == 0 && Input.GetMouseButtonDown(0);
        if (!baja) return;
        // Without this a press on the card or the HUD would also select whatever lies behind it on
        // the map.
        if (Engine.UI.UiPointer.IsOverUi(punto)) return;

        var ray = _camaraMapa.ScreenPointToRay(punto);
        // Hits that belong to no selectable object, for which the root lookup gives null, are
        // passed over, so the search goes on to the remaining hits.
        foreach (var hit in Physics.RaycastAll(ray, 500f))
        {
            var raiz = ObtenerRaizCiudad(hit.Transform);
            if (raiz == null) continue;
            var nombre = NombreVisible(raiz);
            MostrarPanelSeleccion(raiz, nombre);
            Log.Info(Tag + "selección " + nombre);
            return;
        }

        // When the ray finds nothing, the nearest object on screen within 90 pixels is taken. The
        // same distance runs through all three lists: a city 60 away loses to a platform 45 away,
        // and an entity also at 45 does not replace the platform.
        float mejor = 90f;
        SceneObject? elegido = null;
        Candidatos(_ciudades, 2f, punto, ref mejor, ref elegido);
        Candidatos(_plataformas, 2f, punto, ref mejor, ref elegido);
        Candidatos(_entidades, 1.5f, punto, ref mejor, ref elegido);
        if (elegido == null) return;
        var visible = NombreVisible(elegido);
        MostrarPanelSeleccion(elegido, visible);
        Log.Info(Tag + "selección por proximidad " + visible);
    }

    /// <summary>
    /// Needs a map camera, which the caller has checked. The aim point is raised by the given
    /// height so that the distance is measured to the model's body and not to its foot.
    /// </summary>
    void Candidatos(List<SceneObject> lista, float alto, Vector2 punto, ref float mejor, ref SceneObject? elegido)
    {
        foreach (var o in lista)
        {
            if (o == null) continue;
            var s = _camaraMapa!.WorldToScreenPoint(o.Transform.Position + new Vector3(0, alto, 0));
            // A point behind the camera still projects to screen coordinates, so without this test
            // an unseen object could win.
            if (s.Z <= 0) continue;
            float d = Vector2.Distance(new Vector2(s.X, s.Y), punto);
            if (d < mejor)
            {
                mejor = d;
                elegido = o;
            }
        }
    }

    /// <summary>The name a map object is shown by: its label, a platform's localised name, or its object name.</summary>
    public string NombreVisible(SceneObject? obj)
    {
        if (obj == null) return "";
        // City and entity labels carry this name. A platform's is called "EtiquetaPlat", so
        // platforms fall through to the lookup by id below.
        var etiqueta = obj.Transform.Find("Etiqueta");
        var texto = etiqueta?.SceneObject.GetComponentInChildren<Text>(true);
        if (texto != null && !string.IsNullOrEmpty(texto.Value)) return texto.Value;
        const string prefijo = "Plataforma_";
        if (obj.Name.StartsWith(prefijo, StringComparison.Ordinal))
        {
            var nombre = Loc.T("map.platform." + obj.Name[prefijo.Length..]);
            // A result that opens with "[" is treated as no translation, and the object's own name
            // is returned instead.
            if (!nombre.StartsWith('[')) return nombre;
        }
        return obj.Name.Replace("Ciudad_", "");
    }

    public void MostrarPanelSeleccion(SceneObject obj, string nombre)
    {
        // Set first, because the text update below reads the selection to tell an entity from a
        // city or platform.
        _objetoSeleccionado = obj;
        if (_panelSeleccion == null) CrearPanelSeleccion();
        ActualizarPanelSeleccion(nombre);
        MostrarAnilloSeleccion(obj);
        if (obj == _ciudadJugadorGO)
        {
            // The old blink has to be undone before the new one starts; otherwise the new one
            // would save the blinking copies as the city's real materials.
            DetenerParpadeo();
            _parpadeoCiudad = StartRoutine(ParpadearCiudad(obj, 3f));
        }
        // Still null when there is no HUD canvas to hold the card. The ring and the blink have
        // already been applied by then.
        if (_panelSeleccion == null) return;

        // An entity record takes precedence, so an object found in both tables is treated as an
        // entity.
        bool entidad = _entidadPorGO.TryGetValue(obj, out var ent);
        bool ciudad = !entidad && _ciudadPorGO.ContainsKey(obj);
        bool miCiudad = obj == _ciudadJugadorGO;
        var linea = Tag + "ficha " + obj.Name + " entidad=" + entidad + " ciudad=" + ciudad + " miCiudad=" + miCiudad + " dictCiudades=" + _ciudadPorGO.Count;
        if (ciudad) linea += " kind=" + _ciudadPorGO[obj].Kind;
        Log.Info(linea);

        var kind = ent?.Kind ?? "";
        bool ciudadAjena = ciudad && !miCiudad;
        // Calling a rally takes a federation rank of at least 3 and no rally already open.
        bool rango = PlayerData.FederationRank >= 3 && !PlayerData.HasOpenRally;
        AlternarBotonPanel("BtnRevisar", !entidad);
        AlternarBotonPanel("BtnExplorar", !entidad);
        // A mine with nothing left offers no gathering.
        AlternarBotonPanel("BtnRecolectar", entidad && kind is "mine" or "supermine" && ent!.Amount > 0);
        // A boss gets no attack button and can be met by rally alone. For a rank 3 player without
        // an open rally, a beast shows attack and rally, a foreign city also review and explore,
        // and a platform just review and explore.
        AlternarBotonPanel("BtnAtacar", entidad && kind is "ruin" or "beast" || ciudadAjena);
        AlternarBotonPanel("BtnConvocarRally", rango && (ciudadAjena || entidad && kind is "beast" or "boss"));

        // On a foreign city review, explore and attack share the bottom row, so that none covers another.
        if (ciudadAjena)
        {
            Anclar("BtnRevisar", FilaIzq, new Vector2(.34f, .36f));
            Anclar("BtnExplorar", new Vector2(.35f, .08f), new Vector2(.65f, .36f));
            Anclar("BtnAtacar", new Vector2(.66f, .08f), FilaDer);
        }
        else
        {
            // The card is reused from one selection to the next, so the default places are
            // restored here. Explore and attack overlap in this layout, which works because
            // explore needs a target that is no entity and attack, outside foreign cities, needs
            // one.
            Anclar("BtnRevisar", FilaIzq, new Vector2(.36f, .36f));
            Anclar("BtnExplorar", new Vector2(.64f, .08f), FilaDer);
            Anclar("BtnAtacar", new Vector2(.52f, .08f), FilaDer);
        }
        // Shown last, once the text, buttons and positions match the new target.
        _panelSeleccion.SetActive(true);
    }

    /// <summary>
    /// Moves the anchors alone. The offsets were zeroed when the button was built, so it fills the
    /// new area exactly; an unknown name does nothing.
    /// </summary>
    void Anclar(string hijo, Vector2 min, Vector2 max)
    {
        if (_panelSeleccion?.Transform.Find(hijo) is RectTransform rt) rt.SetAnchors(min, max);
    }

    public void ActualizarPanelSeleccion(string nombre)
    {
        if (_panelSeleccion == null) CrearPanelSeleccion();
        if (_panelSeleccion == null) return;
        // Kept for RevisarSeleccion, which shows it in a toast.
        _nombreSeleccionado = nombre;
        var texto = _panelSeleccion.Transform.Find("DetalleSeleccion")?.SceneObject.GetComponent<Text>();
        if (texto == null) return;

        string cabeza, cola = "";
        if (_objetoSeleccionado != null && _entidadPorGO.TryGetValue(_objetoSeleccionado, out var ent))
        {
            cabeza = TipoEntidad(ent.Kind);
            cola = "\n" + Loc.T("ui.level_label") + " " + ent.Level.ToString(CultureInfo.InvariantCulture);
            // The remaining amount is added for mines, the kinds that can be gathered.
            if (ent.Kind is "mine" or "supermine") cola += "   " + ent.Amount.ToString(CultureInfo.InvariantCulture);
        }
        else cabeza = Loc.T(_objetoSeleccionado != null && _objetoSeleccionado.Name.StartsWith("Ciudad_", StringComparison.Ordinal) ? "mapa3d.sel.ciudad" : "mapa3d.sel.plataforma");

        var p = _objetoSeleccionado?.Transform.Position ?? Vector3.Zero;
        // The cell shown is computed from where the model stands and is for reading only; marches
        // and rallies use the record's X and Y. Floor then clamp keeps it on the map: 25.7 cells
        // from the origin reads 25, and 1200.3 reads 1199.
        int x = Math.Clamp((int)MathF.Floor((p.X - Origen.X) / WorldGrid3D.MetrosPorCeldaServidor), 0, 1199);
        int y = Math.Clamp((int)MathF.Floor((p.Z - Origen.Z) / WorldGrid3D.MetrosPorCeldaServidor), 0, 1199);
        texto.Value = cabeza + ": " + nombre + "\nX:" + x.ToString(CultureInfo.InvariantCulture) + "  Y:" + y.ToString(CultureInfo.InvariantCulture) + cola;
    }

    /// <summary>Builds the card hidden under the HUD; nothing when one exists.</summary>
    public void CrearPanelSeleccion()
    {
        if (_panelSeleccion != null || _hudCanvas == null) return;
        var panel = SceneObject.Create("PanelSeleccion", _hudCanvas.Transform, typeof(RectTransform), typeof(Image));
        var rt = (RectTransform)panel.Transform;
        // Anchored to fractions of the canvas with no extra size, so the card covers the middle
        // half of the width and 13% of the height at any resolution.
        rt.SetAnchors(new Vector2(.25f, .425f), new Vector2(.75f, .555f));
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        var fondo = panel.GetComponent<Image>()!;
        fondo.Color = new Color(.04f, .1f, .18f, .94f);
        // The background takes pointer hits, so a tap between the buttons counts as being over the
        // UI and does not reach the map.
        fondo.RaycastTarget = true;

        var cerrar = SceneObject.Create("BtnCerrar", panel.Transform, typeof(RectTransform), typeof(Image), typeof(Button));
        Anclas(cerrar, new Vector2(.93f, .72f), new Vector2(.99f, .96f));
        cerrar.GetComponent<Image>()!.Color = new Color(.55f, .12f, .12f, 1f);
        // Closing destroys the card instead of hiding it, and the next selection builds a new one.
        cerrar.GetComponent<Button>()!.OnClick.AddListener(DestruirPanelSeleccion);
        UiPiezas.Texto(cerrar.Transform, "X", "X", new TextStyle(24, Color.White, TextAlignment.MiddleCenter));

        var detalle = UiPiezas.Texto(panel.Transform, "DetalleSeleccion", Loc.T("mapa3d.sel.tap"), new TextStyle(24, Color.White, TextAlignment.MiddleCenter) { AutoSize = true }).SceneObject;
        Anclas(detalle, new Vector2(.04f, .42f), new Vector2(.92f, .94f));
        var t = detalle.GetComponent<Text>()!;
        t.MinSize = 16;
        t.MaxSize = 30;

        // Review and gather start at the same left corner, explore and attack end at the same
        // right one. MostrarPanelSeleccion decides which are visible and moves those that would
        // collide.
        CrearBotonFicha(panel, "BtnRevisar", Loc.T("mapa3d.sel.revisar"), FilaIzq, new Vector2(.36f, .36f), new Color(.1f, .35f, .6f, 1f), RevisarSeleccion);
        CrearBotonFicha(panel, "BtnExplorar", Loc.T("mapa3d.sel.explorar"), new Vector2(.64f, .08f), FilaDer, new Color(.12f, .48f, .24f, 1f), ExplorarSeleccion);
        CrearBotonFicha(panel, "BtnRecolectar", Loc.T("ui.gather"), FilaIzq, new Vector2(.48f, .36f), new Color(.2f, .6f, .2f, 1f), RecolectarSeleccion);
        CrearBotonFicha(panel, "BtnAtacar", Loc.T("ui.attack"), new Vector2(.52f, .08f), FilaDer, new Color(.7f, .2f, .2f, 1f), AtacarSeleccion);
        CrearBotonFicha(panel, "BtnConvocarRally", Loc.T("rally.convocar"), new Vector2(.04f, .44f), new Vector2(.96f, .72f), new Color(.6f, .4f, .8f, 1f), ConvocarRallySeleccion);
        // Stored before the calls below, because AlternarBotonPanel looks the buttons up through
        // this field and would do nothing while it is null.
        _panelSeleccion = panel;
        AlternarBotonPanel("BtnRecolectar", false);
        AlternarBotonPanel("BtnAtacar", false);
        AlternarBotonPanel("BtnConvocarRally", false);
        panel.SetActive(false);
        Log.Info(Tag + "ficha de selección VeV creada");
    }

    /// <summary>
    /// Zero size and offset make the rectangle match its anchors exactly, which Anclar later relies
    /// on.
    /// </summary>
    static void Anclas(SceneObject o, Vector2 min, Vector2 max)
    {
        var rt = (RectTransform)o.Transform;
        rt.SetAnchors(min, max);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// The name is the key by which AlternarBotonPanel and Anclar find the button again, so it has
    /// to match the strings used there.
    /// </summary>
    public void CrearBotonFicha(SceneObject panel, string nombre, string texto, Vector2 min, Vector2 max, Color color, Action onClick)
    {
        var o = SceneObject.Create(nombre, panel.Transform, typeof(RectTransform), typeof(Image), typeof(Button));
        Anclas(o, min, max);
        o.GetComponent<Image>()!.Color = color;
        o.GetComponent<Button>()!.OnClick.AddListener(onClick);
        var t = UiPiezas.Texto(o.Transform, "Text", texto, new TextStyle(30, Color.White, TextAlignment.MiddleCenter) { AutoSize = true }).SceneObject;
        ((RectTransform)t.Transform).Stretch(4, 2, 4, 2);
        var text = t.GetComponent<Text>()!;
        text.Styles = FontStyles.Bold;
        // The label shrinks from 30 down to 14 to fit, which leaves room for longer translations
        // and for the narrower foreign-city layout.
        text.MinSize = 14;
        text.MaxSize = 30;
    }

    public void AlternarBotonPanel(string nombre, bool visible) => _panelSeleccion?.Transform.Find(nombre)?.SceneObject.SetActive(visible);

    /// <summary>
    /// Clears the selection as well as the card, so an action that still needs the target must read
    /// it first. A running blink is not stopped here and ends by itself.
    /// </summary>
    public void DestruirPanelSeleccion()
    {
        if (_panelSeleccion != null) SceneObject.Destroy(_panelSeleccion);
        _panelSeleccion = null;
        _objetoSeleccionado = null;
        _nombreSeleccionado = null;
        OcultarAnilloSeleccion();
        Log.Info(Tag + "panel de selección cerrado");
    }

    public void MostrarAnilloSeleccion(SceneObject? obj)
    {
        if (obj == null) return;
        // One ring is made on first use and then moved, resized and recoloured for each selection.
        if (_anilloSeleccion == null)
        {
            var o = new SceneObject("AnilloSeleccion");
            _anilloSeleccion = o.AddComponent<LineRenderer>();
            // Points are relative to the ring's own centre, so setting its position moves the
            // whole circle.
            _anilloSeleccion.UseWorldSpace = false;
            _anilloSeleccion.Loop = true;
            _anilloSeleccion.PositionCount = 48;
            var shader = Shader.Find("Sprites/Default");
            if (shader != null) _anilloSeleccion.SharedMaterial = Anillo(shader);
            SinSombras(_anilloSeleccion);
        }
        // The player's own city gets a wider, thicker, golden ring; other targets get a green one.
        bool propia = obj == _ciudadJugadorGO;
        float radio = propia ? 7f : 5.5f;
        _anilloSeleccion.SetWidth(propia ? 0.9f : 0.55f, propia ? 0.9f : 0.55f);
        var color = propia ? new Color(1f, .85f, .2f, .95f) : new Color(.25f, 1f, .45f, .8f);
        _anilloSeleccion.StartColor = _anilloSeleccion.EndColor = color;
        _anilloSeleccion.SceneObject.SetActive(true);
        // Placed at the object's position at this moment and not parented to it. The small lift
        // keeps the line off the ground.
        _anilloSeleccion.Transform.Position = obj.Transform.Position + new Vector3(0, 0.15f, 0);
        for (int i = 0; i < 48; i++)
        {
            // The 48 points are 7.5 degrees apart, so point 12 lies at 90 degrees, straight along
            // Z. Looping joins the last to the first, and the count must equal PositionCount.
            float a = i * 2f * MathF.PI / 48f;
            _anilloSeleccion.SetPosition(i, new Vector3(radio * MathF.Cos(a), 0, radio * MathF.Sin(a)));
        }
    }

    Material Anillo(Shader shader)
    {
        var m = new Material(shader) { Name = "AnilloSeleccion" };
        // Registered with the map's own materials, so it is destroyed with them and not when the
        // ring is hidden.
        _materialesPropios.Add(m);
        return m;
    }

    public void OcultarAnilloSeleccion() => _anilloSeleccion?.SceneObject.SetActive(false);

    /// <summary>
    /// Looks the city up afresh, then rings it without selecting it or opening the card.
    /// </summary>
    public void ResaltarMiCiudad()
    {
        BuscarCiudadJugador();
        if (_ciudadJugadorGO == null) return;
        MostrarAnilloSeleccion(_ciudadJugadorGO);
        Log.Info(Tag + "ciudad del jugador alumbrada en " + _ciudadJugadorGO.Transform.Position);
    }

    // ---- the blink: private copies of the city's materials, so no other map object blinks along ----

    readonly List<(Renderer Renderer, Material?[] Originales, Material[] Copias, Color[] Colores)> _parpadeo = new();

    public IEnumerator ParpadearCiudad(SceneObject ciudad, float duracion)
    {
        if (ciudad == null) yield break;
        // Undoes any blink still in place, so the materials read below are the city's own.
        RestaurarParpadeo();
        foreach (var r in ciudad.GetComponentsInChildren<Renderer>(true))
        {
            var originales = r.SharedMaterials;
            var copias = new Material[originales.Length];
            var colores = new Color[originales.Length];
            for (int i = 0; i < originales.Length; i++)
            {
                // An empty slot counts as white and gets a plain default material, so the copies
                // line up one to one with the originals.
                colores[i] = originales[i]?.Color ?? Color.White;
                copias[i] = originales[i] is { } m ? new Material(m) { Name = m.Name + " (parpadeo)" } : new Material(Material.Default.Shader);
            }
            r.SharedMaterials = copias;
            // Recorded as soon as the copies are assigned, so that RestaurarParpadeo can undo them
            // even if the routine is stopped midway.
            _parpadeo.Add((r, originales, copias, colores));
        }
        Log.Info(Tag + "parpadeo ciudad del jugador " + ciudad.Name);
        float t = 0;
        while (t < duracion && ciudad != null)
        {
            t += Time.Delta;
            // The sine is mapped to 0 to 1 and cut to 0.85, so the city never turns fully gold. It
            // peaks first at about 0.17 s and repeats every 0.70 s, roughly four blinks in 3 s.
            float k = Math.Clamp((MathF.Sin(9f * t) + 1f) * 0.5f * 0.85f, 0f, 1f);
            foreach (var (r, _, copias, colores) in _parpadeo)
            {
                // A renderer can be destroyed while the blink runs; the others carry on.
                if (r == null) continue;
                for (int i = 0; i < copias.Length; i++)
                {
                    var c = colores[i];
                    // Blended from the saved colour and not from the current one, so the steps do
                    // not add up. A red of 0.2 with k = 0.5 gives 0.6.
                    copias[i].Color = new Color(c.r + (Oro.r - c.r) * k, c.g + (Oro.g - c.g) * k, c.b + (Oro.b - c.b) * k, c.a + (Oro.a - c.a) * k);
                }
            }
            yield return null;
        }
        RestaurarParpadeo();
        _parpadeoCiudad = null;
    }

    /// <summary>
    /// A stopped routine never reaches its own clean-up, so the materials are restored here.
    /// </summary>
    void DetenerParpadeo()
    {
        if (_parpadeoCiudad != null) StopRoutine(_parpadeoCiudad);
        _parpadeoCiudad = null;
        RestaurarParpadeo();
    }

    /// <summary>Puts each blinking renderer's own materials back and destroys the copies.</summary>
    void RestaurarParpadeo()
    {
        foreach (var (r, originales, copias, _) in _parpadeo)
        {
            if (r != null) r.SharedMaterials = originales;
            // Copies are destroyed even when their renderer is gone, since nothing else holds
            // them. The originals are left alone because other objects may share them.
            foreach (var c in copias) EngineObject.Destroy(c);
        }
        _parpadeo.Clear();
    }

    // ---- card actions ----

    public void RevisarSeleccion()
    {
        if (_objetoSeleccionado == null) return;
        if (_objetoSeleccionado == _ciudadJugadorGO)
        {
            Log.Info(Tag + "Revisar ciudad propia -> CityInfoScreen");
            // Runs through Log.Guard with a label naming the call. The card stays open in this
            // action, for the own city and for other targets alike.
            Log.Guard(AbrirInfoCiudad, Tag + "CityInfoScreen.Open");
            return;
        }
        Log.Info(Tag + "Revisar " + _nombreSeleccionado);
        GameToast.Show(_nombreSeleccionado);
    }

    public void ExplorarSeleccion()
    {
        if (_objetoSeleccionado == null) return;
        if (_objetoSeleccionado == _ciudadJugadorGO)
        {
            Log.Info(Tag + "Explorar mi ciudad → volver a la ciudad 3D");
            DestruirPanelSeleccion();
            VolverACiudad();
            return;
        }
        // Read before the card is closed, because closing it sets the selection to null.
        var p = _objetoSeleccionado.Transform.Position;
        DestruirPanelSeleccion();
        CentrarCamaraEn(p, 90f);
    }

    public void RecolectarSeleccion()
    {
        // Accepts entities only; a city or platform has no record in this table.
        if (_objetoSeleccionado == null || !_entidadPorGO.TryGetValue(_objetoSeleccionado, out var e)) return;
        Log.Info(Tag + "recolectar " + e.Kind + " " + e.Id);
        DestruirPanelSeleccion();
        // The handler is taken into a local before the call. It receives the record's real kind,
        // "mine" or "supermine", and then the fixed word "mine" for both.
        var abrir = AbrirPanelMarcha;
        Log.Guard(() => abrir(e.X, e.Y, e.Kind ?? "", "mine", 0, false, "", ""), Tag + "MarchPanel.Open");
    }

    /// <summary>The record behind the selection, an entity's before a city's; none for the player's own city.</summary>
    Entidad? RegistroObjetivo()
    {
        // The own city is turned away even if it has a record, so it can be neither attacked nor
        // rallied against. A platform is in neither table and gives null, which makes both actions
        // do nothing.
        if (_objetoSeleccionado == null || _objetoSeleccionado == _ciudadJugadorGO) return null;
        if (_entidadPorGO.TryGetValue(_objetoSeleccionado, out var e)) return e;
        return _ciudadPorGO.TryGetValue(_objetoSeleccionado, out var c) ? c : null;
    }

    public void AtacarSeleccion()
    {
        if (RegistroObjetivo() is not { } e) return;
        Log.Info(Tag + "atacar " + e.Kind + " " + e.Id);
        DestruirPanelSeleccion();
        var abrir = AbrirPanelMarcha;
        // The kind is passed twice, where gathering passes "mine" the second time. The record
        // stays valid after the card is closed because it was taken into e first.
        Log.Guard(() => abrir(e.X, e.Y, e.Kind ?? "", e.Kind ?? "", 0, false, "", ""), Tag + "MarchPanel.Open");
    }

    public void ConvocarRallySeleccion()
    {
        if (RegistroObjetivo() is not { } e) return;
        Log.Info(Tag + "convocar rally contra " + e.Kind + " " + e.Id + " en " + e.X + "," + e.Y);
        DestruirPanelSeleccion();
        var abrir = AbrirPanelRally;
        // Unlike the march, the rally is given the record's id as well as its cell and kind; a
        // null kind or id becomes an empty string.
        Log.Guard(() => abrir(e.X, e.Y, e.Kind ?? "", e.Id ?? ""), Tag + "RallyPanel.Open");
    }
}
