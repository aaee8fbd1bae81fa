using System.Globalization;
using System.Numerics;
using Engine;
using XOL;

/// <summary>
/// The siege look: every authored material of a siege model (and of the city's palace, pieces, troops and farm
/// marker) is replaced by a material of the siege shaders, made once per material name and shared by every user
/// of that name. Lamps glow, walking horde models get the walk cycle, glow colours are cached by their 8-bit
/// value, and engine shadows are switched off on everything touched (shadows are the shaders' own flattened
/// pass or a blob quad).
/// </summary>
public static class AsedioMateriales
{
    const string Tag = "ZEQ-ASEDIO: ";
    const string PaseSombra = "Always";

    /// <summary>The glow's float that fades a quad from its centre (1) instead of filling it flat (0).</summary>
    public const string Suave = "_Suave";

    /// <summary>Walk-cycle floats of the animated horde models, in the order of <see cref="PropiedadesAndar"/>.</summary>
    public static readonly IReadOnlyDictionary<string, float[]> Andares = new Dictionary<string, float[]>(StringComparer.Ordinal)
    {
        ["Mutante"] = [0.55f, 0.15f, 11f, 0.045f, 0f, 0.135f, 0.5f],
        ["Corredor"] = [0.45f, 0.13f, 16f, 0.015f, 0f, 0.115f, 0.5f],
        ["Bruto"] = [1.1f, 0.045f, 5f, 0.02f, 0f, 0.2f, 0f],
        ["Engendro"] = [0.6f, 0.11f, 14f, 0.01f, 0f, 0.1f, 0.2f],
        ["Espora"] = [1.3f, 0f, 2.4f, 0.03f, 0.09f, 0f, 0f],
    };

    /// <summary>The shader properties the seven walk-cycle floats go to.</summary>
    public static readonly string[] PropiedadesAndar = ["_Altura", "_Zancada", "_Ritmo", "_Balanceo", "_Flotar", "_Alza", "_Inclina"];

    /// <summary>Colour tints by base name; values above 1 brighten.</summary>
    public static readonly IReadOnlyDictionary<string, Color> Tintes = new Dictionary<string, Color>(StringComparer.Ordinal)
    {
        ["Roca"] = new(0.74f, 0.8f, 0.92f, 1f),
        ["Ruina"] = new(0.76f, 0.82f, 0.94f, 1f),
        ["Torre"] = new(0.78f, 0.86f, 1f, 1f),
        ["Vehiculo"] = new(1.25f, 1.3f, 1.4f, 1f),
        ["Engendro"] = new(1.55f, 1.5f, 1.6f, 1f),
        ["Canon"] = new(1.75f, 1.75f, 1.8f, 1f),
        ["Soldado"] = new(2.2f, 2.2f, 2.3f, 1f),
        ["PalacioCentralV1"] = new(1.5f, 1.5f, 1.5f, 1f),
        ["PalacioCompleto"] = new(1f, 1f, 1f, 1f),
        ["PalacioV2"] = new(1.3f, 1.3f, 1.3f, 1f),
        ["CiudadCompleto"] = new(1.25f, 1.25f, 1.25f, 1f),
    };

    /// <summary>Things that stand on the arena floor (their projected shadow falls at −3).</summary>
    public static readonly IReadOnlySet<string> EnLaArena = new HashSet<string>(StringComparer.Ordinal) { "Calzada", "Muro", "Roca", "Ruina", "Torre", "Vehiculo", "Puerta" };

    /// <summary>Names that never draw the projected shadow.</summary>
    public static readonly IReadOnlySet<string> SinSombra = new HashSet<string>(StringComparer.Ordinal) { "Canon", "Palacio", "Palacio_marmol", "Palacio_metal", "PalacioV2" };

    static Estado S => GameState.Current.Records<Estado>();

    /// <summary>The horde casts the shaders' projected shadow; set when a battle opens.</summary>
    public static bool SombrasHorda { get => S.SombrasHorda; set => S.SombrasHorda = value; }

    /// <summary>Gives every renderer under <paramref name="raiz"/> (inactive ones included) the siege materials, with engine shadows off.</summary>
    public static void Aplicar(SceneObject? raiz)
    {
        if (raiz == null || raiz.IsDestroyed) return;
        var s = S;
        foreach (var r in raiz.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            r.ShadowCastingMode = ShadowCastingMode.Off;
            r.ReceiveShadows = false;
            var lista = r.SharedMaterials;
            for (int i = 0; i < lista.Length; i++)
                if (lista[i] is { } m) lista[i] = Para(m.Name);
            r.SharedMaterials = lista;
            foreach (var m in lista)
                if (m != null && m.HasProperty("_Arriba") && s.Medidos.Add(m)) Medir(m, r, raiz.Transform);
        }
    }

    /// <summary>
    /// Takes a walk-cycle material's axes from the first renderer that brings it: the model root's up, right and
    /// forward in the renderer's own space, and the renderer's scale against the root's.
    /// </summary>
    static void Medir(Material m, Renderer r, Transform raiz)
    {
        var t = r.Transform;
        var arriba = Eje(t.InverseTransformVector(raiz.Up));
        var lado = Eje(t.InverseTransformVector(raiz.Right));
        var frente = Eje(t.InverseTransformVector(raiz.Forward));
        float escala = t.LossyScale.X / MathF.Max(raiz.LossyScale.X, 0.0001f);
        m.SetVector("_Arriba", arriba);
        m.SetVector("_Lado", lado);
        m.SetVector("_Frente", frente);
        m.SetFloat("_Escala", escala);
        var linea = Tag + m.Name + " arriba " + Texto(arriba) + " frente " + Texto(frente) + " escala " + escala.ToString("0.###", CultureInfo.InvariantCulture);
        var malla = r switch
        {
            MeshRenderer mr => mr.GetComponent<MeshFilter>()?.SharedMesh,
            SkinnedMeshRenderer sk => sk.SharedMesh,
            _ => null,
        };
        if (malla != null) linea += " malla " + Texto(malla.Bounds.Size);
        Log.Info(linea);
    }

    static Vector4 Eje(Vector3 v)
    {
        float largo = v.Length();
        return largo <= 1e-5f ? Vector4.Zero : new Vector4(v / largo, 0f);
    }

    static string Texto(Vector4 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00}, {v.W:0.00})");
    static string Texto(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");

    /// <summary>The siege material for an authored material name, made on first request and kept until <see cref="Olvidar"/>.</summary>
    public static Material Para(string nombre)
    {
        nombre ??= "";
        var s = S;
        if (s.Hechos.TryGetValue(nombre, out var hecho) && !hecho.IsDestroyed) return hecho;
        Material m;
        if (nombre.StartsWith("LUZ_", StringComparison.Ordinal))
        {
            m = Nuevo("ZEQ/AsedioLuz");
            m.Color = ColorDeLuz(nombre);
        }
        else if (nombre.StartsWith("LISO_", StringComparison.Ordinal))
        {
            m = Nuevo("ZEQ/AsedioLit");
            var resto = nombre["LISO_".Length..];
            m.Color = Color.TryParseHtml("#" + resto[..Math.Min(6, resto.Length)], out var c) ? c : new Color(0.5f, 0.5f, 0.5f, 1f);
            ReglaSombra(m, nombre, horda: false);
        }
        else
        {
            var base_ = nombre.StartsWith("MAT_", StringComparison.Ordinal) ? nombre["MAT_".Length..] : nombre;
            if (base_ is "Palacio_marmol" or "Palacio_metal") m = Palacio(base_);
            else m = Comun(SinExtension(base_));
        }
        m.Name = nombre;
        m.EnableInstancing = true;
        s.Hechos[nombre] = m;
        return m;
    }

    /// <summary>A base name without a file extension of at most three characters ("Mutante.fbx" → "Mutante").</summary>
    public static string SinExtension(string base_)
    {
        int punto = base_.LastIndexOf('.');
        return punto > 0 && base_.Length - punto - 1 <= 3 ? base_[..punto] : base_;
    }

    static Material Palacio(string base_)
    {
        var m = Nuevo("ZEQ/AsedioLit");
        var color = Resources.Load<Texture2D>("Asedio/TEX_Palacio_color");
        if (color == null) Log.Warning(Tag + "falta textura de " + base_);
        m.MainTexture = color;
        var emision = Resources.Load<Texture2D>("Asedio/TEX_Palacio_emision");
        m.SetTexture("_EmissionMap", emision ?? Negra());
        if (emision != null) m.SetFloat("_Brillo", 1.3f);
        m.SetShaderPassEnabled(PaseSombra, false);
        return m;
    }

    static Material Comun(string base_)
    {
        bool anda = Andares.TryGetValue(base_, out var andar);
        var m = Nuevo(anda ? "ZEQ/AsedioAndar" : "ZEQ/AsedioLit");
        if (anda)
            for (int i = 0; i < PropiedadesAndar.Length; i++) m.SetFloat(PropiedadesAndar[i], andar![i]);
        var textura = TexturaDeColor(base_);
        if (textura == null) Log.Warning(Tag + "falta la textura de color de " + base_);
        m.MainTexture = textura;
        if (Tintes.TryGetValue(base_, out var tinte)) m.Color = tinte;
        ReglaSombra(m, base_, horda: anda && base_ != "Bruto");
        m.SetTexture("_EmissionMap", Resources.Load<Texture2D>("Asedio/TEX_" + base_ + "_emision") ?? Negra());
        if (base_ == "PalacioV2") m.SetFloat("_Brillo", 0.85f);
        return m;
    }

    static Texture2D? TexturaDeColor(string base_)
    {
        bool blancos = base_.Contains(' ');
        var junto = blancos ? base_.Replace(" ", "") : base_;
        return Resources.Load<Texture2D>("Asedio/TEX_" + base_ + "_color")
               ?? (blancos ? Resources.Load<Texture2D>("Asedio/TEX_" + junto + "_color") : null)
               ?? (base_ == "No Name" ? Resources.Load<Texture2D>("Asedio/TEX_Cajas_color") : null)
               ?? Resources.Load<Texture2D>("CityPieces/TEX_" + base_ + "_color")
               ?? (blancos ? Resources.Load<Texture2D>("CityPieces/TEX_" + junto + "_color") : null);
    }

    /// <summary>Where the projected shadow falls, whether it is drawn, and the early queue of the road and flat pieces.</summary>
    static void ReglaSombra(Material m, string base_, bool horda)
    {
        bool liso = base_.StartsWith("LISO_", StringComparison.Ordinal);
        bool arena = liso || EnLaArena.Contains(base_);
        m.SetFloat("_SueloY", arena ? -3f : 0f);
        m.SetFloat("_EnCalzada", arena ? 0f : 1f);
        m.SetShaderPassEnabled(PaseSombra, !SinSombra.Contains(base_) && (!horda || SombrasHorda));
        if (liso || base_ == "Calzada") m.RenderQueue = 1990;
    }

    /// <summary>The shared glow material of a colour, cached by its 8-bit RRGGBBAA value for the whole game.</summary>
    public static Material Destello(Color c)
    {
        var clave = Clave(c);
        var s = S;
        if (s.Destellos.TryGetValue(clave, out var m) && !m.IsDestroyed) return m;
        m = Nuevo("ZEQ/AsedioDestello");
        m.Name = "Destello_" + clave;
        m.Color = c;
        m.EnableInstancing = true;
        s.Destellos[clave] = m;
        return m;
    }

    /// <summary>The glow material of (r, g, b, a).</summary>
    public static Material Destello(float r, float g, float b, float a) => Destello(new Color(r, g, b, a));

    /// <summary>A colour as 8 hexadecimal digits, each channel clamped to 0…1 and quantised to 8 bits.</summary>
    public static string Clave(Color c) => c.ToHtml(withAlpha: true)[1..];

    /// <summary>The shared blob-shadow material.</summary>
    public static Material Sombra()
    {
        var s = S;
        if (s.Sombra is { IsDestroyed: false } m) return m;
        m = Nuevo("ZEQ/AsedioSombra");
        m.Name = "Sombra";
        m.Color = new Color(0.05f, 0.04f, 0.04f, 0.55f);
        m.EnableInstancing = true;
        return s.Sombra = m;
    }

    /// <summary>A lamp's colour by its material name: cyan, red or warm amber.</summary>
    public static Color ColorDeLuz(string? nombre)
    {
        nombre ??= "";
        if (nombre.Contains("cian", StringComparison.Ordinal)) return new Color(0.35f, 0.92f, 1f, 1f);
        if (nombre.Contains("roja", StringComparison.Ordinal)) return new Color(1f, 0.22f, 0.15f, 1f);
        return new Color(1f, 0.72f, 0.3f, 1f);
    }

    /// <summary>Forgets the materials made by name and the measured walk axes, so the next battle makes fresh ones; glows and the shadow stay.</summary>
    public static void Olvidar()
    {
        var s = S;
        s.Hechos.Clear();
        s.Medidos.Clear();
    }

    static Material Nuevo(string shader) => new(Shader.Find(shader) ?? Material.Default.Shader);

    /// <summary>The black emission map of materials without their own.</summary>
    static Texture2D Negra()
    {
        var s = S;
        if (s.Negra is { IsDestroyed: false } t) return t;
        t = new Texture2D(1, 1) { Name = "AsedioNegra" };
        t.SetPixel(0, 0, new Color32(0, 0, 0, 255));
        t.Apply();
        return s.Negra = t;
    }

    sealed class Estado
    {
        public bool SombrasHorda;
        public readonly Dictionary<string, Material> Hechos = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Material> Destellos = new(StringComparer.Ordinal);
        public readonly HashSet<Material> Medidos = new(ReferenceEqualityComparer.Instance);
        public Material? Sombra;
        public Texture2D? Negra;
    }
}
