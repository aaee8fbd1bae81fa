/*
 * Lets the player choose a footprint on the map grid and turns the choice into a move of the
 * player's city or a local test city. Pointer, touch, arrow steps and the initial centring all
 * lead to ActualizarFantasma, which stores in _libre whether the cells are free; a release or
 * confirmation then reads that flag in ColocarCiudad. A move changes the grid before the server
 * answers, and ProcesarRespuestaMover later keeps it or calls Deshacer. The grid normally comes
 * from WorldGrid3D.GridActivo, so cells taken here also count for other users of that grid.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.Network;
using XOL.UI;

namespace XOL.Mapa3D;

/// <summary>
/// The placement of the 3D map: a ghost footprint of 2 × 2 map cells that follows a drag or the arrow steps, shows
/// whether it is free, and on a release or OK either moves the player's city through "worldmap_move_city" (move
/// mode) or places a test city without asking anyone (test mode).
/// </summary>
public sealed class WorldPlacement3D : Component
{
    const string Tag = "ZEQ-MAPA3D: ";

    public int AnchoCelda = 2;
    public int AltoCelda = 2;
    /// <summary>
    /// Longest picking ray in metres; terrain further along the ray is not found. A camera placed
    /// by ColocarVista is about 1.29 times its height from its target, so 200 reaches the target up
    /// to a height of roughly 155 m.
    /// </summary>
    public float RadioRaycast = 200f;
    public int CapaTerreno;
    public SceneObject? PrefabFantasma;
    public Color ColorLibre = new(0f, 0.7f, 0.2f, 0.35f);
    public Color ColorOcupado = new(0.9f, 0.15f, 0.1f, 0.45f);
    public SceneObject? PrefabCiudadPrueba;
    public bool ModoMover;
    /// <summary>
    /// Corner cell of the footprint the player's city holds in the grid. It must match the cells
    /// really taken there, because EsLibreParaMovimiento frees and retakes this footprint on each
    /// check in move mode.
    /// </summary>
    public int CiudadJugadorCeldaX, CiudadJugadorCeldaY;
    /// <summary>
    /// Gates input, the initial ghost, the arrow steps and the confirmation. Clearing it does not
    /// hide a ghost that is already shown; that takes OcultarFantasmaPublico.
    /// </summary>
    public bool Activo { get; set; }
    WorldGrid3D? _grid = WorldGrid3D.GridActivo;
    bool _arrastrando;
    /// <summary>
    /// Corner (lowest x and y) of the footprint under the ghost, not the cell that was pointed at.
    /// </summary>
    int _celdaX, _celdaY;
    /// <summary>
    /// Result of the last check for the ghost's cell. ColocarCiudad trusts it instead of checking
    /// again, so whatever changes the cell has to refresh it through ActualizarFantasma.
    /// </summary>
    bool _libre;
    SceneObject? _fantasma;
    Material? _matFantasma;
    Mesh? _mallaFantasma;
    Camera? _cam = Camera.Main ?? (Camera.AllEnabled.Count > 0 ? Camera.AllEnabled[0] : null);
    public Transform? CiudadVisual;
    /// <summary>The controller that made this placement; it hears the server's answer to a move.</summary>
    internal ZeqMapa3D? Dueno;
    // Where the player's city model stood when the server last agreed with it: a refused move puts it back there.
    Vector3? _posicionConfirmada;

    /// <summary>
    /// Uses the grid found at construction, else the active one at first use, else a new empty
    /// grid. The result is kept, so a later change of GridActivo does not reach this component.
    /// </summary>
    public WorldGrid3D Grid => _grid ??= WorldGrid3D.GridActivo ?? new WorldGrid3D();

    public int CeldaX => _celdaX;
    public int CeldaY => _celdaY;
    public bool Libre => _libre;
    public SceneObject? Fantasma => _fantasma;

    protected override void Update()
    {
        if (!Activo) return;
        // The UI is tested only at the press: a drag that began on the map goes on when the
        // pointer passes over a panel. If the pointer leaves the terrain, the ghost stays on its
        // last cell and a release there still counts.
        if (Input.GetMouseButtonDown(0) && !SobreUI(-1) && ApuntarAlTerreno(out var punto))
        {
            _arrastrando = true;
            Seguir(punto);
        }
        else if (_arrastrando && Input.GetMouseButton(0) && ApuntarAlTerreno(out punto)) Seguir(punto);
        if (Input.GetMouseButtonUp(0) && _arrastrando) Soltar();

        // Only the first touch is followed. The _arrastrando guards keep a touch from starting a
        // drag the pointer branch has already begun, and keep one release from being handled
        // twice, since Soltar clears the flag.
        if (Input.TouchCount > 0)
        {
            var t = Input.GetTouch(0);
            switch (t.Phase)
            {
                case TouchPhase.Began when !_arrastrando && !SobreUI(t.FingerId) && ApuntarAlTerreno(t.Position, out punto):
                    _arrastrando = true;
                    Seguir(punto);
                    break;
                case TouchPhase.Moved when _arrastrando && ApuntarAlTerreno(t.Position, out punto):
                    Seguir(punto);
                    break;
                case TouchPhase.Ended when _arrastrando:
                    Soltar();
                    break;
            }
        }
    }

    void Seguir(Vector3 punto)
    {
        SnapACelda(punto);
        ActualizarFantasma(_celdaX, _celdaY);
    }

    void Soltar()
    {
        _arrastrando = false;
        // In test mode the ghost has done its work at the release. In move mode it stays visible,
        // and ProcesarRespuestaMover hides it once the server accepts.
        if (!ModoMover) OcultarFantasma();
        if (_libre) ColocarCiudad(_celdaX, _celdaY);
    }

    public void MostrarFantasmaInicial()
    {
        if (!Activo || _cam == null) return;
        var centro = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        // With no terrain under the screen centre the ghost starts at the middle of the 1500 m
        // square: 750 / 4 = 187.5 gives cell 187, and so corner 186 for a footprint of 2.
        if (!ApuntarAlTerreno(centro, out var punto)) punto = WorldGrid3D.Origen + new Vector3(750, 0, 750);
        SnapACelda(punto);
        ActualizarFantasma(_celdaX, _celdaY);
    }

    /// <summary>The terrain point under a screen point; other colliders on the way are looked through.</summary>
    public bool ApuntarAlTerreno(Vector2 pantalla, out Vector3 punto)
    {
        punto = Vector3.Zero;
        if (_cam == null) return false;
        var ray = _cam.ScreenPointToRay(pantalla);
        // Hits are compared by distance, so their order does not matter. Infinity doubles as the
        // mark for no terrain hit, in which case punto stays zero and the caller must go by the
        // returned bool.
        float mejor = float.PositiveInfinity;
        foreach (var hit in Physics.RaycastAll(ray, RadioRaycast, CapaTerreno))
            if (hit.Collider is TerrainCollider && hit.Distance < mejor)
            {
                mejor = hit.Distance;
                punto = hit.Point;
            }
        return mejor < float.PositiveInfinity;
    }

    public bool ApuntarAlTerreno(out Vector3 punto) => ApuntarAlTerreno(Input.MousePosition, out punto);

    /// <summary>The corner cell from a world point: the pointed cell is the footprint's cell of larger x and z.</summary>
    public void SnapACelda(Vector3 punto)
    {
        var (cx, cy) = Grid.MundoACelda(punto);
        // For a width of 2, a point 10 m from the origin falls in cell 2 and gives corner 1, so
        // the footprint covers cells 1 and 2. Nothing is clamped here: cell 0 gives corner -1,
        // which Libres reports as not free.
        _celdaX = cx - AnchoCelda / 2;
        _celdaY = cy - AltoCelda / 2;
    }

    /// <summary>Whether the footprint at (x, y) is free; in move mode the player's own footprint does not count.</summary>
    public bool EsLibreParaMovimiento(int x, int y)
    {
        var g = Grid;
        if (!ModoMover) return g.Libres(x, y, AnchoCelda, AltoCelda);
        // The city's own cells are lifted for the test and put back before returning, so that it
        // can shift onto part of its present place: from (10,10) to (11,10) the two footprints
        // share two cells. There must be no exit between these calls, or the city would lose its
        // reservation.
        g.Liberar(CiudadJugadorCeldaX, CiudadJugadorCeldaY, AnchoCelda, AltoCelda);
        bool r = g.Libres(x, y, AnchoCelda, AltoCelda);
        g.Ocupar(CiudadJugadorCeldaX, CiudadJugadorCeldaY, AnchoCelda, AltoCelda);
        return r;
    }

    public void ActualizarFantasma(int x, int y)
    {
        // Refreshes the flag together with the picture, so the colour, the text and what a release
        // will do agree.
        _libre = EsLibreParaMovimiento(x, y);
        // The ghost is built at first use and then reused, shown or hidden by SetActive, until
        // OnDestroy.
        if (_fantasma == null)
            _fantasma = PrefabFantasma != null ? EngineObject.Instantiate(PrefabFantasma, Vector3.Zero, Quaternion.Identity) : CrearFantasmaPorCodigo();
        _fantasma.SetActive(true);
        var pos = Grid.CeldaAMundo(x, y);
        _fantasma.Transform.Position = pos;
        AlinearFantasmaConTerreno(pos);
        // A prefab may carry its renderer on the root, while the ghost built in code has it on the
        // child FantasmaQuad; a ghost with neither is left uncoloured.
        var r = _fantasma.GetComponent<Renderer>() ?? _fantasma.Transform.Find("FantasmaQuad")?.SceneObject.GetComponent<Renderer>();
        if (r != null)
        {
            r.Enabled = true;
            if (r.SharedMaterial != null) r.SharedMaterial.Color = _libre ? ColorLibre : ColorOcupado;
        }
        var texto = _fantasma.GetComponentInChildren<Text>(true);
        if (texto != null)
            texto.Value = Loc.T(ModoMover ? (_libre ? "mapa3d.move_ready" : "mapa3d.move_blocked") : (_libre ? "mapa3d.place_ready" : "mapa3d.place_blocked"));
    }

    /// <summary>
    /// Builds the ghost when no prefab is given: a flat rectangle and a status text under one root.
    /// The mesh and material are kept in fields because destroying the object is not relied on to
    /// release them; OnDestroy does that.
    /// </summary>
    public SceneObject CrearFantasmaPorCodigo()
    {
        var raiz = ZeqMapa3D.LienzoMundo("FantasmaColocacion", null, Vector3.Zero, Vector3.One, new Vector2(100, 100));
        var quad = new SceneObject("FantasmaQuad");
        quad.Transform.SetParent(raiz.Transform, false);
        // Raised 0.1 m so that the rectangle does not lie in the same plane as flat ground and
        // flicker against it.
        quad.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        // Half sizes in metres, with 4 m per cell: 2 cells give 4, so the rectangle measures 8 × 8
        // m around its centre.
        float w = AnchoCelda * 4f / 2f, h = AltoCelda * 4f / 2f;
        _mallaFantasma = new Mesh("FantasmaQuad")
        {
            Vertices = [new(-w, 0, -h), new(w, 0, -h), new(w, 0, h), new(-w, 0, h)],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        _mallaFantasma.RecalculateNormals();
        _mallaFantasma.RecalculateBounds();
        quad.AddComponent<MeshFilter>().SharedMesh = _mallaFantasma;
        var r = quad.AddComponent<MeshRenderer>();
        _matFantasma = new Material(Shader.Find("Sprites/Default") ?? Material.Default.Shader) { Name = "FantasmaQuad", Color = ColorLibre };
        r.SharedMaterial = _matFantasma;
        r.ShadowCastingMode = ShadowCastingMode.Off;
        r.ReceiveShadows = false;

        // A canvas of 300 × 60 units at scale 0.04 comes to 12 × 2.4 m in the world. The text
        // starts empty and ActualizarFantasma fills it.
        var estado = ZeqMapa3D.LienzoMundo("TextoEstado", raiz.Transform, new Vector3(0, 1.5f, 0), new Vector3(0.04f), new Vector2(300, 60));
        estado.AddComponent<ZeqBillboard>();
        UiPiezas.Texto(estado.Transform, "Text", "", new TextStyle(28, Color.White, TextAlignment.MiddleCenter));
        return raiz;
    }

    /// <summary>Tilts the ghost's rectangle across the terrain's normal; on the flat map it lies level.</summary>
    public void AlinearFantasmaConTerreno(Vector3 pos)
    {
        var n = ObtenerNormalTerreno(pos);
        // Straight up comes back when there is no terrain to measure. Flat terrain gives (0,-1,0)
        // instead, so it passes this test and the rectangle is set level again below.
        if (Vector3.DistanceSquared(n, Vector3.UnitY) < 1e-10f) return;
        var quad = _fantasma?.Transform.Find("FantasmaQuad");
        if (quad == null) return;
        // The rectangle's face is its local up: turned from up onto the normal (or its opposite, which is the same plane).
        var up = n.Y < 0 ? -n : n;
        if (up.LengthSquared() < 1e-10f) return;
        // Replaces the whole rotation, so repeated calls do not add up. Only the rectangle turns;
        // the root and its text keep theirs.
        quad.WorldRotation = FromTo(Vector3.UnitY, Vector3.Normalize(up));
    }

    /// <summary>
    /// Shortest rotation from a to b, both of which must be unit vectors. The cross product and 1 +
    /// dot form a quaternion along the half angle: from up to +x it is (0,0,-1,1), normalised to a
    /// quarter turn about -z. Opposite vectors would make all four parts zero, so that case takes a
    /// half turn about x, and equal ones take the identity.
    /// </summary>
    static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var eje = Vector3.Cross(a, b);
        float d = Vector3.Dot(a, b);
        if (eje.LengthSquared() < 1e-12f) return d > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.Normalize(new Quaternion(eje, 1 + d));
    }

    public Vector3 ObtenerNormalTerreno(Vector3 pos)
    {
        var terreno = Terrain.ActiveTerrain;
        var datos = terreno?.Data;
        if (terreno == null || datos == null) return Vector3.UnitY;
        // Metres per height sample, taken from the x size and used for both axes.
        float s = datos.Size.X / datos.HeightmapResolution;
        int i = (int)MathF.Floor((pos.X - ZeqMapa3D.Origen.X) / s);
        int j = (int)MathF.Floor((pos.Z - ZeqMapa3D.Origen.Z) / s);
        int max = datos.HeightmapResolution - 1;
        // Clamping lets positions outside the terrain, and the neighbours of its last sample, read
        // the border height; a slope across that border therefore comes out as zero.
        float Altura(int x, int z) => datos.GetHeight(Math.Clamp(x, 0, max), Math.Clamp(z, 0, max));
        float h0 = Altura(i, j), h1 = Altura(i + 1, j), h2 = Altura(i, j + 1);
        // Cross product of the edges to the +x and +z neighbours, which points downwards;
        // AlinearFantasmaConTerreno flips it. A rise of s over one step in x gives (0.71,-0.71,0),
        // a slope of 45 degrees.
        var n = new Vector3(s * (h1 - h0), -s * s, s * (h2 - h0));
        float l = n.Length();
        return l > 0.00001f ? n / l : Vector3.Zero;
    }

    public void OcultarFantasma() => _fantasma?.SetActive(false);

    public void OcultarFantasmaPublico() => OcultarFantasma();

    /// <summary>Steps the ghost by whole cells, keeping the footprint inside the grid; the city model moves along.</summary>
    public void MoverSeleccion(int dx, int dy)
    {
        if (!Activo) return;
        // The last valid corner is the grid side less the footprint: 375 - 2 = 373. A step past
        // the edge stays on it.
        int x = Math.Clamp(_celdaX + dx, 0, WorldGrid3D.Lado - AnchoCelda);
        int y = Math.Clamp(_celdaY + dy, 0, WorldGrid3D.Lado - AltoCelda);
        _celdaX = x;
        _celdaY = y;
        _libre = EsLibreParaMovimiento(x, y);
        ActualizarFantasma(x, y);
        if (CiudadVisual != null)
        {
            // Recorded before the first preview step moves the model, and not overwritten by later
            // steps, so Deshacer can return it to where it stood before the steps began.
            _posicionConfirmada ??= CiudadVisual.Position;
            CiudadVisual.Position = Grid.CeldaAMundo(x, y);
        }
        Log.Info(Tag + "mover ciudad a celda (" + x + "," + y + ") libre=" + _libre);
    }

    public void ConfirmarSeleccion()
    {
        if (Activo) ColocarCiudad(_celdaX, _celdaY);
    }

    /// <summary>
    /// Acts on the ghost's choice: x and y must be the cell _libre was last worked out for, because
    /// they are not checked again here.
    /// </summary>
    public void ColocarCiudad(int x, int y)
    {
        if (!_libre) return;
        if (ModoMover)
        {
            MoverCiudadJugador(CiudadJugadorCeldaX, CiudadJugadorCeldaY, x, y);
            return;
        }
        Grid.Ocupar(x, y, AnchoCelda, AltoCelda);
        var p = Grid.CeldaAMundo(x, y);
        var modelo = PrefabCiudadPrueba != null ? EngineObject.Instantiate(PrefabCiudadPrueba, p, Quaternion.Identity) : CrearCiudadVisual(p, "Ciudad_" + x + "_" + y);
        modelo.Name = "Ciudad_" + x + "_" + y;
        Dueno?.RegistrarCiudadPrueba(modelo);
        // The cells have just been taken, so a second confirmation without moving the ghost does
        // nothing. The next ActualizarFantasma works the flag out afresh.
        _libre = false;
        Log.Info(Tag + "ciudad colocada en celda (" + x + ", " + y + ")");
    }

    /// <summary>
    /// Reserves the new place at once and lets the answer decide later. Freeing comes before taking
    /// because the footprints may overlap: in a move from (10,10) to (11,10), the reverse order
    /// would leave the shared cells (11,10) and (11,11) free under the city.
    /// </summary>
    public void MoverCiudadJugador(int oldX, int oldY, int newX, int newY)
    {
        var g = Grid;
        g.Liberar(oldX, oldY, AnchoCelda, AltoCelda);
        g.Ocupar(newX, newY, AnchoCelda, AltoCelda);
        CiudadJugadorCeldaX = newX;
        CiudadJugadorCeldaY = newY;
        // The request carries server cells, not map cells: map cell 186 becomes 186 × 4 / 1.25 =
        // 595.2, so 595.
        var payload = Json.Object().Add("x", WorldGrid3D.CeldaAServidor(newX)).Add("y", WorldGrid3D.CeldaAServidor(newY)).ToJson();
        var rpc = ServerCall.Start("worldmap_move_city", payload, Envelope.Root, OnFailure.LogOnly(Tag));
        StartRoutine(ProcesarRespuestaMover(rpc, oldX, oldY, newX, newY));
    }

    /// <summary>An "ok" true keeps the move; anything else puts the city back.</summary>
    internal IEnumerator ProcesarRespuestaMover(ServerCall<JNode> rpc, int oldX, int oldY, int newX, int newY)
    {
        yield return rpc;
        // A transport failure brings no answer to read, so the move is undone without looking for
        // an error text.
        if (rpc.Failure is { Fault: CallFault.Transport })
        {
            Deshacer(oldX, oldY, newX, newY);
            yield break;
        }
        var raiz = rpc.Ok ? rpc.Value : null;
        if (raiz != null && raiz["ok"].IsBool && raiz["ok"].AsBool)
        {
            Log.Info(Tag + "ciudad movida a celda (" + newX + ", " + newY + ")");
            Dueno?.CiudadMovida(newX, newY);
            // Read after CiudadMovida, so a position the controller gives the model there becomes
            // the one a later refusal returns to.
            _posicionConfirmada = CiudadVisual?.Position;
            OcultarFantasmaPublico();
            yield break;
        }
        Deshacer(oldX, oldY, newX, newY);
        var error = raiz != null && raiz["error"].IsPresent ? raiz["error"].AsString : null;
        Log.Warning(Tag + "move_city rechazado: " + (string.IsNullOrEmpty(error) ? "rechazado por servidor" : error));
    }

    /// <summary>
    /// Reverses MoverCiudadJugador, again freeing before taking because of shared cells. The model
    /// is put back only if a position was recorded; dragging moves the ghost alone, so there may be
    /// none.
    /// </summary>
    void Deshacer(int oldX, int oldY, int newX, int newY)
    {
        var g = Grid;
        g.Liberar(newX, newY, AnchoCelda, AltoCelda);
        g.Ocupar(oldX, oldY, AnchoCelda, AltoCelda);
        CiudadJugadorCeldaX = oldX;
        CiudadJugadorCeldaY = oldY;
        if (CiudadVisual != null && _posicionConfirmada is { } p) CiudadVisual.Position = p;
    }

    /// <summary>A test city model: palace, four wall segments, a flag and its label, each piece with its own material.</summary>
    public SceneObject CrearCiudadVisual(Vector3 pos, string nombre)
    {
        var raiz = new SceneObject("CiudadBase");
        raiz.Transform.Position = pos;
        var t = raiz.Transform;
        var piedra = new Color(0.55f, 0.45f, 0.3f, 1f);
        Pieza(t, "Palacio", PrimitiveType.Cube, Vector3.Zero, new Vector3(3, 6, 3), piedra);
        var muralla = new SceneObject("Muralla");
        muralla.Transform.SetParent(t, false);
        // Walls centred at 3.75 m with a thickness of 0.5 m have their outer faces at 4 m,
        // enclosing 8 × 8 m, the size of a 2 × 2 footprint. The east and west walls swap the x and
        // z scales instead of being rotated.
        CrearMuroSegment(muralla.Transform, "MuroN", new Vector3(0, 0, 3.75f), new Vector3(8, 2, 0.5f), Vector3.Zero);
        CrearMuroSegment(muralla.Transform, "MuroS", new Vector3(0, 0, -3.75f), new Vector3(8, 2, 0.5f), Vector3.Zero);
        CrearMuroSegment(muralla.Transform, "MuroE", new Vector3(3.75f, 0, 0), new Vector3(0.5f, 2, 8), Vector3.Zero);
        CrearMuroSegment(muralla.Transform, "MuroO", new Vector3(-3.75f, 0, 0), new Vector3(0.5f, 2, 8), Vector3.Zero);
        var bandera = new SceneObject("Bandera");
        bandera.Transform.SetParent(t, false);
        bandera.Transform.LocalPosition = new Vector3(0, 6, 0);
        Pieza(bandera.Transform, "Asta", PrimitiveType.Cylinder, new Vector3(-0.6f, 0, 0), new Vector3(0.15f, 2, 0.15f), piedra);
        Pieza(bandera.Transform, "Tela", PrimitiveType.Cube, new Vector3(-0.25f, 0.5f, 0), new Vector3(0.7f, 0.6f, 0.05f), new Color(0.85f, 0.15f, 0.15f, 1f));

        var etiqueta = ZeqMapa3D.LienzoMundo("Etiqueta", t, new Vector3(0, 8, 0), new Vector3(0.04f), new Vector2(120, 40));
        EtiquetaMapa.Poner(etiqueta, nombre, new TextStyle(28, Color.White, TextAlignment.MiddleCenter));
        return raiz;
    }

    public void CrearMuroSegment(Transform parent, string nombre, Vector3 pos, Vector3 escala, Vector3 rot)
        => Pieza(parent, nombre, PrimitiveType.Cube, pos, escala, new Color(0.4f, 0.4f, 0.35f, 1f)).Transform.LocalRotation = Rotation.Euler(rot);

    static SceneObject Pieza(Transform padre, string nombre, PrimitiveType tipo, Vector3 pos, Vector3 escala, Color color) =>
        ZeqMapa3D.Pieza(padre, nombre, tipo, pos, escala, new Material(Shader.Find("Standard") ?? Material.Default.Shader) { Name = nombre, Color = color });

    /// <summary>Whether a finger (or the pointer, for a negative id) is over the UI; false without an event system.</summary>
    public bool SobreUI(int fingerId) => fingerId < 0 ? Engine.UI.UiPointer.IsOverUi() : Engine.UI.UiPointer.IsOverUiFinger(fingerId);

    /// <summary>
    /// The material and mesh are set only for a ghost built in code; with a prefab both fields are
    /// still null here.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_fantasma != null) SceneObject.Destroy(_fantasma);
        EngineObject.Destroy(_matFantasma);
        EngineObject.Destroy(_mallaFantasma);
    }
}
