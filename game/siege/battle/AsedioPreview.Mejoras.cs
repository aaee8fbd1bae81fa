using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL;
using XOL.Buildings;
using XOL.Core;
using XOL.Mapa3D;

/// <summary>The road's pickups and objects: bonus orbs, barricades with prizes, spike traps and reinforcements.</summary>
public sealed partial class AsedioPreview
{
    /// <summary>The bonus catalogue's resource.</summary>
    public const string RutaMejoras = "Asedio/siege";

    /// <summary>How near a tap's ray must pass an orb to collect it.</summary>
    public const float AlcanceRecogida = 2.2f;

    /// <summary>A bonus orb on the road.</summary>
    public sealed class MejoraTemporal
    {
        public string id = "", nameKey = "", effectJson = "";
        public float duracion;
        public SceneObject? transform;
        public Renderer? brillo;
        public float fin;
        public bool aplicada;
        public Color color;
    }

    /// <summary>A barricade on the road; destroyed ones stay listed with <see cref="viva"/> false.</summary>
    public sealed class Barricada
    {
        public SceneObject? t;
        public WorldText? etiqueta;
        public Renderer? cuerpo, halo;
        public float vida = 150, vidaMax = 150;
        public string premio = "";
        public bool viva = true;
        // What the label shows now, so that it is written only when a whole point changes.
        internal int vidaMostrada = 150, maxMostrado = 150;
    }

    /// <summary>A spike trap.</summary>
    public sealed class Trampa
    {
        public SceneObject? t;
        public Renderer? anillo;
        public float cooldownHasta;
        public float dano = 300;
    }

    public List<MejoraTemporal> mejorasActivas = [];
    public List<Barricada> barricadas = [];
    /// <summary>Battle-clock time until which the heavy cannon fires twice as often.</summary>
    public float boostCadenciaHasta;
    public List<Trampa> trampas = [];
    public bool trampasInstaladas;

    static readonly (float x, float z)[] PuestosTrampa = [(-1.6f, 8f), (1.6f, 12f), (0f, 18f), (-1.6f, 24f), (1.6f, 30f)];

    /// <summary>The bonus kinds of the catalogue, read once per game.</summary>
    public static List<JNode>? mejorasData => GameState.Current.Records<Catalogo>().Lista;

    /// <summary>The bonus catalogue, loaded on first use; empty (with one warning) when it is missing or unreadable.</summary>
    public static List<JNode> MejorasData()
    {
        var c = GameState.Current.Records<Catalogo>();
        if (c.Lista != null) return c.Lista;
        c.Lista = [];
        var asset = Resources.Load<TextAsset>(RutaMejoras);
        if (asset == null || !JNode.TryParse(asset.Text, out var raiz))
        {
            Log.Warning(Tag + "falta Resources/Asedio/siege.json");
            return c.Lista;
        }
        c.Lista.AddRange(raiz["temporaryBonuses"].Items);
        return c.Lista;
    }

    public List<MejoraRecogida> MejorasRecogidas() => mejorasRecogidas;

    /// <summary>
    /// The weighted pick: the first entry whose running sum of weights reaches <paramref name="r"/> (so 0 always takes
    /// the first); -1 when none does.
    /// </summary>
    public static int ElegirPorPeso(IReadOnlyList<int> pesos, int r)
    {
        int suma = 0;
        for (int i = 0; i < pesos.Count; i++)
        {
            suma += pesos[i];
            if (suma >= r) return i;
        }
        return -1;
    }

    /// <summary>The colour of a bonus kind.</summary>
    public static Color ColorDeMejora(string id) => id switch
    {
        "repair" => new Color(0.2f, 0.55f, 1),
        "fireRateBoost" => new Color(1, 0.5f, 0.1f),
        "squadDamageBoost" => new Color(1, 0.2f, 0.25f),
        "soldierReinforce" => new Color(0.35f, 0.45f, 1),
        "precisionBoost" => new Color(1, 0.9f, 0.15f),
        _ => new Color(0.6f, 0.35f, 1),
    };

    /// <summary>Places one orb of a kind drawn by weight somewhere on the road.</summary>
    public void GenerarMejoraTemporal()
    {
        if (fin != Desenlace.EnCurso) return;
        var datos = MejorasData();
        if (datos.Count == 0) return;
        var pesos = datos.Select(d => d["weight"].AsInt).ToArray();
        var total = pesos.Sum();
        var elegida = ElegirPorPeso(pesos, total > 0 ? Rng.Range(0, total) : 0);
        if (elegida < 0) return;
        var d = datos[elegida];
        var id = d["id"].AsString;
        var color = ColorDeMejora(id);

        var raiz = new SceneObject("Mejora_" + id);
        raiz.Transform.SetParent(Transform, false);
        raiz.Transform.LocalPosition = new Vector3(Rng.Range(-2.5f, 2.5f), 0, Rng.Range(10f, 40f));
        var orbe = Primitives.Create(PrimitiveType.Sphere, false, raiz.Transform);
        orbe.Name = "Orbe";
        orbe.Transform.LocalPosition = new Vector3(0, 1.35f, 0);
        orbe.Transform.LocalScale = Vector3.One * 0.9f;
        var brillo = orbe.GetComponent<MeshRenderer>()!;
        brillo.SharedMaterial = Plano(color.WithAlpha(0.95f));
        var base_ = Cuadro("Base", raiz.Transform, Plano(color.WithAlpha(0.35f)));
        base_.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        base_.Transform.LocalRotation = Rotation.Euler(90, 0, 0);
        base_.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1);
        // The name in its kind's colour and the white hint stand over the pale road: each on a full dark plate.
        PlacaDeRotulo.Poner(Rotulo(raiz.Transform, "Nombre", new Vector3(0, 2.55f, 0), Loc.T(d["nameKey"].AsString), 1.4f, color.WithAlpha(1)), opaca: true);
        PlacaDeRotulo.Poner(Rotulo(raiz.Transform, "Toca", new Vector3(0, 1.95f, 0), "TOCA", 1f, Color.White), opaca: true);
        var esfera = raiz.AddComponent<SphereCollider>();
        esfera.Center = new Vector3(0, 1.2f, 0);
        esfera.Radius = 1.6f;

        mejorasActivas.Add(new MejoraTemporal
        {
            id = id, nameKey = d["nameKey"].AsString, effectJson = d["effect"].ToJson(), duracion = d["duration"].AsFloat,
            transform = raiz, brillo = brillo, fin = Time.Now + 20f + Rng.Range(0f, 10f), color = color.WithAlpha(1),
        });
        Log.Info(Tag + "mejora temporal " + id + " aparecida en " + Posicion(raiz.Transform.LocalPosition));
    }

    /// <summary>The orbs pulse once a second; those whose time is up go.</summary>
    public void ActualizarMejorasTemporales(float dt)
    {
        var ahora = Time.Now;
        var alfa = 0.3f + 0.25f * (ahora % 1f);
        foreach (var m in mejorasActivas)
            if (m.brillo != null && m.brillo.SharedMaterial is { } mat) mat.Color = m.color.WithAlpha(alfa);
        for (int i = mejorasActivas.Count - 1; i >= 0; i--)
        {
            var m = mejorasActivas[i];
            if (ahora < m.fin) continue;
            if (m.transform != null) Destroy(m.transform);
            mejorasActivas.RemoveAt(i);
        }
    }

    /// <summary>Collects the most recently placed orb the tap's ray passes near, at most one per tap.</summary>
    public void RecogerMejora(Ray rayo)
    {
        for (int i = mejorasActivas.Count - 1; i >= 0; i--)
        {
            var m = mejorasActivas[i];
            if (m.transform == null)
            {
                mejorasActivas.RemoveAt(i);
                continue;
            }
            if (DistanciaARayo(rayo, m.transform.Transform.Position + Vector3.UnitY * 1.2f) >= AlcanceRecogida) continue;
            mejorasActivas.RemoveAt(i);
            mejorasRecogidas.Add(new MejoraRecogida(m.id, m.duracion));
            Destroy(m.transform);
            MostrarAvisoMision(AplicarMejora(m), m.color);
            Log.Info(Tag + "mejora " + m.id + " recogida, efecto " + m.effectJson + ", duracion " + Cifra(m.duracion));
            return;
        }
    }

    /// <summary>Applies a collected orb's effect; returns its notice.</summary>
    string AplicarMejora(MejoraTemporal m)
    {
        switch (m.id)
        {
            case "fireRateBoost":
                boostCadenciaHasta = Time.Now + Math.Max(m.duracion, 5f);
                return "CADENCIA +";
            case "repair":
                muro = Math.Min(muro + 200, TopeMuro);
                return "MURALLA +200";
            case "soldierReinforce":
                SpawnearRefuerzo();
                return "REFUERZO";
            case "squadDamageBoost": return "DAÑO +";
            case "precisionBoost": return "PRECISIÓN +";
            default: return "MEJORA";
        }
    }

    /// <summary>The most a repair can bring the wall to.</summary>
    public int TopeMuro => muroMax > 0 ? muroMax : mision != null ? mision.muro : 1200;

    /// <summary>Counts down to the next barricade (campaigns, at most three alive) and keeps the live ones' bars.</summary>
    public void ActualizarBarricadas(float dt)
    {
        if (fin != Desenlace.EnCurso) return;
        m_timerBarricada -= dt;
        int vivas = 0;
        foreach (var b in barricadas)
            if (b.viva) vivas++;
        if (enCampaña && m_timerBarricada <= 0 && vivas <= 2) GenerarBarricada();
        for (int i = 0; i < barricadas.Count; i++)
        {
            var b = barricadas[i];
            if (!b.viva) continue;
            if (b.halo != null)
            {
                var s = b.halo.Transform.LocalScale;
                b.halo.Transform.LocalScale = new Vector3(Math.Clamp(b.vida / b.vidaMax, 0f, 1f) * 0.95f, s.Y, s.Z);
            }
            int vida = Arriba(b.vida), max = Arriba(b.vidaMax);
            if (b.etiqueta != null && (vida != b.vidaMostrada || max != b.maxMostrado))
            {
                (b.vidaMostrada, b.maxMostrado) = (vida, max);
                b.etiqueta.Value = EtiquetaVida(b.vida, b.vidaMax);
            }
            if (b.vida <= 0)
            {
                b.viva = false;
                DestruirBarricada(b);
            }
        }
    }

    /// <summary>The barricade's label: health left over maximum, each rounded up.</summary>
    public static string EtiquetaVida(float vida, float vidaMax)
        => Arriba(vida).ToString(CultureInfo.InvariantCulture) + " / " + Arriba(vidaMax).ToString(CultureInfo.InvariantCulture);

    static int Arriba(float v) => (int)MathF.Ceiling(MathF.Max(v, 0));

    /// <summary>Places a barricade with a health bar, a label and a prize drawn by lot.</summary>
    public void GenerarBarricada()
    {
        if (fin != Desenlace.EnCurso) return;
        var donde = new Vector3(Rng.Range(-2.5f, 2.5f), 0, Rng.Range(10f, 35f));
        SceneObject o;
        Renderer? cuerpo;
        var plantilla = Templates.Get("Asedio/Barricada_L1");
        if (plantilla != null)
        {
            o = Instantiate(plantilla, Transform, false);
            o.Name = "Barricada";
            o.Transform.LocalPosition = donde;
            o.Transform.LocalRotation = Rotation.AngleAxis(90f, Vector3.UnitY) * o.Transform.LocalRotation;
            o.Transform.LocalScale *= 0.9f;
            AsedioMateriales.Aplicar(o);
            var renderers = o.GetComponentsInChildren<Renderer>(true);
            foreach (var r in renderers)
            {
                r.ShadowCastingMode = ShadowCastingMode.Off;
                r.ReceiveShadows = false;
            }
            cuerpo = renderers.FirstOrDefault();
        }
        else
        {
            o = new SceneObject("Barricada");
            o.Transform.SetParent(Transform, false);
            o.Transform.LocalPosition = donde;
            var bloque = Primitives.Create(PrimitiveType.Cube, false, o.Transform);
            bloque.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
            bloque.Transform.LocalScale = new Vector3(1.2f, 2.2f, 0.4f);
            cuerpo = bloque.GetComponent<MeshRenderer>();
            cuerpo!.SharedMaterial = Plano(new Color(0.15f, 0.45f, 0.95f, 0.95f));
        }
        var fondo = Cuadro("HPFondo", o.Transform, Plano(new Color(0.05f, 0.05f, 0.08f, 0.9f)));
        fondo.Transform.LocalPosition = new Vector3(0, 2.4f, 0);
        fondo.Transform.LocalScale = new Vector3(1.8f, 0.22f, 1);
        fondo.AddComponent<ZeqBillboard>();
        var barra = Cuadro("HPBarra", fondo.Transform, Plano(new Color(0.85f, 0.25f, 0.2f, 1)));
        barra.Transform.LocalPosition = new Vector3(0, 0, -0.01f);
        barra.Transform.LocalScale = new Vector3(0.95f, 0.75f, 1);
        var halo = barra.GetComponent<MeshRenderer>()!;
        var etiqueta = Rotulo(o.Transform, "Etiqueta", new Vector3(0, 3f, 0), "150 / 150", 1.2f, new Color(0.9f, 0.98f, 1, 1));

        barricadas.Add(new Barricada
        {
            t = o, etiqueta = etiqueta, cuerpo = cuerpo, halo = halo,
            premio = s_premiosBarricada[Rng.Range(0, s_premiosBarricada.Length)],
        });
        m_timerBarricada = Rng.Range(12f, 20f);
        Log.Info(Tag + "barricada aparecida en " + Posicion(donde));
    }

    /// <summary>Grants a destroyed barricade's prize and floats its text up from where it stood.</summary>
    public void DestruirBarricada(Barricada? b)
    {
        if (b == null) return;
        string texto;
        Color color;
        switch (b.premio)
        {
            case "refuerzo":
                SpawnearRefuerzo();
                SpawnearRefuerzo();
                (texto, color) = ("+2 REFUERZO", new Color(0.4f, 0.8f, 1));
                break;
            case "muralla":
                muro = Math.Min(muro + 500, TopeMuro);
                (texto, color) = ("+500 MURALLA", new Color(0.3f, 1, 1));
                break;
            case "danoArea":
                DanoArea(2000);
                (texto, color) = ("DAÑO 2000", new Color(1, 0.3f, 0.3f));
                break;
            case "cadenciaBoost":
                boostCadenciaHasta = Time.Now + 10f;
                (texto, color) = ("x2 CADENCIA 10s", new Color(1, 0.6f, 0.2f));
                break;
            default:
                (texto, color) = ("", Color.White);
                break;
        }
        if (b.t != null)
        {
            var premio = new SceneObject("PremioBarricada");
            premio.Transform.SetParent(Transform, false);
            premio.Transform.Position = b.t.Transform.Position + Vector3.UnitY * 2.5f;
            Rotulo(premio, texto, 2.5f, color.WithAlpha(1));
            StartRoutine(AnimarPremio(premio, color));
            Destroy(b.t, 0.1f);
        }
        Log.Info(Tag + "barricada destruida, premio=" + b.premio);
    }

    /// <summary>
    /// Takes health from every live enemy but the boss; those it brings to 0 die at once, as from any hit, so none
    /// walks on at negative health.
    /// </summary>
    void DanoArea(int cuanto)
    {
        foreach (var e in Oleadas.enemigos)
        {
            if (e == Jefe.jefe || !e.activo || e.vida <= 0) continue;
            e.vida -= cuanto;
            if (e.vida <= 0) Morir(e, e.t != null ? e.t.Position + Vector3.UnitY * 0.5f : Origen);
        }
    }

    /// <summary>Lands the first pending siege-team defence on its emplacement.</summary>
    public void SpawnearRefuerzo()
    {
        if (Defensas.defensasPendientes.Count == 0) return;
        var (nombre, x, z) = Defensas.defensasPendientes[0];
        Defensas.defensasPendientes.RemoveAt(0);
        Poner("Emplazamiento", x, z, 0, 0.9f, 1);
        Oleadas.estorbos.Add(new Estorbo { x = x, z = z, r = 0.6f });
        var defensa = Poner(nombre, x, z, 0, 0.85f, 0);
        if (defensa == null) return;
        defensa.Transform.LocalPosition += Vector3.UnitY * 0.18f;
        Log.Info(Tag + "refuerzo aterrizando: " + nombre + " en (" + Cifra(x) + "," + Cifra(z) + ")");
        StartRoutine(AterrizarDefensa(defensa.Transform, x, z));
    }

    /// <summary>Floats a text object 3 up over 1.2 s of battle time while it fades, then removes it.</summary>
    public IEnumerator AnimarPremio(SceneObject? go, Color color)
    {
        if (go == null) yield break;
        var texto = go.GetComponent<WorldText>();
        var desde = go.Transform.Position;
        var hasta = desde + Vector3.UnitY * 3f;
        var t = 0f;
        while (true)
        {
            if (t >= 1.2f)
            {
                Destroy(go);
                yield break;
            }
            if (go == null) yield break;
            t += Time.Delta;
            go.Transform.Position = Vector3.Lerp(desde, hasta, Math.Clamp(t / 1.2f, 0f, 1f));
            if (texto != null) texto.Color = new Color(color.r, color.g, color.b, 1f - t / 1.2f);
            yield return null;
        }
    }

    /// <summary>Lays the campaign's five traps, once.</summary>
    public void InstalarTrampas()
    {
        if (trampasInstaladas) return;
        trampasInstaladas = true;
        foreach (var (x, z) in PuestosTrampa) CrearTrampa(x, z);
    }

    /// <summary>A spike trap: a base, four spikes and the glowing disc that shows while it is ready.</summary>
    public void CrearTrampa(float x, float z)
    {
        var raiz = new SceneObject("Trampa");
        raiz.Transform.SetParent(Transform, false);
        raiz.Transform.LocalPosition = new Vector3(x, 0.02f, z);
        var base_ = Primitives.Create(PrimitiveType.Cylinder, false, raiz.Transform);
        base_.Name = "Base";
        base_.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
        base_.Transform.LocalScale = new Vector3(1, 0.04f, 1);
        base_.GetComponent<MeshRenderer>()!.SharedMaterial = Iluminado(new Color(0.22f, 0.22f, 0.24f, 1));
        var pincho = Iluminado(new Color(0.2f, 0.8f, 1, 1));
        for (int i = 0; i < 4; i++)
        {
            var p = Primitives.Create(PrimitiveType.Cube, false, raiz.Transform);
            p.Name = "Pincho";
            var a = i * MathF.PI / 2f;
            p.Transform.LocalPosition = new Vector3(0.32f * MathF.Cos(a), 0.18f, 0.32f * MathF.Sin(a));
            p.Transform.LocalRotation = Rotation.Euler(0, i * 45f, 0);
            p.Transform.LocalScale = new Vector3(0.11f, 0.26f, 0.11f);
            p.GetComponent<MeshRenderer>()!.SharedMaterial = pincho;
        }
        var disco = Cuadro("Destello", raiz.Transform, AsedioMateriales.Destello(0.4f, 0.95f, 1, 0.9f));
        disco.Transform.LocalPosition = new Vector3(0, 0.09f, 0);
        disco.Transform.LocalRotation = Rotation.Euler(90, 0, 0);
        disco.Transform.LocalScale = new Vector3(0.65f, 0.65f, 1);
        var anillo = disco.GetComponent<MeshRenderer>()!;
        trampas.Add(new Trampa { t = raiz, anillo = anillo });
    }

    /// <summary>Ready traps hit the first live enemy standing on them, then cool down for 2.5 s.</summary>
    public void ActualizarTrampas(float dt)
    {
        if (fin != Desenlace.EnCurso) return;
        if (enCampaña) InstalarTrampas();
        var ahora = Time.Now;
        var jefe = Jefe.jefe;
        foreach (var trampa in trampas)
        {
            if (trampa.t == null || trampa.anillo == null) continue;
            bool lista = ahora >= trampa.cooldownHasta;
            if (lista)
            {
                var p = trampa.t.Transform.Position;
                foreach (var e in Oleadas.enemigos)
                {
                    if (e == jefe || !e.activo || e.vida <= 0 || !e.Visible) continue;
                    var q = e.t!.Position;
                    if (new Vector2(q.X - p.X, q.Z - p.Z).Length() >= 0.9f) continue;
                    Herir(e, q + Vector3.UnitY * 0.3f, (int)MathF.Ceiling(trampa.dano));
                    trampa.cooldownHasta = ahora + 2.5f;
                    Chispear(p + Vector3.UnitY * 0.1f, 1.4f, 0.1f);
                    lista = false;
                    break;
                }
            }
            if (trampa.anillo.Enabled != lista) trampa.anillo.Enabled = lista;
        }
    }

    /// <summary>A flat colour that may be see-through.</summary>
    static Material Plano(Color c) => Coloreado("UI/Default", c);

    /// <summary>A colour in the siege's lit look.</summary>
    static Material Iluminado(Color c) => Coloreado("ZEQ/AsedioLit", c);

    static Material Coloreado(string shader, Color c)
    {
        var m = Nuevo(shader);
        m.Color = c;
        return m;
    }

    /// <summary>A bold, centred, unwrapped 3D label that faces the camera.</summary>
    static WorldText Rotulo(Transform padre, string nombre, Vector3 donde, string texto, float talla, Color color)
    {
        var o = new SceneObject(nombre);
        o.Transform.SetParent(padre, false);
        o.Transform.LocalPosition = donde;
        return Rotulo(o, texto, talla, color);
    }

    static WorldText Rotulo(SceneObject o, string texto, float talla, Color color)
    {
        var w = o.AddComponent<WorldText>();
        w.Settings = w.Settings with
        {
            FontSize = talla, Alignment = TextAlignment.MiddleCenter, Styles = FontStyles.Bold, WordWrap = false, Color = color,
        };
        w.Value = texto;
        o.AddComponent<ZeqBillboard>();
        return w;
    }

    /// <summary>A local position as the logs write it.</summary>
    static string Posicion(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00})");

    sealed class Catalogo
    {
        public List<JNode>? Lista;
    }
}
