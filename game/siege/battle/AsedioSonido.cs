using Engine;

/// <summary>
/// The siege battle's sound: twelve one-shot voices shared by every effect, the heavy cannon's burst loop and
/// the horde's ambience, the sampled families found under "Asedio/", and six effects synthesised at set-up.
/// It lives on the battle root, so it goes with the battle.
/// </summary>
public sealed class AsedioSonido : Component
{
    public const int Hz = 22050;
    const int Voces = 12;
    const string Tag = "ZEQ-ASEDIO: ";

    public readonly List<AudioSource> voces = [];
    /// <summary>Real-time clock at which each clip last started.</summary>
    public readonly Dictionary<AudioClip, float> ultimo = [];
    public AudioSource? rafaga;
    public AudioSource? rumor;
    public AudioClip? torreta, impacto, casquillo, caida, rugido, cristal;
    public readonly List<AudioClip> grunidos = [], caidas = [], rugidos = [];
    /// <summary>Battle clock of the next growl.</summary>
    public float proximoGrunido = 1f;
    /// <summary>Battle clock at which the cannon burst window closes.</summary>
    public float rafagaHasta;
    public int sigVoz;
    public AudioListener? oidoPropio;
    // Only the synthesis noise draws from it, so every battle sounds the same.
    readonly Random azar = new(11);

    float bajo, fase, grave;

    /// <summary>The sound object "Sonido" under <paramref name="padre"/>, set up.</summary>
    public static AsedioSonido Crear(Transform padre) =>
        SceneObject.Create("Sonido", padre).AddComponent<AsedioSonido>();

    protected override void Awake()
    {
        if (SceneObject.FindFirst<AudioListener>() == null) oidoPropio = SceneObject.AddComponent<AudioListener>();
        for (var i = 0; i < Voces; i++) voces.Add(Voz(false));

        rafaga = Voz(true);
        rafaga.Clip = Resources.Load<AudioClip>("Asedio/SND_Canon");
        rafaga.Volume = 0f;
        if (rafaga.Clip != null) rafaga.Play();
        else Log.Warning(Tag + "falta el sonido SND_Canon");

        rumor = Voz(true);
        var horda = Resources.Load<AudioClip>("Asedio/SND_Horda");
        rumor.Clip = horda ?? Rumor();
        rumor.Volume = horda != null ? 0.55f : 0.32f;
        rumor.Play();

        Cargar("SND_Grunido_", 8, grunidos);
        Cargar("SND_Caida_", 4, caidas);
        Cargar("SND_Rugido_", 3, rugidos);

        torreta = Fabricar(0.16f, (t, u) => MathF.Exp(-9f * u) * (0.6f * MathF.Sin(6.283f * (420f - 300f * u) * t) + 0.7f * Ruido()));
        impacto = Fabricar(0.14f, (t, u) => 0.8f * MathF.Exp(-7f * u) * MathF.Sin(6.283f * (110f - 50f * u) * t) + 0.5f * MathF.Exp(-14f * u) * Ruido());
        casquillo = Fabricar(0.22f, (t, u) =>
            (0.6f + 0.4f * MathF.Sin(238.754f * t)) * MathF.Exp(-10f * u) * 0.35f * (MathF.Sin(20733.9f * t) + 0.6f * MathF.Sin(31100.85f * t)));
        bajo = 0f;
        caida = Fabricar(0.26f, (t, u) =>
        {
            bajo += (0.35f - 0.3f * u) * (Ruido() - bajo);
            return 2.2f * MathF.Exp(-5f * u) * bajo;
        });
        fase = 0f;
        grave = 0f;
        rugido = Fabricar(1.7f, (t, u) =>
        {
            var f = 62f + 26f * MathF.Sin(3.1f * u) + 5f * MathF.Sin(56.547f * t);
            fase += f / Hz;
            grave += 0.08f * (Ruido() - grave);
            return 0.8f * MathF.Sin(MathF.PI * MathF.Pow(u, 0.6f))
                   * (0.5f * MathF.Sin(6.283f * 0.5f * f * t) + 0.55f * (2f * (fase - MathF.Floor(fase)) - 1f) + 2.5f * grave);
        });
        cristal = Fabricar(0.65f, (t, u) =>
        {
            var ruido = Ruido();
            var e = MathF.Exp(-5.2f * u);
            var a = MathF.Sin(6.283f * (2100f + 2600f * u) * t);
            var b = MathF.Sin(6.283f * (5100f + 900f * u) * t);
            var c = MathF.Sin(6.283f * (3600f + 1800f * u) * t);
            return 0.5f * ruido * (u < 0.1f ? 0.9f : 0f) + e * (0.38f * (0.3f * b + a + 0.55f * c) + 0.45f * ruido);
        });
    }

    // ---- one-shots ----

    /// <summary>Plays a clip once on the next voice, unless it started less than <paramref name="cada"/> real seconds ago.</summary>
    public void Sonar(AudioClip? clip, float volumen, float cada, float tonoMin, float tonoMax)
    {
        if (clip == null) return;
        var ahora = Time.Unscaled;
        if (ultimo.TryGetValue(clip, out var antes) && ahora < antes + cada) return;
        ultimo[clip] = ahora;
        var voz = voces[sigVoz % Voces];
        sigVoz++;
        voz.Pitch = Rng.Range(tonoMin, tonoMax);
        voz.PlayOneShot(clip, volumen);
    }

    public void DisparoTorreta() => Sonar(torreta, 0.45f, 0.07f, 0.85f, 1.2f);

    public void Impacto() => Sonar(impacto, 0.5f, 0.06f, 0.8f, 1.3f);

    public void Casquillo() => Sonar(casquillo, 0.16f, 0.12f, 0.9f, 1.25f);

    public void Caida()
    {
        if (caidas.Count > 0) Sonar(caidas[Rng.Range(0, caidas.Count)], 0.55f, 0.05f, 0.75f, 1.25f);
        else Sonar(caida, 0.5f, 0.09f, 0.8f, 1.3f);
    }

    public void Cristal() => Sonar(cristal, 0.9f, 0.15f, 0.9f, 1.12f);

    /// <summary>The synthesised roar, then a sampled one on top; each keeps its own gap.</summary>
    public void Rugido()
    {
        Sonar(rugido, 0.7f, 3f, 0.9f, 1.05f);
        if (rugidos.Count > 0) Sonar(rugidos[Rng.Range(0, rugidos.Count)], 1f, 0.5f, 0.42f, 0.55f);
    }

    /// <summary>Opens the cannon burst window for 0.2 s of battle time.</summary>
    public void DisparoCanon() => rafagaHasta = Time.Now + 0.2f;

    protected override void Update()
    {
        var reloj = Time.Now;
        if (grunidos.Count > 0 && reloj >= proximoGrunido)
        {
            proximoGrunido = reloj + Rng.Range(0.35f, 1.1f);
            Sonar(grunidos[Rng.Range(0, grunidos.Count)], Rng.Range(0.35f, 0.75f), 0.05f, 0.7f, 1.2f);
        }
        if (rafaga != null)
        {
            var dentro = reloj < rafagaHasta;
            // A quick swell while the cannon fires, a slower fade after the last shot.
            rafaga.Volume = MathX.MoveTowards(rafaga.Volume, dentro ? 0.7f : 0f, (dentro ? 12f : 6f) * Time.Delta);
        }
    }

    // ---- set-up ----

    AudioSource Voz(bool bucle)
    {
        var voz = SceneObject.AddComponent<AudioSource>();
        voz.PlayOnAwake = false;
        voz.Loop = bucle;
        voz.SpatialBlend = 0f;
        return voz;
    }

    void Cargar(string prefijo, int cuantos, List<AudioClip> en)
    {
        for (var i = 0; i < cuantos; i++)
            if (Resources.Load<AudioClip>("Asedio/" + prefijo + i) is { } clip) en.Add(clip);
        if (en.Count == 0) Log.Warning(Tag + "faltan los sonidos " + prefijo);
    }

    float Ruido() => (float)(2.0 * azar.NextDouble() - 1.0);

    /// <summary>Samples in a clip: the length is worked out in single precision, so 0.65 s is 14332 samples.</summary>
    public static int Muestras(float segundos) => (int)MathF.Round(segundos * Hz, MidpointRounding.ToEven);

    AudioClip Fabricar(float segundos, Func<float, float, float> onda)
    {
        var n = Muestras(segundos);
        var datos = new float[n];
        for (var i = 0; i < n; i++)
            datos[i] = Math.Clamp(onda(i / (float)Hz, i / (float)n), -1f, 1f);
        return AudioClip.Create("asedio", n, 1, Hz, datos);
    }

    /// <summary>Three and a half seconds of horde, looping without a seam: the last half second fades into the first.</summary>
    AudioClip Rumor()
    {
        const int n = 88200, fundido = 11025, largo = n - fundido;
        var datos = new float[n];
        float a = 0f, b = 0f;
        for (var i = 0; i < n; i++)
        {
            var ruido1 = Ruido();
            var ruido2 = Ruido();
            a += 0.035f * (ruido1 - a);
            b += 0.006f * (ruido2 - b);
            var d = i / (float)Hz * 6.283f * 0.25f;
            datos[i] = (0.6f + 0.25f * MathF.Sin(3f * d) + 0.15f * MathF.Sin(7f * d)) * 2.4f * a + 5f * b;
        }
        for (var i = 0; i < fundido; i++)
        {
            var w = i / (float)fundido;
            datos[i] = w * datos[i] + (1f - w) * datos[i + largo];
        }
        var bucle = new float[largo];
        for (var i = 0; i < largo; i++) bucle[i] = Math.Clamp(datos[i], -1f, 1f);
        return AudioClip.Create("asedio-rumor", largo, 1, Hz, bucle);
    }
}
