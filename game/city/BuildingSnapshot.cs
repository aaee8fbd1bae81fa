/*
 * Renders buildings to sprites for the panels. Capture goes to CaptureView; CaptureUpgradePreview
 * takes two photos through Foto, joins them in ComponerTarjetas and falls back to a view through
 * the main camera, then to Capture. Each path saves the scene state it touches, changes it,
 * renders through Renderizar and restores it in a finally block. The cache, the decoded card
 * pieces and the pending next-level template live in a Registro taken from the current GameState.
 * Cached sprites belong to the cache, which destroys them when they are replaced or their building
 * is gone.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using XOL;
using Color = Engine.Color;

namespace XOL.Buildings;

/// <summary>
/// Pictures of the city's own buildings rendered at run time for the panels: a studio photo, the upgrade
/// comparison of two cards and a darkened view of the city. Every photo renders with temporary cameras and
/// lights that see only the photo layer, and every change made to the scene for it is undone before the call
/// returns. Finished pictures are cached by building, size and level.
/// </summary>
public static partial class BuildingSnapshot
{
    /// <summary>
    /// The layer is used as a bit in the culling masks (1 &lt;&lt; 31). Anything else left on this
    /// layer would show up in the photos.
    /// </summary>
    public const int PreviewLayer = 31;
    public const int CapaFoto = PreviewLayer;
    /// <summary>
    /// Share of the picture's height that a card takes; AnchoVisible is the share of the width that
    /// both cards take together.
    /// </summary>
    const float ParteVisible = 0.72f;
    public const float AnchoVisible = 0.88f;

    /// <summary>The key colour of the card photos' background.</summary>
    public static readonly Color Llave = new(1, 0, 1, 1);

    /// <summary>The dark backdrop colour of photo panels.</summary>
    public static readonly Color FondoFoto = new(0.035f, 0.065f, 0.115f, 1f);

    /// <summary>
    /// Unit vector from the palace to its camera, about 23 degrees above the horizon, so palace
    /// photos do not depend on where the main camera looks.
    /// </summary>
    static readonly Vector3 DireccionPalacio = new(0, 0.38723248f, -0.9219821f);

    /// <summary>A model template for the next next-level photo, consumed by it.</summary>
    public static SceneObject? overrideSiguienteNivelPrefab { get => S.Siguiente; set => S.Siguiente = value; }

    /// <summary>
    /// Looked up on every use, so the cache follows whichever GameState is current.
    /// </summary>
    static Registro S => GameState.Current.Records<Registro>();

    /// <summary>The pictures in the cache now (the live textures the panels hold).</summary>
    public static int EnCache => S.Cache.Count;

    public static void UsarPrefabSiguienteNivel(SceneObject? plantilla) => overrideSiguienteNivelPrefab = plantilla;

    /// <summary>A studio photo of the building with a transparent background.</summary>
    public static Sprite? Capture(SceneObject? target, int width, int height) => CaptureView(target, width, height, true);

    /// <summary>The upgrade comparison: two cards side by side, else the building in its plot.</summary>
    public static Sprite? CaptureUpgradePreview(SceneObject? target, int width, int height, int currentLevel, int nextLevel)
    {
        // A target outside any Building has no level or plot to compare, so it gets the plain
        // studio photo.
        var edificio = target?.GetComponentInParent<Building>();
        if (edificio == null) return Capture(target, width, height);
        // Object, size and both levels are all in the key, so a level change makes a new picture
        // instead of reusing the old one.
        var clave = Id(edificio.SceneObject) + ":world-preview:" + width + "x" + height + ":" + currentLevel + "-" + nextLevel;
        if (Guardada(clave) is { } hecha) return hecha;
        // Size of one card. A 1000x500 picture gives 1000 * 0.88 * 0.5 = 440 wide and 500 * 0.72 =
        // 360 high.
        int tw = (int)Math.Round(width * AnchoVisible * 0.5, MidpointRounding.ToEven);
        int th = (int)Math.Round(height * ParteVisible, MidpointRounding.ToEven);
        var tipo = edificio.buildingType.ToString();
        // A palace with the PalacioNuevo child is photographed from copies of its stages. If
        // either photo fails, the result is null and the general path below takes over.
        if (edificio.buildingType == BuildingType.CelestialPalace && edificio.Transform.Find("PalacioNuevo") != null)
        {
            var palacio = CapturePalaceUpgrade(tw, th, width, height, currentLevel, nextLevel);
            if (palacio != null)
            {
                palacio.Name = "CelestialPalace_Ciudad_N" + currentLevel + "_N" + nextLevel;
                Guardar(clave, edificio.SceneObject, palacio);
                Log.Info("ZEQ-UI: comparación del Palacio en su parcela, nivel " + currentLevel + "→" + nextLevel);
                return palacio;
            }
        }
        var actual = FotoAislada(edificio.SceneObject, tw, th);
        var siguiente = FotoAisladaSiguienteNivel(edificio.SceneObject, tw, th);
        // ComponerTarjetas takes ownership of both photos and returns null if one is missing, so
        // they must not be used after this call. The view through the main camera is tried only
        // then.
        var sprite = ComponerTarjetas(actual, siguiente, width, height) ?? CaptureFocusedWorldView(edificio.SceneObject, width, height);
        if (sprite == null) return Capture(target, width, height);
        sprite.Name = tipo + "_Ciudad_N" + currentLevel + "_N" + nextLevel;
        Guardar(clave, edificio.SceneObject, sprite);
        Log.Info("ZEQ-UI: vista de " + tipo + " enfocada en su parcela, nivel " + currentLevel + "→" + nextLevel);
        return sprite;
    }

    /// <summary>The city's models through the main camera, widened and darkened.</summary>
    public static Sprite? CaptureWorldBackdrop(int width, int height)
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        // The player's own camera is borrowed here, so all that is changed on it is saved first
        // and put back in the finally block.
        var (mascara, fov, orto, destino) = (cam.CullingMask, cam.FieldOfView, cam.OrthographicSize, cam.TargetTexture);
        var rt = RenderTexture.GetTemporary(width, height, 24);
        Texture2D? tex = null;
        try
        {
            cam.CullingMask = 1 << Layers.Default;
            cam.Aspect = width / (float)height;
            // An orthographic camera is widened through its size, a perspective one through its
            // angle, capped at 82 degrees: 60 becomes 81, while 65 would give 87.75 and stops at
            // 82.
            if (cam.Orthographic) cam.OrthographicSize = orto * 1.65f;
            else cam.FieldOfView = Math.Min(82f, fov * 1.35f);
            tex = Renderizar(cam, rt, width, height);
        }
        finally
        {
            cam.TargetTexture = destino;
            cam.CullingMask = mascara;
            cam.FieldOfView = fov;
            cam.OrthographicSize = orto;
            // Aspect was set by hand for the render; without this reset the game view would keep
            // the picture's proportions.
            cam.ResetAspect();
            RenderTexture.ReleaseTemporary(rt);
        }
        var px = tex.GetPixels();
        // Darkens each colour channel to 52 percent, cutting off the fraction (255 becomes 132),
        // and keeps alpha. The result is not cached, so each call makes a new texture.
        for (int i = 0; i < px.Length; i++)
            px[i] = new Color32((byte)(px[i].r * 0.52f), (byte)(px[i].g * 0.52f), (byte)(px[i].b * 0.52f), px[i].a);
        tex.SetPixels(px);
        tex.Apply();
        var s = Hacer(tex);
        s.Name = "BuildingWorldBackdrop";
        return s;
    }

    /// <summary>How tall a building's model stands at a level: 0.75 up to level 1, 1.2 from level 15.</summary>
    public static float EscalaVertical(int level)
    {
        // Levels above 15 count as 15 and levels below 2 give the minimum. Level 8 gives x = 7/14
        // = 0.5 and a height of 0.975.
        int n = Math.Min(level, 15);
        float x = n >= 2 ? (n - 1) / 14f : 0f;
        return 0.75f + 0.45f * x;
    }

    // ---- the cache ----

    static string Id(SceneObject o) => o.GetHashCode().ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns a picture only while both its sprite and its texture are alive; otherwise null, and
    /// the caller renders again.
    /// </summary>
    static Sprite? Guardada(string clave)
    {
        Purgar();
        return S.Cache.TryGetValue(clave, out var e) && !e.Foto.IsDestroyed && !e.Foto.Texture.IsDestroyed ? e.Foto : null;
    }

    static void Guardar(string clave, SceneObject duenio, Sprite foto)
    {
        // The picture being replaced is destroyed, unless it is the same sprite; a panel still
        // showing it would lose its texture.
        if (S.Cache.TryGetValue(clave, out var vieja) && vieja.Foto != foto) Soltar(vieja.Foto);
        S.Cache[clave] = new Entrada(duenio, foto);
    }

    /// <summary>
    /// Drops the pictures of objects that are gone (their scene unloaded) with their textures, so a city
    /// loaded again and again does not keep the pictures of every earlier one.
    /// </summary>
    public static void Purgar()
    {
        var cache = S.Cache;
        // Keys are gathered first and removed in a second pass, so the cache is not changed while
        // it is being walked. The list is created only when something has died.
        List<string>? muertas = null;
        foreach (var (clave, e) in cache)
            if (e.Duenio.IsDestroyed || e.Foto.IsDestroyed) (muertas ??= []).Add(clave);
        if (muertas == null) return;
        foreach (var clave in muertas)
        {
            Soltar(cache[clave].Foto);
            cache.Remove(clave);
        }
    }

    /// <summary>
    /// Frees the texture as well as the sprite, because each sprite made here has its own texture.
    /// Null and already destroyed objects are accepted.
    /// </summary>
    static void Soltar(Sprite? s)
    {
        if (s == null) return;
        if (!s.Texture.IsDestroyed) s.Texture.Destroy();
        if (!s.IsDestroyed) s.Destroy();
    }

    // ---- the studio photo ----

    static bool EsMallaDelEdificio(Renderer r) =>
        r != null && r.Enabled && r.SceneObject.ActiveInHierarchy && r.SceneObject.Layer == Layers.Default
        && r is MeshRenderer or SkinnedMeshRenderer
        && r.GetComponentInParent<Canvas>() == null && r.GetComponent<Engine.UI.Text>() == null && r.GetComponent<WorldText>() == null;

    static Sprite? CaptureView(SceneObject? target, int width, int height, bool useCache)
    {
        if (target == null) return null;
        // A child of a building stands for the whole building, so clicks on different parts share
        // one photo.
        var sujeto = target.GetComponentInParent<Building>()?.SceneObject ?? target;
        // The level is part of the key: an upgraded building is photographed again.
        var nivel = sujeto.GetComponent<Building>()?.level ?? 0;
        var clave = Id(sujeto) + ":" + sujeto.Name + ":" + width + "x" + height + ":" + nivel;
        if (useCache && Guardada(clave) is { } hecha) return hecha;
        var mallas = sujeto.GetComponentsInChildren<Renderer>(true).Where(EsMallaDelEdificio).ToList();
        // Without a visible mesh there are no bounds to frame, so no photo is made.
        if (mallas.Count == 0) return null;
        var b = mallas[0].Bounds;
        foreach (var m in mallas.Skip(1)) b.Encapsulate(m.Bounds);
        // Several renderers can sit on one object; TryAdd records each object's layer once, before
        // it is changed.
        var capas = new Dictionary<SceneObject, int>();
        foreach (var m in mallas) capas.TryAdd(m.SceneObject, m.SceneObject.Layer);
        // Half the diagonal of the bounds, used as the radius of a sphere around the building.
        float r = b.Extents.Length();
        // The divisor is the sine of 19 degrees, half the 38 degree view, so the sphere just fits;
        // 1.22 adds margin. A radius of 10 gives a distance of about 37.5, with clip planes at
        // about 22.5 and 67.5.
        float d = r / 0.32556814f * 1.22f;
        // Viewing direction built from the building's own axes: the camera stands on its forward
        // side, a little to one side and below, looking slightly up. The photo thus shows the same
        // face however the building is turned in the city.
        var w = Normal(0.2f * sujeto.Transform.Right - 0.9f * sujeto.Transform.Forward + 0.18f * Vector3.UnitY);
        var camara = Camara("BuildingSnapshotCamera", width, height, 38f, Math.Max(0.05f, d - 1.5f * r), d + 3 * r, new Color(0.1f, 0.16f, 0.23f, 0));
        camara.Transform.Position = b.Center - 0.1f * r * Vector3.UnitY - d * w;
        camara.Transform.LookAt(camara.Transform.Position + w, Vector3.UnitY);
        var luz = Luz("BuildingSnapshotLight", 2.4f, new Color(1f, 0.96f, 0.88f, 1f));
        luz.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(-28f * MathF.PI / 180, 38f * MathF.PI / 180, 0);
        var ambiente = (RenderSettings.AmbientMode, RenderSettings.AmbientLight);
        // Only lights that are on now are listed, so the restore cannot switch on one that was off
        // before.
        var luces = SceneObject.FindAll<Light>(false).Where(l => l != luz && l.Enabled).ToList();
        var rt = RenderTexture.GetTemporary(width, height, 24);
        Texture2D? tex = null;
        try
        {
            // Moving the meshes to the photo layer is what makes them visible to the temporary
            // camera and light, and hides the rest of the city.
            foreach (var o in capas.Keys) o.Layer = PreviewLayer;
            RenderSettings.AmbientMode = AmbientMode.Flat;
            RenderSettings.AmbientLight = new Color(0.78f, 0.82f, 0.9f, 1f);
            foreach (var l in luces) l.Enabled = false;
            tex = Renderizar(camara, rt, width, height);
        }
        finally
        {
            // Runs even when the render throws; otherwise the city would stay dark and the
            // building would remain on the photo layer.
            foreach (var l in luces) if (!l.IsDestroyed) l.Enabled = true;
            (RenderSettings.AmbientMode, RenderSettings.AmbientLight) = ambiente;
            foreach (var (o, capa) in capas) if (!o.IsDestroyed) o.Layer = capa;
            RenderTexture.ReleaseTemporary(rt);
            EngineObject.DestroyNow(camara.SceneObject);
            EngineObject.DestroyNow(luz.SceneObject);
        }
        var sprite = Hacer(tex);
        if (useCache) Guardar(clave, sujeto, sprite);
        return sprite;
    }

    // ---- the isolated photos of the cards ----

    static Vector3 DesdeLaCamara()
    {
        // Gives the direction from the subject towards the camera. The upward part is raised to at
        // least 0.45 before normalising, so a nearly level main camera still yields a photo from
        // above; a fixed diagonal serves when there is no main camera.
        if (Camera.Main is not { } cam) return Normal(new Vector3(0.6f, 0.7f, -0.6f));
        var f = cam.Transform.Forward;
        return Normal(new Vector3(-f.X, Math.Max(-f.Y, 0.45f), -f.Z));
    }

    /// <summary>
    /// With porNombre set, objects whose name starts with PrefijoBaliza are left out. The city
    /// building is photographed that way, a template copy is not.
    /// </summary>
    static bool Fotografiable(Renderer r, bool porNombre) =>
        r.Enabled && r is not LineRenderer
        && r.GetComponent<Engine.UI.Text>() == null && r.GetComponent<WorldText>() == null
        && r.GetComponentInParent<Canvas>() == null
        && (!porNombre || !r.SceneObject.Name.StartsWith(ZeqGuiaMejora.PrefijoBaliza, StringComparison.Ordinal));

    static Sprite? FotoAislada(SceneObject edificio, int width, int height)
    {
        // Inactive children are left out here, so the card shows the building as it stands now.
        var mallas = edificio.GetComponentsInChildren<Renderer>(false).Where(r => Fotografiable(r, true)).ToList();
        return Foto(mallas, width, height, DesdeLaCamara(), "CamaraFotoEdificio", "LuzFotoEdificio", 1.1f, Color.White, null);
    }

    static Sprite? FotoDePrefabAparte(SceneObject plantilla, int width, int height)
    {
        var copia = EngineObject.Instantiate(plantilla);
        try
        {
            // The copy is set far from the city and moved whole to the photo layer, inactive
            // children included. It is destroyed in the finally block, so the template itself is
            // never altered.
            copia.Transform.Position = new Vector3(9000, 0, 9000);
            copia.Transform.WorldRotation = Quaternion.Identity;
            foreach (var t in copia.GetComponentsInChildren<Transform>(true)) t.SceneObject.Layer = PreviewLayer;
            var mallas = copia.GetComponentsInChildren<Renderer>(true).Where(r => Fotografiable(r, false)).ToList();
            return Foto(mallas, width, height, DesdeLaCamara(), "CamaraFotoPrefab", "LuzFotoPrefab", 1.1f, Color.White, null);
        }
        finally { EngineObject.DestroyNow(copia); }
    }

    static Sprite? FotoDelPalacio(int etapa, int width, int height)
    {
        // The stage copy may be unavailable; null then makes CapturePalaceUpgrade give up. The
        // copy belongs to this method, which destroys it after the photo.
        var copia = ZeqPalacioNuevo.CopiaParaFoto(etapa);
        if (copia == null) return null;
        try
        {
            copia.Transform.Position = new Vector3(9000, 0, 9000);
            foreach (var t in copia.GetComponentsInChildren<Transform>(true)) t.SceneObject.Layer = PreviewLayer;
            var mallas = copia.GetComponentsInChildren<Renderer>(false).ToList();
            // A fixed light turn and a warm colour are used here, where the other card photos
            // derive the light from the viewing direction.
            var giro = Quaternion.CreateFromYawPitchRoll(25f * MathF.PI / 180, 42f * MathF.PI / 180, 0);
            return Foto(mallas, width, height, DireccionPalacio, "CamaraFotoPalacio", "LuzFotoPalacio", 1.25f, new Color(1f, 0.95f, 0.88f, 1f), giro);
        }
        finally { EngineObject.DestroyNow(copia); }
    }

    static Sprite? FotoAisladaSiguienteNivel(SceneObject edificio, int width, int height)
    {
        var plantilla = overrideSiguienteNivelPrefab;
        // Cleared before it is used, so a template that fails to give a photo is not tried again
        // for another building.
        overrideSiguienteNivelPrefab = null;
        if (plantilla != null && FotoDePrefabAparte(plantilla, width, height) is { } propia) return propia;
        var giros = new Dictionary<Transform, Quaternion>();
        // Without a template, the building itself serves as the next level, with its meshes turned
        // 35 degrees so that the two cards differ. The root and anything under a Canvas are
        // skipped, and a mesh below another turned mesh gets both turns.
        foreach (var m in edificio.GetComponentsInChildren<MeshRenderer>(true))
        {
            var t = m.Transform;
            if (t == edificio.Transform || m.GetComponentInParent<Canvas>() != null || giros.ContainsKey(t)) continue;
            // The first rotation seen is the one kept; the ContainsKey test stops a second pass
            // over the same transform from saving an already turned value.
            giros[t] = t.LocalRotation;
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 35f * MathF.PI / 180) * t.LocalRotation;
        }
        try { return FotoAislada(edificio, width, height); }
        finally
        {
            foreach (var (t, giro) in giros) if (!t.SceneObject.IsDestroyed) t.LocalRotation = giro;
        }
    }

    /// <summary>The rig the card photos share: the subject fitted in a 30° view on the key colour.</summary>
    static Sprite? Foto(List<Renderer> mallas, int width, int height, Vector3 a, string nombreCamara, string nombreLuz, float intensidad, Color color, Quaternion? giroLuz)
    {
        // No renderers means no photo; the callers pass the null on.
        if (mallas.Count == 0) return null;
        var b = mallas[0].Bounds;
        foreach (var m in mallas.Skip(1)) b.Encapsulate(m.Bounds);
        var capas = new Dictionary<SceneObject, int>();
        foreach (var m in mallas) capas.TryAdd(m.SceneObject, m.SceneObject.Layer);
        float aspecto = width / (float)height;
        // Half angles of the view: h is vertical and g follows from the aspect. The smaller one
        // sets the distance, so the subject fits both ways. At 440x360, g is about 18 degrees, so
        // h = 15 decides and d is about 3.86 r; at half as wide as high, g is about 7.6 and d
        // about 7.5 r.
        float h = 15f * MathF.PI / 180, g = MathF.Atan(aspecto * MathF.Tan(h));
        float r = b.Extents.Length();
        float d = r / MathF.Sin(Math.Min(h, g));
        // The far plane lies beyond the back of the subject's sphere, and the background is the
        // key colour that ComponerTarjetas later skips.
        var camara = Camara(nombreCamara, width, height, 30f, 0.5f, 2 * r + d + 10, Llave);
        camara.Transform.Position = b.Center + a * d;
        camara.Transform.LookAt(b.Center, Vector3.UnitY);
        // Tilts the camera by 5 percent of the 30 degree view, 1.5 degrees, which moves the
        // subject slightly off the centre.
        camara.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.05f * 30f * MathF.PI / 180);
        var luz = Luz(nombreLuz, intensidad, color);
        // Without a given turn, the light shines along the viewing direction and a little
        // downwards, so the side facing the camera is lit.
        if (giroLuz is { } q) luz.Transform.LocalRotation = q;
        else luz.Transform.LookAt(luz.Transform.Position + (0.3f * -Vector3.UnitY - a), Vector3.UnitY);
        var rt = RenderTexture.GetTemporary(width, height, 24);
        var activo = RenderTexture.Active;
        try
        {
            foreach (var o in capas.Keys) o.Layer = PreviewLayer;
            return Hacer(Renderizar(camara, rt, width, height));
        }
        finally
        {
            // Layers go back before the temporary rig is destroyed, and the render texture that
            // was active before is made active again. Ambient light and other lights are not
            // touched by this rig.
            foreach (var (o, capa) in capas) if (!o.IsDestroyed) o.Layer = capa;
            RenderTexture.Active = activo;
            RenderTexture.ReleaseTemporary(rt);
            EngineObject.DestroyNow(camara.SceneObject);
            EngineObject.DestroyNow(luz.SceneObject);
        }
    }

    static Sprite? CapturePalaceUpgrade(int tw, int th, int width, int height, int actual, int siguiente)
    {
        var a = FotoDelPalacio(ZeqPalacioNuevo.Etapa(actual), tw, th);
        var s = FotoDelPalacio(ZeqPalacioNuevo.Etapa(siguiente), tw, th);
        // ComponerTarjetas consumes both photos. When one is missing, the other is freed here,
        // since nobody else holds it.
        if (a != null && s != null) return ComponerTarjetas(a, s, width, height);
        Soltar(a);
        Soltar(s);
        return null;
    }

    /// <summary>The preview's fallback: the main camera turned onto the building in its plot.</summary>
    static Sprite? CaptureFocusedWorldView(SceneObject target, int width, int height)
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        // With a PalacioNuevo child, only that model is framed, not the other meshes of the
        // building.
        var sujeto = target.Transform.Find("PalacioNuevo")?.SceneObject ?? target;
        var mallas = sujeto.GetComponentsInChildren<Renderer>(true).Where(EsMallaDelEdificio).ToList();
        if (mallas.Count == 0) return null;
        var b = mallas[0].Bounds;
        foreach (var m in mallas.Skip(1)) b.Encapsulate(m.Bounds);
        var t = cam.Transform;
        var (pos, rot, orto, fov, tamano, mascara, destino) = (t.Position, t.WorldRotation, cam.Orthographic, cam.FieldOfView, cam.OrthographicSize, cam.CullingMask, cam.TargetTexture);
        // Each text's own state is saved with it, so texts that were already hidden stay hidden
        // after the render.
        var textos = SceneObject.FindAll<WorldText>(true).Select(x => (x, x.Enabled)).ToList();
        var activo = RenderTexture.Active;
        var rt = RenderTexture.GetTemporary(width, height, 24);
        try
        {
            foreach (var (x, _) in textos) x.Enabled = false;
            var w = Normal(-0.38f * Vector3.UnitY - sujeto.Transform.Forward);
            // The radius is at least 1, which keeps the camera from landing on a very small model.
            // For a radius of 10 the camera stands 39 units back along its view and 1.8 lower.
            float r = Math.Max(1f, b.Extents.Length());
            cam.Orthographic = false;
            cam.FieldOfView = 34f;
            cam.Aspect = width / (float)height;
            t.Position = b.Center - 0.18f * r * Vector3.UnitY - 3.9f * r * w;
            t.LookAt(t.Position + w, Vector3.UnitY);
            // Narrows the camera's own mask to the default layer and adds nothing to it.
            cam.CullingMask = mascara & (1 << Layers.Default);
            return Hacer(Renderizar(cam, rt, width, height));
        }
        finally
        {
            // Puts the main camera, the texts and the active render texture back even after a
            // failed render; the player would otherwise be left looking at this building.
            foreach (var (x, e) in textos) if (!x.IsDestroyed) x.Enabled = e;
            (t.Position, t.WorldRotation) = (pos, rot);
            (cam.Orthographic, cam.FieldOfView, cam.OrthographicSize, cam.CullingMask, cam.TargetTexture) = (orto, fov, tamano, mascara, destino);
            cam.ResetAspect();
            RenderTexture.Active = activo;
            RenderTexture.ReleaseTemporary(rt);
        }
    }

    // ---- the rig's pieces ----

    static Vector3 Normal(Vector3 v) => v.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(v);

    /// <summary>
    /// Builds a camera that sees only the photo layer. The caller must destroy its SceneObject.
    /// </summary>
    static Camera Camara(string nombre, int width, int height, float fov, float cerca, float lejos, Color fondo)
    {
        var o = new SceneObject(nombre);
        var c = o.AddComponent<Camera>();
        // Disabled so that it takes no part in normal frames; it draws only when Renderizar calls
        // Render.
        c.Enabled = false;
        c.FieldOfView = fov;
        c.Aspect = width / (float)height;
        c.NearClipPlane = cerca;
        c.FarClipPlane = lejos;
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = fondo;
        c.CullingMask = 1 << PreviewLayer;
        // HDR and multisampling are off to keep the key colour exact. Smoothed edges would mix it
        // into the building's outline, where EsLlave no longer recognises it.
        c.AllowHdr = false;
        c.AllowMsaa = false;
        return c;
    }

    /// <summary>
    /// Makes a directional light without shadows that reaches only the photo layer, so the city
    /// does not flash during a photo. The caller destroys it.
    /// </summary>
    static Light Luz(string nombre, float intensidad, Color color)
    {
        var o = new SceneObject(nombre);
        var l = o.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Intensity = intensidad;
        l.Color = color;
        l.CullingMask = 1 << PreviewLayer;
        l.Shadows = LightShadows.None;
        return l;
    }

    static Texture2D Renderizar(Camera cam, RenderTexture rt, int width, int height)
    {
        cam.TargetTexture = rt;
        cam.Render();
        // Detached before the callers release the temporary texture. Those that borrow the main
        // camera put its former target back themselves.
        cam.TargetTexture = null;
        var tex = new Texture2D(width, height) { Name = "BuildingSnapshot" };
        rt.ReadPixels(tex);
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// The sprite covers the whole texture, with its pivot in the centre. It keeps the texture in
    /// use, so the two are freed together in Soltar.
    /// </summary>
    static Sprite Hacer(Texture2D tex) =>
        Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100f);

    /// <summary>
    /// The owner is stored beside the picture so that Purgar can tell when the building has been
    /// destroyed.
    /// </summary>
    internal sealed record Entrada(SceneObject Duenio, Sprite Foto);

    internal sealed class Registro
    {
        public readonly Dictionary<string, Entrada> Cache = new(StringComparer.Ordinal);
        /// <summary>
        /// Waits here until the next isolated next-level photo takes it and clears it.
        /// </summary>
        public SceneObject? Siguiente;
        /// <summary>
        /// A null pixel array marks a piece that could not be loaded, so it is not looked for
        /// again.
        /// </summary>
        public readonly Dictionary<string, (Color32[]? Pixeles, int W, int H)> Piezas = new(StringComparer.Ordinal);
        /// <summary>
        /// Holds one background only; asking for another size replaces it.
        /// </summary>
        public FondoTarjetas? Fondo;
    }
}
