using System.Numerics;
using Engine;
using XOL;
using XOL.Buildings;
using XOL.Network;
using XOL.UI;

/// <summary>
/// The city's life: a small crowd of soldiers walking around the palace and the open buildings, more of them as
/// the player trains troops; the squad that leaves the city when a march is sent; the queued city notices; and,
/// in development builds, the city scene's diagnostics. Everything here is local and visual.
/// </summary>
public sealed partial class ZeqTropasCiudad : Component
{
    public static readonly string[] Modelos = ["TropaVanguardia", "TropaCentro", "TropaRetaguardia", "TropaEspecial"];
    public static readonly float[] Alturas = [2.07f, 2.07f, 2.07f, 2.07f];
    public const int TropasPorRobot = 150;
    public const int Maximo = 12;
    public const string RutaRutas = "Ciudad/rutas";

    /// <summary>What the class keeps across scene loads, per game.</summary>
    sealed class Clase
    {
        public bool prueba;
        public readonly List<string> avisos = new();
        public bool pelotonoPendiente;
    }

    static Clase S => GameState.Current.Records<Clase>();

    /// <summary>The switch of the city's performance test; once on it stays on for the game.</summary>
    public static bool PruebaRendimiento { get => S.prueba; set => S.prueba = value; }

    /// <summary>The city notices waiting to be shown, oldest first.</summary>
    public static IReadOnlyList<string> AvisosEnCola => S.avisos;

    /// <summary>A squad is to leave the city at the next population.</summary>
    public static bool PelotónPendiente => S.pelotonoPendiente;

    /// <summary>One figure walking the city (or leaving it with the squad).</summary>
    public sealed class Robot
    {
        public Transform t = null!;
        public Animation? an;
        public string andar = "", quieto = "", arma = "";
        public int destino;
        public float pausa;
        public int sentido = 1;
        public readonly List<(Transform arma, Transform hueso)> armas = new();
        public int listo;
        public float vel;
        public List<Vector3>? ruta;
        public bool pelotón;
    }

    /// <summary>A weapon a model carries: the model "Asedio/Arma" + <paramref name="nombre"/> in the bone <paramref name="hueso"/>, sized <paramref name="largo"/> × the figure's height.</summary>
    public readonly record struct PlanArma(string nombre, string hueso, float largo);

    readonly List<Robot> robots = new();
    readonly List<Vector3> frentes = new();
    readonly List<Bounds> cajasEdificios = new();
    readonly List<List<Vector3>> rutasMundo = new();
    float talla = 1f;
    float velocidad = 1f;
    float giroModelo = 0f;
    bool montado;
    int capa = 0;
    Bounds cajaRonda;
    Vector3 centroRonda;
    float proximoAviso;

    public IReadOnlyList<Robot> Robots => robots;
    public IReadOnlyList<Vector3> Frentes => frentes;
    public IReadOnlyList<Bounds> CajasEdificios => cajasEdificios;
    public IReadOnlyList<IReadOnlyList<Vector3>> Rutas => rutasMundo;
    public float Talla => talla;
    public bool Montado => montado;
    public Bounds CajaRonda => cajaRonda;

    /// <summary>Puts the walking troops into the city unless an active object already carries them.</summary>
    public static void Montar()
    {
        foreach (var z in SceneObject.FindAll<ZeqTropasCiudad>(includeInactive: false))
            if (z.SceneObject.ActiveInHierarchy) return;
        new SceneObject("TropasCiudad").AddComponent<ZeqTropasCiudad>();
    }

    /// <summary>A march was sent: the next population of the city troops sends a squad out of the city.</summary>
    public static void SalirPelotón() => S.pelotonoPendiente = true;

    /// <summary>Queues a city notice unless the same text is already waiting.</summary>
    public static void Avisar(string texto)
    {
        var avisos = S.avisos;
        if (!avisos.Contains(texto)) avisos.Add(texto);
    }

    bool modelosListos;

    protected override void Update()
    {
        if (!montado)
        {
            // The templates take the first frame; the copies start in the next.
            bool plantillasAhora = !modelosListos;
            if (plantillasAhora) PrepararModelos();
            var doc = NakamaConnection.PlayerState;
            if (doc == null || doc.IsNull) return;
            if (Time.SinceSceneLoad < 3f)
            {
                if (!plantillasAhora) CopiarPorAdelantado();
                return;
            }
            montado = true;
            AguaBarata();
            AlPoblar();
            Poblar();
            SoltarCopias();
            return;
        }
        foreach (var r in robots) Mover(r);
        if (Device.IsDevelopmentBuild)
        {
            LineaFps();
            Prueba();
        }
        MostrarAvisos();
        if (Device.IsDevelopmentBuild)
        {
            Calle();
            Registro();
        }
    }

    protected override void LateUpdate()
    {
        int cuadro = Time.FrameCount;
        foreach (var r in robots)
        {
            if (r.armas.Count == 0 || cuadro < r.listo) continue;
            foreach (var (arma, hueso) in r.armas)
            {
                if (!EngineObject.IsAlive(arma) || !EngineObject.IsAlive(hueso)) continue;
                arma.Position = hueso.Position;
                arma.WorldRotation = r.t != null && EngineObject.IsAlive(r.t) ? r.t.WorldRotation : hueso.WorldRotation;
                arma.SetParent(hueso, true);
            }
            r.armas.Clear();
        }
    }

    // ---- population ----

    void Poblar()
    {
        bool hayPalacio = false;
        Bounds p = default;
        foreach (var b in SceneObject.FindAll<Building>(includeInactive: false))
        {
            if (!b.SceneObject.ActiveInHierarchy || b.cerrado || !Medir(b.Transform, out var caja)) continue;
            if (b.buildingType != BuildingType.CelestialPalace)
            {
                cajasEdificios.Add(caja);
                continue;
            }
            p = caja;
            var modelo = b.Transform.Find(ZeqPalacioNuevo.Nombre);
            if (modelo != null && Medir(modelo, out var cajaModelo)) p = cajaModelo;
            hayPalacio = true;
        }
        if (!hayPalacio)
        {
            Log.Info("ZEQ-TROPAS: no hay ciudad que recorrer");
            return;
        }

        float suelo = p.Center.Y - p.Extents.Y;
        foreach (var f in new[] { -0.15f, 0.15f, 0.45f, 0.70f })
            frentes.Add(new Vector3(p.Center.X + 1.12f * p.Extents.X, suelo, p.Center.Z + f * p.Extents.Z));
        talla = 0.16f * MathF.Max(2 * p.Extents.X, 2 * p.Extents.Z);
        velocidad = 0.45f * talla;
        int tropas = TropasListas();
        cajaRonda = p;
        centroRonda = p.Center;
        CargarRutas();

        const float k = 1.08f;
        foreach (var b in cajasEdificios)
        {
            bool delante = MathF.Abs(b.Center.Z - (p.Center.Z - p.Extents.Z)) < b.Extents.Z + 0.25f * p.Extents.Z && MathF.Abs(b.Center.X - p.Center.X) < 2 * p.Extents.X;
            if (delante) continue;
            float x0 = b.Center.X - k * b.Extents.X, x1 = b.Center.X + k * b.Extents.X;
            float z0 = b.Center.Z - k * b.Extents.Z, z1 = b.Center.Z + k * b.Extents.Z;
            rutasMundo.Add([new(x0, suelo, z0), new(x1, suelo, z0), new(x1, suelo, z1), new(x0, suelo, z1), new(x0, suelo, z0)]);
        }

        int n = Caminantes(tropas);
        for (int i = 0; i < n; i++) Crear(Modelos[i % Modelos.Length], i);

        if (S.pelotonoPendiente)
        {
            S.pelotonoPendiente = false;
            CrearPelotón();
        }

        Log.Info("ZEQ-TROPAS: Palacio en " + ZeqMedida.Punto(p.Center) + " planta " + ZeqMedida.Punto(p.Size));
        Log.Info("ZEQ-TROPAS: " + robots.Count + " robots por la ciudad (" + tropas + " tropas), talla " + ZeqMedida.Uno(talla) + ", " + frentes.Count +
                 " paradas, " + rutasMundo.Count + " rutas JSON");
    }

    /// <summary>
    /// Builds the figures', weapons' and routes' templates in the first frame (at the city's load, well inside the
    /// wait before the population), so the population frame only copies them; a missing one is reported when the
    /// population asks for it, as before.
    /// </summary>
    void PrepararModelos()
    {
        modelosListos = true;
        foreach (var modelo in Modelos)
        {
            Resources.Load<SceneObject>("Asedio/" + modelo);
            foreach (var plan in ArmasDe(modelo)) Resources.Load<SceneObject>("Asedio/Arma" + plan.nombre);
        }
        Resources.Load<TextAsset>(RutaRutas);
    }

    /// <summary>How many walkers a city with that many trained troops has: 6, and one more per 150 troops, 12 at most.</summary>
    public static int Caminantes(int tropas) => 6 + Math.Min(Maximo - 6, Math.Max(0, tropas / TropasPorRobot));

    /// <summary>The trained troops of the player state: the sum of "city"."troops".</summary>
    static int TropasListas()
    {
        long total = 0;
        var tropas = NakamaConnection.PlayerState?["city"]["troops"];
        if (tropas != null && tropas.IsObject)
            foreach (var (_, v) in tropas) total += v.AsInt;
        return (int)Math.Clamp(total, int.MinValue, int.MaxValue);
    }

    /// <summary>The routes of the routes file that are open at the city level, as world points on the palace's ground.</summary>
    void CargarRutas()
    {
        var asset = Resources.Load<TextAsset>(RutaRutas);
        if (asset == null)
        {
            Log.Warning("ZEQ-TROPAS: no se encontró " + RutaRutas);
            return;
        }
        var raiz = Log.Guard(() => JNode.Parse(asset.Text), null, "ZEQ-TROPAS: " + RutaRutas);
        if (raiz == null) return;
        var nivelDoc = NakamaConnection.PlayerState?["city"]["level"];
        int nivel = nivelDoc != null && nivelDoc.IsPresent ? nivelDoc.AsInt : 1;
        float g = cajaRonda.Center.Y - cajaRonda.Extents.Y;
        foreach (var ruta in raiz.Items)
        {
            if (nivel < ruta["abreEnNivel"].AsInt) continue;
            bool relativa = ruta["relativa"].AsBool;
            var puntos = new List<Vector3>();
            foreach (var par in ruta["puntos"].Items)
            {
                float a = par.Items.Count > 0 ? par.Items[0].AsFloat : 0f;
                float b = par.Items.Count > 1 ? par.Items[1].AsFloat : 0f;
                puntos.Add(relativa
                    ? new Vector3(centroRonda.X + a * cajaRonda.Extents.X, g, centroRonda.Z + b * cajaRonda.Extents.Z)
                    : new Vector3(a, g, b));
            }
            if (puntos.Count > 0) rutasMundo.Add(puntos);
        }
    }

    /// <summary>The union of the world bounds of the enabled renderers on <paramref name="t"/> and its active descendants, text labels aside.</summary>
    static bool Medir(Transform t, out Bounds caja)
    {
        var renderers = t.SceneObject.GetComponentsInChildren<Renderer>(false).Where(r => r.Enabled && !ZeqMedida.TieneTexto(r.SceneObject));
        return ZeqMedida.Union(renderers, out caja);
    }

    void Crear(string modelo, int i)
    {
        var r = Figura(modelo, modelo);
        if (r == null) return;
        List<Vector3> ruta;
        int indice = 0;
        if (rutasMundo.Count == 0)
        {
            r.ruta = null;
            ruta = frentes;
        }
        else
        {
            indice = i % rutasMundo.Count;
            r.ruta = rutasMundo[indice];
            ruta = r.ruta;
        }
        Log.Info("ZEQ-TROPAS: soldado " + i + " (" + modelo + ") en la ruta " + indice + " desde " + ZeqMedida.Punto(ruta[0]));
        int s = (2 * i + 1) % ruta.Count;
        r.t.Position = ruta[s];
        r.sentido = i % 2 == 1 ? -1 : 1;
        r.destino = Siguiente(r, s);
        r.pausa = 0.7f * i;
        robots.Add(r);
        Animar(r, r.pausa > 0);
    }

    // ---- walking ----

    void Mover(Robot r)
    {
        if (r.t == null || !EngineObject.IsAlive(r.t)) return;
        float dt = Time.Delta;
        if (r.pausa > 0)
        {
            r.pausa -= dt;
            if (r.pausa <= 0) Animar(r, false);
            return;
        }
        var ruta = r.ruta ?? frentes;
        if (ruta.Count == 0) return;
        var objetivo = ruta[Math.Clamp(r.destino, 0, ruta.Count - 1)];
        var pos = r.t.Position;
        var plano = new Vector2(objetivo.X - pos.X, objetivo.Z - pos.Z);
        float d = plano.Length();
        if (d < 0.2f * talla)
        {
            if (r.pelotón)
            {
                Retirar(r);
                return;
            }
            r.destino = Siguiente(r, r.destino);
            if (Rng.Value < 0.4f)
            {
                r.pausa = Rng.Range(1.5f, 4f);
                Animar(r, true);
            }
            return;
        }
        float paso = MathF.Min(d, r.vel * dt);
        var dir = plano / d;
        pos.X += dir.X * paso;
        pos.Z += dir.Y * paso;
        float dy = objetivo.Y - pos.Y;
        pos.Y = MathF.Abs(dy) <= dt ? objetivo.Y : pos.Y + MathF.Sign(dy) * dt;
        r.t.Position = pos;
        var deseado = Rotation.LookRotation(new Vector3(dir.X, 0, dir.Y), Vector3.UnitY) * Rotation.Euler(0, giroModelo, 0);
        r.t.WorldRotation = Rotation.Slerp(r.t.WorldRotation, deseado, MathF.Min(1f, 6f * dt));
    }

    /// <summary>A squad soldier at the far point leaves: its holder goes, and with it the model and its weapons (also those not yet in its hands).</summary>
    static void Retirar(Robot r)
    {
        foreach (var (arma, _) in r.armas)
            if (EngineObject.IsAlive(arma)) EngineObject.Destroy(arma.SceneObject);
        r.armas.Clear();
        EngineObject.Destroy(r.t.SceneObject);
    }

    /// <summary>The next point index along the walker's route, turning back at either end.</summary>
    int Siguiente(Robot r, int desde)
    {
        var ruta = r.ruta ?? frentes;
        int n = ruta.Count;
        int siguiente = desde + r.sentido;
        if (siguiente < 0 || siguiente >= n)
        {
            r.sentido = -r.sentido;
            siguiente = desde + r.sentido;
        }
        return Math.Clamp(siguiente, 0, Math.Max(0, n - 1));
    }

    // ---- the squad ----

    void CrearPelotón()
    {
        var o = centroRonda;
        var lejos = o;
        float mejor = 0f;
        void Mirar(Vector3 q)
        {
            float d2 = Vector3.DistanceSquared(q, o);
            if (d2 > mejor) { mejor = d2; lejos = q; }
        }
        foreach (var ruta in rutasMundo)
        {
            if (ruta.Count == 0) continue;
            Mirar(ruta[0]);
            Mirar(ruta[^1]);
        }
        foreach (var f in frentes) Mirar(f);
        float distancia = MathF.Sqrt(mejor);
        float suelo = cajaRonda.Center.Y - cajaRonda.Extents.Y;

        for (int c = 0; c < 3; c++)
        {
            var r = Figura(Modelos[c % Modelos.Length], "Peloton_" + c);
            if (r == null) continue;
            var inicio = new Vector3(centroRonda.X, suelo, centroRonda.Z);
            r.t.Position = inicio;
            r.ruta = [inicio, lejos];
            r.destino = 1;
            r.pelotón = true;
            r.pausa = 0.3f * c;
            robots.Add(r);
            Animar(r, r.pausa > 0);
            Log.Info("ZEQ-TROPAS: pelotón soldado " + c + " hacia " + ZeqMedida.Punto(lejos) + " dist=" + ZeqMedida.Uno(distancia));
        }
    }

    // ---- notices ----

    void MostrarAvisos()
    {
        var avisos = S.avisos;
        if (avisos.Count == 0 || Time.SinceSceneLoad <= 6f || Time.Now <= proximoAviso) return;
        var texto = avisos[0];
        avisos.RemoveAt(0);
        GameToast.Show(texto);
        proximoAviso = Time.Now + 3f;
    }

    // ---- render savings ----

    static void AguaBarata()
    {
        int apagados = 0;
        foreach (var c in SceneObject.FindAll<Component>(includeInactive: true))
        {
            if (c is Transform || !c.Enabled) continue;
            if (!c.GetType().Name.Contains("reflection", StringComparison.OrdinalIgnoreCase)) continue;
            c.Enabled = false;
            apagados++;
        }
        foreach (var cam in SceneObject.FindAll<Camera>(includeInactive: false))
            if (cam.SceneObject.ActiveInHierarchy && cam.TargetTexture == null) cam.DepthTextureMode = 0;
        foreach (var t in SceneObject.FindAll<Terrain>(includeInactive: false))
        {
            if (!t.SceneObject.ActiveInHierarchy) continue;
            t.HeightmapPixelError = 80f;
            t.BasemapDistance = 0f;
            t.DrawTreesAndFoliage = false;
            t.ShadowCastingMode = ShadowCastingMode.Off;
            t.DrawInstanced = true;
        }
        Log.Info("ZEQ-FPS: " + apagados + " reflejos apagados");
    }
}
