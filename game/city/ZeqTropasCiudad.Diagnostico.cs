/*
 * Logs what the city scene costs and, while the performance test is on, changes the scene to show
 * where that cost lies. AlPoblar schedules ListarPesados and the first phase; Prueba then moves
 * itself from phase to phase. LineaFps counts its own calls, so it has to run once per frame, and
 * it prints fasePrueba so each rate can be matched to what Prueba had switched off by then.
 * Nothing here switches those parts back on. Calle and Registro work apart from the test, each
 * with its own timing state.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Buildings;

// Development builds measure how heavy the city scene is: a frame-rate line every 5 s, the performance test
// that switches parts of the scene off one after another, the ground coordinates of a long-pressed point, a
// report on the first walker every 5 s and one listing of the heaviest meshes. All of it only writes the log.
public sealed partial class ZeqTropasCiudad
{
    /// <summary>
    /// Calls to LineaFps since its last log line.
    /// </summary>
    int cuadros;
    float proximaMedida;
    /// <summary>
    /// Phase 1 is the untouched scene, the baseline; Prueba raises the number before acting, so the
    /// first cut is phase 2.
    /// </summary>
    int fasePrueba = 1;
    /// <summary>
    /// 1e9 stands for "not scheduled"; Prueba reads any value above 1e8 that way.
    /// </summary>
    float proximaFase = 1e9f;
    float proximoRegistro;
    float toqueDesde;
    Touch toqueInicio;
    bool toqueActivo;

    public int FasePrueba => fasePrueba;

    /// <summary>
    /// Indexed by phase number, so the first two entries are empty: there is no phase 0, and phase
    /// 1 changes nothing.
    /// </summary>
    static readonly string[] Etiquetas =
        ["", "", " sin hologramas", " sin terreno", " sin interfaz de pantalla", " sin ningún lienzo", " sin luces puntuales",
         " media resolución", " sin efectos de cámara", " cámara más corta"];

    /// <summary>At population: the heavy listing 8 s later, and the test's first phase 20 s later when it is on.</summary>
    void AlPoblar()
    {
        if (!Device.IsDevelopmentBuild) return;
        Invoke(ListarPesados, 8f);
        if (PruebaRendimiento) proximaFase = Time.Unscaled + 20f;
    }

    void LineaFps()
    {
        cuadros++;
        // Unscaled time keeps the rate true when the game is paused or slowed. The scene-wide
        // searches below come after this return, so their cost falls on one frame in each
        // interval.
        if (Time.Unscaled <= proximaMedida) return;
        var activos = SceneObject.FindAll<Transform>(includeInactive: false).Where(t => t.SceneObject.ActiveInHierarchy).ToList();
        int lienzos = activos.Count(t => t.SceneObject.GetComponent<Canvas>() != null);
        int textos = activos.Sum(t => t.SceneObject.GetComponents<Text>().Count + t.SceneObject.GetComponents<WorldText>().Count);
        // The divisor has to match the 5 s added to proximaMedida below: 300 calls in the interval
        // print as 60.0.
        Log.Info("ZEQ-FPS: ciudad " + (cuadros / 5f).ToString("0.0", CultureInfo.InvariantCulture) + " imágenes/s a " + Screen.Width + "x" + Screen.Height +
                 " dibujos " + RenderStats.DrawCalls + " pases " + RenderStats.SetPassCalls + " triángulos " + RenderStats.Triangles +
                 " lotes " + RenderStats.Batches + " fase " + fasePrueba + " objetos " + activos.Count + " lienzos " + lienzos + " textos " + textos);
        cuadros = 0;
        proximaMedida = Time.Unscaled + 5f;
    }

    /// <summary>
    /// Cuts add up: each phase keeps everything earlier phases switched off, so a rate is compared
    /// with that of the phase before it.
    /// </summary>
    void Prueba()
    {
        if (!PruebaRendimiento) return;
        // Covers the test being turned on after AlPoblar has run: the first call only starts the
        // 20 s wait.
        if (proximaFase > 1e8f) proximaFase = Time.Unscaled + 20f;
        if (Time.Unscaled <= proximaFase) return;
        fasePrueba++;
        // 12 s leaves room for two 5 s rate lines per phase; the first may still include frames
        // from the previous phase.
        proximaFase = Time.Unscaled + 12f;
        switch (fasePrueba)
        {
            // One hologram material is enough to hide the whole renderer, its other materials
            // included.
            case 2:
                foreach (var r in Activos<Renderer>())
                    if (r.SharedMaterials.Any(m => m != null && m.Shader.Name == "ZEQ/Holograma")) r.Enabled = false;
                break;
            case 3:
                foreach (var t in Activos<Terrain>()) t.DrawHeightmap = false;
                break;
            // World-space canvases stay on here and go in phase 5, which separates the cost of the
            // two kinds.
            case 4:
                foreach (var c in Activos<Canvas>()) if (c.RenderMode != RenderMode.WorldSpace) c.Enabled = false;
                break;
            case 5:
                foreach (var c in Activos<Canvas>()) c.Enabled = false;
                break;
            case 6:
                foreach (var l in Activos<Light>()) if (l.Type != LightType.Directional) l.Enabled = false;
                break;
        }
        // The phase number keeps rising every 12 s, so the length check guards the label lookup
        // once the labels run out.
        Log.Info("ZEQ-FPS: fase " + fasePrueba + (fasePrueba < Etiquetas.Length ? Etiquetas[fasePrueba] : ""));
    }

    /// <summary>
    /// The list is a snapshot, so callers can switch components off while looping. Disabled
    /// components on active objects are included.
    /// </summary>
    static IEnumerable<T> Activos<T>() where T : Component =>
        SceneObject.FindAll<T>(includeInactive: false).Where(c => c.SceneObject.ActiveInHierarchy).ToList();

    /// <summary>A long press held still for a second logs the ground point under it, ready for the routes file.</summary>
    void Calle()
    {
        if (Input.TouchCount == 0) return;
        var toque = Input.GetTouch(0);
        if (toque.Phase == TouchPhase.Began)
        {
            toqueInicio = toque;
            toqueDesde = Time.Now;
            toqueActivo = true;
        }
        if (!toqueActivo) return;
        // Squared distance: moving more than 2 units from the starting point cancels the press.
        if (toque.Phase is TouchPhase.Ended or TouchPhase.Canceled || Vector2.DistanceSquared(toque.Position, toqueInicio.Position) > 4f)
        {
            toqueActivo = false;
            return;
        }
        if (Time.Now - toqueDesde < 1f) return;
        // Cleared before the ray is tried, so one press gives at most one line; the next needs a
        // new touch.
        toqueActivo = false;
        var cam = Camera.Main;
        if (cam == null) return;
        var rayo = cam.ScreenPointToRay(toque.Position);
        // The ground is taken as a flat plane at the bottom of cajaRonda, not the terrain's real
        // height.
        float suelo = cajaRonda.Center.Y - cajaRonda.Extents.Y;
        if (MathF.Abs(rayo.Direction.Y) < 1e-6f) return;
        // Distance along the ray to that plane: from height 30 to ground 0 with direction Y -0.6,
        // t = 50. A negative t means the plane lies behind the ray's origin.
        float t = (suelo - rayo.Origin.Y) / rayo.Direction.Y;
        if (t < 0) return;
        var p = rayo.Origin + rayo.Direction * t;
        Log.Info("ZEQ-CALLE: " + ZeqMedida.Uno(p.X) + "," + ZeqMedida.Uno(p.Z));
    }

    void Registro()
    {
        var cam = Camera.Main;
        if (Time.Now <= proximoRegistro || robots.Count == 0 || cam == null) return;
        // Set before the walker is checked, so a destroyed first walker is retried after 5 s,
        // while an empty list or missing camera is retried on the next call.
        proximoRegistro = Time.Now + 5f;
        var r = robots[0];
        if (r.t == null || !EngineObject.IsAlive(r.t)) return;
        var piel = r.t.SceneObject.GetComponentInChildren<SkinnedMeshRenderer>(true);
        // Without a skinned mesh any renderer serves for visibility and size, and the body line
        // below is left out.
        Renderer? cuerpo = piel ?? r.t.SceneObject.GetComponentInChildren<Renderer>(true);
        if (piel != null)
        {
            var m = piel.SharedMaterial;
            var e = piel.Transform.EulerAngles;
            Log.Info("ZEQ-TROPAS: cuerpo " + piel.SceneObject.Name + " centro " + ZeqMedida.Punto(piel.Bounds.Center) + " malla " +
                     (piel.SharedMesh != null ? piel.SharedMesh.VertexCount + " vért." : "sin malla") + " escala " + Tres(piel.Transform.LossyScale) +
                     " giro (" + e.X.ToString("0", CultureInfo.InvariantCulture) + ", " + e.Y.ToString("0", CultureInfo.InvariantCulture) + ", " +
                     e.Z.ToString("0", CultureInfo.InvariantCulture) + ") material " + (m != null ? m.Name + "/" + m.Shader.Name : "-") +
                     " huesos " + piel.BoneCount + " anim " + (r.an != null ? r.an.ClipCount + (r.an.IsPlaying ? " sonando" : " parada") : "sin Animation"));
        }
        var pos = r.t.Position;
        var pantalla = cam.WorldToScreenPoint(pos);
        // Screen Y is flipped to count from the top: on a height of 1080, Y 1000 prints as 80.
        Log.Info("ZEQ-TROPAS: robot en " + ZeqMedida.Punto(pos) + " pantalla " + MathF.Round(pantalla.X).ToString(CultureInfo.InvariantCulture) + "," +
                 MathF.Round(Screen.Height - pantalla.Y).ToString(CultureInfo.InvariantCulture) + (pantalla.Z < 0 ? " (detrás)" : "") +
                 " visible=" + (cuerpo != null && cuerpo.IsVisible ? "True" : "False") + " tamaño " + (cuerpo != null ? ZeqMedida.Punto(cuerpo.Bounds.Size) : "-"));
    }

    static string Tres(Vector3 v) =>
        "(" + v.X.ToString("0.000", CultureInfo.InvariantCulture) + ", " + v.Y.ToString("0.000", CultureInfo.InvariantCulture) + ", " +
        v.Z.ToString("0.000", CultureInfo.InvariantCulture) + ")";

    /// <summary>The heaviest meshes, the cameras and the render textures, once.</summary>
    void ListarPesados()
    {
        var filas = new List<(long tris, string etiqueta)>();
        foreach (var r in Activos<Renderer>())
        {
            if (!r.Enabled) continue;
            var malla = r is SkinnedMeshRenderer s ? s.SharedMesh : r.SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
            if (malla == null || (!malla.IsReadable && malla.VertexCount == 0)) continue;
            long tris = 0;
            // Three indices make a triangle, summed over all submeshes. A mesh shared by several
            // renderers counts once for each, so the total reflects what is placed, not what is
            // stored.
            for (int i = 0; i < malla.SubMeshCount; i++) tris += malla.GetIndexCount(i) / 3;
            var nombres = new List<string> { r.SceneObject.Name };
            var p = r.Transform.Parent;
            // Up to three ancestors go in front, outermost first, to tell apart objects with the
            // same name.
            for (int i = 0; i < 3 && p != null; i++, p = p.Parent) nombres.Insert(0, p.SceneObject.Name);
            filas.Add((tris, string.Join("/", nombres) + " [" + malla.Name + "]"));
        }
        filas.Sort((a, b) => b.tris.CompareTo(a.tris));
        Log.Info("ZEQ-PESO: total " + filas.Sum(f => f.tris) + " triángulos en " + filas.Count + " mallas");
        foreach (var c in Activos<Camera>())
            Log.Info("ZEQ-PESO: cámara " + c.SceneObject.Name + " activa=" + (c.IsActiveAndEnabled ? "True" : "False") + " profundidad " +
                     c.Depth.ToString(CultureInfo.InvariantCulture) + " destino " + (c.TargetTexture != null ? c.TargetTexture.Width + "x" + c.TargetTexture.Height : "pantalla") +
                     " capas " + c.CullingMask + " lejos " + c.FarClipPlane.ToString(CultureInfo.InvariantCulture) + " padre " + (c.Transform.Parent?.SceneObject.Name ?? "-"));
        foreach (var rt in RenderTexture.FindAll())
            Log.Info("ZEQ-PESO: textura de dibujo " + rt.Name + " " + rt.Width + "x" + rt.Height + " creada=" + (rt.IsCreated ? "True" : "False"));
        foreach (var f in filas.Take(25)) Log.Info("ZEQ-PESO: " + f.tris + " " + f.etiqueta);
    }
}
