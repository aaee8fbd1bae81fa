/*
 * Sets up everything a battle needs before its first frame, filling state that the frame loop then
 * reads: the camera, the reticle, the turrets, the enemy list and the boss. Start calls Montar,
 * which runs the building steps in a fixed order. The root is moved to Origen before anything is
 * placed, the camera exists before the sky that hangs from it, the pending defences are listed
 * before the campaign horde, and the boss is made before the other enemies. A campaign battle
 * without its waves leaves Montar early with none of this built.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The battlefield, built once when the battle object starts: camera, reticle, sky and ground, the effect pools,
/// the sun, the road, the wall, the scenery, the heavy cannon, floodlights and props, the defences that land
/// later, the boss and the whole horde, all under the battle root at <see cref="Origen"/>.
/// </summary>
public sealed partial class AsedioPreview
{
    /// <summary>The fog colour the camera clears to.</summary>
    public static readonly Color ColorNiebla = new(0.62f, 0.5f, 0.47f, 1f);

    /// <summary>Pool sizes of shells, casings, damage numbers and sparks.</summary>
    public const int PoolBalas = 18, PoolCasquillos = 16, PoolNumeros = 14, PoolChispas = 24;

    /// <summary>Seed of the scenery, the same in every battle.</summary>
    public const int SemillaDecorado = 7;

    /// <summary>Height and scale of a boss model over the road.</summary>
    public const float AltoJefe = 1.6477501f, EscalaJefe = 1.69f;

    /// <summary>The camera's rest position behind the wall.</summary>
    public static readonly Vector3 PoseCamara = new(0f, 6.2f, -8.6f);

    /// <summary>
    /// Names are picked by a running counter that grows by 2 per side, so the inner ring takes the
    /// even entries (Roca, Roca, Roca, Ruina) and the outer ring the odd ones (Ruina, Vehiculo,
    /// Torre, Roca). Repeated names act as weights, and changing the length means changing the
    /// modulo 8 in MontarDecorado.
    /// </summary>
    static readonly string[] CercaN8 = ["Roca", "Ruina", "Roca", "Vehiculo", "Roca", "Torre", "Ruina", "Roca"];
    /// <summary>
    /// The same counter goes on here: 14 rows of two sides leave it at 56, so the far line starts
    /// at entry 56 % 5 = 1, a Torre.
    /// </summary>
    static readonly string[] LejosN5 = ["Ruina", "Torre", "Ruina", "Roca", "Torre"];

    // ---- what the set-up step fills ----

    public Transform? camara;
    /// <summary>
    /// Update turns a touch on the screen into a ray through this camera to pick up bonuses.
    /// </summary>
    public Camera? camaraAsedio;
    /// <summary>
    /// Local to the battle root, copied from the transform once the camera is placed.
    /// </summary>
    public Vector3 camaraEnReposo;
    public AsedioSonido? sonido;
    /// <summary>
    /// Update switches these on and off together by the beacon period and skips null entries.
    /// </summary>
    public List<Renderer> balizas = [];

    /// <summary>The set-up step: runs once, before the first frame of the battle.</summary>
    protected override void Start() => Montar();

    void Montar()
    {
        TomarMapa();
        // Without waves there is no horde to build, so the set-up stops here, after TomarMapa but
        // before the root moves or TomarEscena runs. The reticle is not made either, and Update
        // returns at once while it is null.
        if (enCampaña && wavesCampaña == null)
        {
            Log.Info(Tag + "Start aplazado — esperando siege_start del servidor");
            return;
        }
        var raiz = Transform;
        raiz.Position = Origen;
        TomarEscena();

        MontarCamara(raiz);
        MontarMira(raiz);
        MontarCielo();
        Efectos.MontarBalas();
        Efectos.MontarCasquillos(raiz);
        Efectos.MontarNumeros(raiz);
        sonido = AsedioSonido.Crear(raiz);
        Efectos.MontarChispas(raiz);
        MontarSol(raiz);
        MontarSuelo(raiz);
        // Nine road pieces, Tramo apart, starting at z = −16, well behind the camera at z = −8.6.
        for (int i = 0; i < 9; i++) Tender("Calzada", -16f + Tramo * i);
        // Four wall pieces on each side, at x = ±5.6, ±10.2, ±14.8 and ±19.4, standing on the
        // arena floor at −3 and leaving the road open between them.
        foreach (var s in new[] { -1f, 1f })
            for (int j = 0; j < 4; j++)
                PonerEn("Muro", (5.6f + 4.6f * j) * s, -3f, -1.2f, 180f, 2.3f, 1);
        MontarDecorado();
        MontarCanon();
        // Must be refilled before EnemigosCampaña, whose jump to the boss lands the defences still
        // in this list.
        Defensas.defensasPendientes.Clear();
        Defensas.defensasPendientes.AddRange(DefensasIniciales);
        foreach (var z in new[] { 2f, 22f })
        {
            Poner("Foco", -3.05f, z, 0, 1, 0);
            Poner("Foco", 3.05f, z, 0, 1, 0);
        }
        Poner("Cajas", -2.7f, 0.6f, 20f, 1, 1);
        Poner("Generador", 2.6f, 0.8f, 0, 1, 1);
        Poner("Cajas", 0.4f, 24.5f, 35f, 1, 1);
        // Registers the crates placed just above as an obstacle at the same x and z; move both
        // together.
        Oleadas.estorbos.Add(new Estorbo(0.4f, 24.5f, 0.55f));
        if (ConEscuadras)
        {
            Escuadra(-1.9f, 5.2f);
            Escuadra(1.9f, 7.6f);
        }
        // Comes before the horde, whose members are appended behind the boss in the enemy list.
        MontarJefe();
        if (enCampaña) EnemigosCampaña();
        else EnemigosPrueba();
        Log.Info(Tag + "vista de prueba montada con " + Oleadas.enemigos.Count + " enemigos, " + Defensas.torretas.Count + " torretas y " + balizas.Count + " balizas");
        if (ConEquipo) MontarEquipo();
        PrepararMision();
    }

    /// <summary>The defences that land one by one during a battle, in their order.</summary>
    public static readonly (string nombre, float x, float z)[] DefensasIniciales =
    [
        ("Bateria_L1", -2.95f, 4.5f), ("Bateria_L1", 2.95f, 7.5f), ("Francotirador_L1", -2.95f, 10.5f),
        ("Francotirador_L1", 2.95f, 13.5f), ("Barricada_L1", 2.7f, 17f), ("Barricada_L1", -2.7f, 21f),
    ];

    void MontarCamara(Transform raiz)
    {
        var o = new SceneObject("Camara");
        o.Transform.SetParent(raiz, false);
        var c = o.AddComponent<Camera>();
        c.Depth = 50;
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = ColorNiebla;
        c.FieldOfView = 58f;
        c.NearClipPlane = 0.2f;
        // Has to stay beyond the sky quad, which hangs 86 units in front of the camera.
        c.FarClipPlane = 90f;
        c.AllowHdr = false;
        c.AllowMsaa = false;
        o.Transform.LocalPosition = PoseCamara;
        // The target is given in world space while the position above is local; they agree because
        // Montar has already moved the root to Origen.
        o.Transform.LookAt(Origen + new Vector3(0f, 0.4f, 11f));
        camara = o.Transform;
        camaraAsedio = c;
        camaraEnReposo = o.Transform.LocalPosition;
    }

    /// <summary>
    /// Makes a quad without a collider and hands it to SinSombras with its material; the reticle
    /// and the sky are both built this way.
    /// </summary>
    static SceneObject Cuadro(string nombre, Transform padre, Material m)
    {
        var o = Primitives.Create(PrimitiveType.Quad, withCollider: false, parent: padre);
        o.Name = nombre;
        SinSombras(o, m);
        return o;
    }

    void MontarMira(Transform raiz)
    {
        var o = Cuadro("Mira", raiz, Nuevo("ZEQ/AsedioMira"));
        o.Transform.LocalScale = new Vector3(2.2f, 2.2f, 2.2f);
        o.Transform.LocalRotation = Rotation.Euler(90f, 0, 0);
        Defensas.puntoMira = Origen + new Vector3(0, 0, 14f);
        // The quad lies flat, 0.06 above the aim point, so it does not coincide with a surface at
        // that height. The aim point itself keeps the unraised height.
        o.Transform.Position = Defensas.puntoMira + new Vector3(0, 0.06f, 0);
        // Update does no work until this is set.
        Defensas.mira = o;
    }

    /// <summary>
    /// Needs MontarCamara first, because the quad is the camera's child and so stays in front of it
    /// however it moves. Without the sky image the material keeps just the fog-coloured horizon.
    /// </summary>
    void MontarCielo()
    {
        var m = Nuevo("ZEQ/AsedioCielo");
        m.SetColor("_Horizonte", ColorNiebla);
        m.SetFloat("_Linea", 0.6f);
        if (Resources.Load<Texture2D>("Asedio/TEX_Cielo_color") is { } cielo)
        {
            cielo.WrapMode = TextureWrapMode.Clamp;
            m.MainTexture = cielo;
            m.SetFloat("_ConImagen", 1f);
        }
        var o = Cuadro("Cielo", camara!, m);
        o.Transform.LocalPosition = new Vector3(0, 0, 86f);
        // At 86 units a 58 degree angle spans about 95 units, so 110 covers it with some margin.
        o.Transform.LocalScale = new Vector3(110f, 110f, 110f);
    }

    void MontarSol(Transform raiz)
    {
        var o = new SceneObject("Sol");
        o.Transform.SetParent(raiz, false);
        var luz = o.AddComponent<Light>();
        luz.Type = LightType.Directional;
        luz.Color = new Color(1f, 0.72f, 0.48f, 1f);
        luz.Intensity = 1.45f;
        luz.Shadows = LightShadows.None;
        o.Transform.WorldRotation = Rotation.Euler(43f, 250f, 0f);
        // Gives the shaders the world x of the road's centre and half its width, so a change of
        // Origen or Ancho reaches them from here.
        Shader.SetGlobalVector(GlobalCalzada, new Vector4(Origen.X, Ancho / 2f, 0.5f, 0f));
        // Read after the rotation above is set; earlier, Forward would still be the unrotated
        // direction.
        Shader.SetGlobalVector(GlobalSol, new Vector4(o.Transform.Forward, 0f));
    }

    void MontarSuelo(Transform raiz)
    {
        var o = Primitives.Create(PrimitiveType.Plane, withCollider: false, parent: raiz);
        o.Name = "Suelo";
        o.Transform.LocalScale = new Vector3(16f, 16f, 16f);
        // The height of −3 is shared with the wall, the scenery and the projected shadows of arena
        // pieces in AsedioMateriales; change them together or things will float or sink.
        o.Transform.LocalPosition = new Vector3(0, -3f, 30f);
        var m = Nuevo("ZEQ/AsedioLit");
        if (Resources.Load<Texture2D>("Asedio/TEX_Arena_color") is { } arena)
        {
            // Tiling the image 9 times each way needs the repeat mode; clamped, its edge pixels
            // would be stretched over the rest of the ground.
            arena.WrapMode = TextureWrapMode.Repeat;
            m.MainTexture = arena;
            m.MainTextureScale = new Vector2(9f, 9f);
            m.Color = Color.White;
        }
        else m.Color = new Color(0.52f, 0.46f, 0.42f, 1f);
        // This is the projected shadow pass, which the ground itself has no use for.
        m.SetShaderPassEnabled("Always", false);
        // Lower queues draw first, so the ground comes before the road and flat pieces, which
        // AsedioMateriales puts at 1990.
        m.RenderQueue = 1980;
        SinSombras(o, m);
    }

    /// <summary>The near and far scenery from its own generator, so it is the same in every battle.</summary>
    void MontarDecorado()
    {
        // A private generator keeps the scenery independent of other random draws. Each D() call
        // takes the next number, so adding, removing or reordering one changes every piece after
        // it.
        var g = new Random(SemillaDecorado);
        float D() => (float)g.NextDouble();
        int k = 0;
        for (int fila = 0; fila < 14; fila++)
        {
            float z = 2f + 4.5f * fila;
            // The inner ring lies 5.4 to 8.9 from the centre. The outer one starts at 14 for the
            // first four rows (z up to 15.5) and at 11 from z = 20 on.
            float lejos = z < 16f ? 14f : 11f;
            float extra = z > 38f ? 0.8f : 0f;
            foreach (var s in new[] { -1f, 1f })
            {
                float d1 = D(), d2 = D(), d3 = D(), d4 = D();
                PonerEn(CercaN8[k % 8], (5.4f + 3.5f * d1) * s, -3f, z + 3f * d2, 360f * d3, 0.7f + 0.5f * d4, 1);
                float gx = D(), h = D();
                // Outer pieces grow with distance: 1.1 to 1.7 in the first four rows, then 1.3 to
                // 2.2, and 2.1 to 3.0 from the tenth row (z = 42.5), where the extra 0.8 applies.
                float escala = z < 16f ? 1.1f + 0.6f * h : 1.3f + 0.9f * h + extra;
                float d5 = D(), d6 = D();
                PonerEn(CercaN8[(k + 1) % 8], (lejos + 10f * gx) * s, -3f, z + 3f * d5, 360f * d6, escala, 1);
                k += 2;
            }
        }
        // Twelve large pieces close the view between z = 68 and 76, each shifted by up to 4 inside
        // its 8-unit step.
        for (int w = -44; w <= 44; w += 8)
        {
            float a = D(), b = D(), c = D(), d = D();
            PonerEn(LejosN5[k % 5], w + 4f * a, -3f, 68f + 8f * b, 360f * c, 3f + 1.4f * d, 1);
            k++;
        }
    }

    void MontarCanon()
    {
        // Placing the cannon adds to the turret list, so the entries from this index on are the
        // cannon's own. If it adds none, the loop is skipped and the cannon's head and muzzle are
        // not set here.
        int antes = Defensas.torretas.Count;
        Defensas.canonRaiz = PonerEn("Canon", 0, 0.75f, -3.9f, 0, 0.9f, 0);
        for (int i = antes; i < Defensas.torretas.Count; i++)
        {
            var tr = Defensas.torretas[i];
            tr.pesada = true;
            tr.cadencia = 0.11f;
            Defensas.cabezaCanon = tr.cabeza;
            Defensas.bocaCanon = tr.boca;
            Defensas.cabezaEnReposo = tr.cabeza!.LocalPosition;
            Log.Info(Tag + "cañón pesado listo — cabeza=True boca=True tubo=" + (tr.tubo != null ? "True" : "False"));
        }
    }

    /// <summary>The boss model and portrait of a boss type; other types walk as the brute, without portrait.</summary>
    public static (string modelo, string retrato) ModeloJefe(string? tipo) => tipo switch
    {
        "nidificador" => ("NidificadorJefe", "Nidificador"),
        "rompecasco" => ("RompecascoJefe", "Rompecasco"),
        "cerebro_ia" => ("CerebroIAJefe", "CerebroIA"),
        "espora_madre" => ("EsporaMadreJefe", "EsporaMadre"),
        "asolador" => ("AsoladorJefe", "Apocalyptic Ravage"),
        "destroza" => ("DestrozaJefe", "Destroy_Worlds"),
        _ => ("BrutoJefe", ""),
    };

    void MontarJefe()
    {
        // Only a campaign battle with boss data chooses by type; other battles get the brute
        // without a portrait.
        var (modelo, retrato) = enCampaña && jefeData != null ? ModeloJefe(jefeData.type) : ("BrutoJefe", "");
        Jefe.claveRetratoJefe = retrato;
        if (Jefe.claveRetratoJefe.Length > 0)
        {
            Jefe.visuales ??= Resources.Load<CharacterVisuals>("CharacterVisuals");
            if (Jefe.visuales != null) Jefe.retratoJefe = CharacterVisuals.Find(Jefe.visuales.portraits, Jefe.claveRetratoJefe);
        }
        var o = PonerEn(modelo, 0, AltoJefe, 27f, 180f, EscalaJefe, 0);
        // Remembers whether the dedicated boss model was placed. If not, the horde's Bruto stands
        // in at scale 3 and at road height, and the missing-animation warning is not logged for
        // it.
        Jefe.jefeAnimado = o != null;
        o ??= Poner("Bruto", 0, 27f, 180f, 3f, 0);
        // With neither model there is no boss entry, and the battle is built without one.
        if (o == null) return;
        var an = o.GetComponentInChildren<Animation>(includeInactive: true);
        if (an != null && an.States.Count > 0)
        {
            // Keeps the walk running while the boss is out of view.
            an.Culling = AnimationCulling.AlwaysAnimate;
            var clip = an.States[0];
            clip.WrapMode = WrapMode.Loop;
            clip.Speed = 0.85f;
            an.Play(clip.Name);
            Log.Info(Tag + "el jefe anda con la animación " + clip.Name);
        }
        else if (Jefe.jefeAnimado) Log.Warning(Tag + "el jefe llegó sin animación");
        Jefe.jefe = new Enemigo
        {
            t = o.Transform, velocidad = 0.75f, velocidadBase = 0.75f, vida = 9000f, vidaMax = 9000f, activo = true,
            alto = Jefe.jefeAnimado ? AltoJefe : 0f,
        };
        // The boss goes to the head of the list, ahead of the horde.
        Oleadas.enemigos.Insert(0, Jefe.jefe);
        if (enCampaña && jefeData != null)
        {
            // The campaign's health replaces the built-in 9000, and the boss stays hidden and
            // marked as not awake.
            Jefe.jefe.vida = Jefe.jefe.vidaMax = jefeData.health;
            o.SetActive(false);
            Oleadas.m_jefeDespertado = false;
            Log.Info(Tag + "jefe desactivado (vida " + jefeData.health.ToString(CultureInfo.InvariantCulture) + ", espera oleada final)");
        }
    }

    /// <summary>The built-in speed of a horde model: runners are quick, spawns slow.</summary>
    public static float VelocidadDe(string modelo) => modelo switch { "Corredor" => 2.1f, "Engendro" => 1.5f, _ => 1.6f };

    void EnemigosCampaña()
    {
        // A wall maximum below 1 counts as not given, and the built-in starting value is used.
        muro = muroMax >= 1 ? muroMax : MuroInicial;
        Oleadas.m_oleadaActual = 0;
        Oleadas.m_enemigosActivos = 0;
        Oleadas.m_timerOleada = 0;
        Oleadas.m_primeraOleadaActivada = false;
        Oleadas.m_jefeDespertado = false;
        var oleadas = wavesCampaña!;
        for (int w = 0; w < oleadas.Count; w++)
            foreach (var grupo in oleadas[w].enemigos)
            {
                var modelo = MapearTipo(grupo.type);
                // The first entry of the same type gives speed, health and wall damage. Without
                // one, the values are the model's built-in speed, 90 health and 1 damage; with a
                // baseHP of 60, health is 120.
                var datos = enemigosData?.FirstOrDefault(d => d.type == grupo.type);
                float velocidad = datos?.speed ?? VelocidadDe(modelo);
                float vida = datos != null ? 2f * datos.baseHP : 90f;
                int dano = datos?.damage ?? 1;
                for (int i = 0; i < grupo.count; i++)
                {
                    var e = NuevoEnemigo(modelo);
                    // A model that cannot be placed is skipped without a retry, so the horde can
                    // be smaller than the wave data asks.
                    if (e == null) continue;
                    e.velocidad = velocidad * Rng.Range(0.92f, 1.08f);
                    e.velocidadBase = velocidad * Rng.Range(0.92f, 1.08f);
                    e.vida = e.vidaMax = vida;
                    e.activo = false;
                    // All waves are built now but left inactive; this index records which wave
                    // each enemy belongs to.
                    e.oleada = w;
                    e.danoMuralla = dano;
                    e.carril = AsignarCarril(grupo.lane);
                    e.holgura = Rng.Range(0f, 0.9f);
                    e.t!.LocalPosition = new Vector3(e.carril, e.alto, Rng.Range(15f, 54f));
                    e.t.SceneObject.SetActive(false);
                    Oleadas.enemigos.Add(e);
                }
            }
        if (SaltarAlJefe)
        {
            // The request is used up here, so it applies to one battle only.
            SaltarAlJefe = false;
            Oleadas.m_primeraOleadaActivada = true;
            // Picks the last wave; the lower limit of 0 covers an empty wave list.
            Oleadas.m_oleadaActual = Math.Max(0, oleadas.Count - 1);
            while (Defensas.defensasPendientes.Count > 0)
            {
                int quedan = Defensas.defensasPendientes.Count;
                SpawnearRefuerzo();
                // Stops when a call lands nothing, since the loop would otherwise never end.
                if (Defensas.defensasPendientes.Count >= quedan) break;
            }
            Log.Info(Tag + "atajo de pruebas — saltar oleadas y sacar al jefe");
        }
        Log.Info(Tag + "campaña montada con " + Oleadas.enemigos.Count + " enemigos en " + oleadas.Count + " oleadas, muro " + muroMax);
    }

    /// <summary>The horde of a mission or test battle: 68 % mutants, 20 % runners, 7 % spores, 5 % spawns.</summary>
    public static string ModeloHorda(int r) => r < 68 ? "Mutante" : r < 88 ? "Corredor" : r < 95 ? "Espora" : "Engendro";

    /// <summary>
    /// Unlike the campaign's, these enemies are active from the start and belong to no assigned
    /// wave.
    /// </summary>
    void EnemigosPrueba()
    {
        for (int i = 0; i < cuantos; i++)
        {
            var modelo = ModeloHorda(Rng.Range(0, 100));
            var e = NuevoEnemigo(modelo);
            if (e == null) continue;
            e.velocidad = e.velocidadBase = VelocidadDe(modelo) * Rng.Range(0.92f, 1.08f);
            e.activo = true;
            Colocar(e, Rng.Range(15f, 54f));
            Oleadas.enemigos.Add(e);
        }
    }

    /// <summary>A horde model placed with its near and far meshes and, unless the horde casts shadows, a blob shadow.</summary>
    Enemigo? NuevoEnemigo(string modelo)
    {
        bool engendro = modelo == "Engendro", espora = modelo == "Espora";
        var o = Poner(modelo, 0, 0, 0, engendro ? 1.5f : 1.6f, 2);
        if (o == null) return null;
        // The choice is made once per enemy, so SombrasHorda must be set before the horde is
        // built. Spores get no blob in either case.
        if (!espora && !AsedioMateriales.SombrasHorda) Sombrear(o.Transform, engendro ? 1.1f : 0.5f);
        var e = new Enemigo { t = o.Transform, vuela = espora, radio = engendro ? 0.75f : 0.3f, alto = espora ? 0.5f : 0f };
        foreach (var r in o.GetComponentsInChildren<Renderer>())
        {
            if (r.SceneObject.Name.EndsWith("_LOD2", StringComparison.Ordinal)) e.mallaCerca = r;
            if (r.SceneObject.Name.EndsWith("_LOD3", StringComparison.Ordinal)) e.mallaLejos = r;
        }
        // Each enemy starts on its near mesh; having both enabled would draw the body twice.
        if (e.mallaLejos != null) e.mallaLejos.Enabled = false;
        // The near mesh's projected shadow is drawn with the far one: a flat shape shows none of the detail.
        if (e.mallaCerca?.GetComponent<MeshFilter>()?.SharedMesh is { } cerca && e.mallaLejos?.GetComponent<MeshFilter>()?.SharedMesh is { } lejos)
            cerca.FarMesh = lejos;
        // Speed and activo are set by both callers before the enemy joins the list.
        return e;
    }

    /// <summary>
    /// Makes a separate material on each call, unlike the shared ones of AsedioMateriales, so its
    /// settings affect one object only. If the shader is not found, the default material's shader
    /// is used.
    /// </summary>
    static Material Nuevo(string shader) => new(Shader.Find(shader) ?? Material.Default.Shader);
}
