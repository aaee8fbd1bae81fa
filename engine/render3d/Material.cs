using System.Numerics;

namespace Engine;

/// <summary>
/// A shader plus a property bag: colours and vectors, floats, textures with tiling and offset per
/// property, keywords, pass switches and a render queue (the shader's unless set; 2500 and above draws
/// transparent, back to front). Every change bumps <see cref="Version"/>. Stored without GPU objects.
/// </summary>
public sealed class Material : EngineObject
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";
    /// <summary>A float: at 1 an unlit or transparent surface takes no fog (what stands with a label, which no fog touches).</summary>
    public const string NoFogProperty = "_SinNiebla";

    readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, TextureSlot> textures = new(StringComparer.Ordinal);
    readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    readonly HashSet<string> disabledPasses = new(StringComparer.OrdinalIgnoreCase);
    Shader shader;
    int renderQueue = -1;

    struct TextureSlot
    {
        public Texture2D? Texture;
        public Vector2 Scale, Offset;
    }

    public Material(Shader shader)
    {
        this.shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    /// <summary>A copy of another material: shader, every property, keywords, passes and queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        Name = source.Name;
        CopyPropertiesFromMaterial(source);
    }

    public int Version { get; private set; }

    public Shader Shader
    {
        get => shader;
        set { shader = value ?? shader; Changed(); }
    }

    public int RenderQueue
    {
        get => renderQueue >= 0 ? renderQueue : shader.RenderQueue;
        set { renderQueue = value; Changed(); }
    }

    public bool IsTransparent => RenderQueue >= 2500;

    /// <summary>Stored; the renderer batches every material that many objects share.</summary>
    public bool EnableInstancing { get; set; }

    public bool HasProperty(string name) => shader.HasProperty(name);

    // ---- colours and vectors (one table, as shaders see them) ----

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public void SetColor(string name, Color c) => SetVector(name, c.ToVector4());

    /// <summary>The colour of a property; white when it was never set.</summary>
    public Color GetColor(string name)
    {
        var v = vectors.TryGetValue(name, out var x) ? x : Vector4.One;
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetVector(string name, Vector4 v) { vectors[name] = v; Changed(); }
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : default;
    public bool TryGetVector(string name, out Vector4 v) => vectors.TryGetValue(name, out v);

    // ---- floats ----

    public void SetFloat(string name, float v) { floats[name] = v; Changed(); }
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public bool TryGetFloat(string name, out float v) => floats.TryGetValue(name, out v);
    public void SetInt(string name, int v) => SetFloat(name, v);
    public int GetInt(string name) => (int)GetFloat(name);

    // ---- textures ----

    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    public void SetTexture(string name, Texture2D? texture)
    {
        var s = Slot(name);
        s.Texture = texture;
        textures[name] = s;
        Changed();
    }

    public Texture2D? GetTexture(string name)
        => textures.TryGetValue(name, out var s) && s.Texture is { IsDestroyed: false } t ? t : null;

    public void SetTextureScale(string name, Vector2 scale)
    {
        var s = Slot(name);
        s.Scale = scale;
        textures[name] = s;
        Changed();
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var s = Slot(name);
        s.Offset = offset;
        textures[name] = s;
        Changed();
    }

    public Vector2 GetTextureScale(string name) => textures.TryGetValue(name, out var s) ? s.Scale : Vector2.One;
    public Vector2 GetTextureOffset(string name) => textures.TryGetValue(name, out var s) ? s.Offset : Vector2.Zero;

    TextureSlot Slot(string name) => textures.TryGetValue(name, out var s) ? s : new TextureSlot { Scale = Vector2.One };

    public IEnumerable<string> TexturePropertyNames => textures.Keys;

    // ---- keywords and passes ----

    public void EnableKeyword(string keyword) { if (keywords.Add(keyword)) Changed(); }
    public void DisableKeyword(string keyword) { if (keywords.Remove(keyword)) Changed(); }
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);
    public string[] ShaderKeywords => keywords.ToArray();

    /// <summary>Switches a named pass ("Always": the siege shaders' projected shadow) on or off.</summary>
    public void SetShaderPassEnabled(string pass, bool enabled)
    {
        if (enabled ? disabledPasses.Remove(pass) : disabledPasses.Add(pass)) Changed();
    }

    public bool GetShaderPassEnabled(string pass) => !disabledPasses.Contains(pass);

    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this)) return;
        vectors.Clear(); floats.Clear(); textures.Clear(); keywords.Clear(); disabledPasses.Clear();
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        keywords.UnionWith(source.keywords);
        disabledPasses.UnionWith(source.disabledPasses);
        renderQueue = source.renderQueue;
        EnableInstancing = source.EnableInstancing;
        Changed();
    }

    void Changed() => Version++;

    // ---- the engine's own materials ----

    /// <summary>White lit material of primitives and of renderers made without one.</summary>
    public static Material Default
    {
        get
        {
            var s = Render3dState.Current;
            if (s.defaultMaterial is { IsDestroyed: false } m) return m;
            var shader = s.shaders.Find("Standard") ?? BuiltInLit();
            return s.defaultMaterial = new Material(shader) { Name = "Default-Material" };
        }
    }

    /// <summary>Loud magenta drawn in place of a destroyed or missing material, so the fault shows instead of crashing.</summary>
    public static Material Fallback
    {
        get
        {
            var s = Render3dState.Current;
            if (s.fallbackMaterial is { IsDestroyed: false } m) return m;
            m = new Material(new Shader("Hidden/Fallback", ShaderKind.Unlit, 2000, ["_Color"])) { Name = "Fallback-Material" };
            m.Color = new Color(1f, 0f, 1f, 1f);
            return s.fallbackMaterial = m;
        }
    }

    /// <summary>The material itself while alive, else <see cref="Fallback"/>.</summary>
    public static Material ResolveForDrawing(Material? m) => m is not null && !m.IsDestroyed ? m : Fallback;

    static Shader BuiltInLit() => new("Standard", ShaderKind.Lit, 2000, ["_Color", "_MainTex"]);
}
