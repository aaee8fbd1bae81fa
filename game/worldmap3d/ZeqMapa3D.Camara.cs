/*
 * Moves the map camera from touch, mouse and wheel input, and keeps the grid, coordinate readout,
 * city label and globe in step with it. Update handles the camera before the readout and the
 * label, so both use the position of the same frame. Dragging works from a stored start
 * (_panOrigen and _camPosInicio), which the methods that place a view also renew.
 * ActualizarGloboMundo chooses between globe and flat map by camera height and passes the
 * visibility to MostrarMundoPlano.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace XOL.Mapa3D;

/// <summary>The per-frame step, the camera's touch, pointer, wheel and pinch input, and the flat map and globe switch.</summary>
public sealed partial class ZeqMapa3D
{
    /// <summary>Every placed view puts the camera this many times its height further along +x and +z than its target.</summary>
    const float Desplazamiento = 0.5735765f;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.P)) ActivarColocacion();
        ActualizarGrid();
        ProcesarCamara();
        ActualizarMarchasAnim();
        ActualizarCoordenadas();
        ActualizarEtiquetaSobreCiudad();
        DetectarToqueSeleccion();
        Diagnostico();
    }

    /// <summary>One map cell per grid square while placing, five otherwise.</summary>
    public void ActualizarGrid()
    {
        if (_gridRenderer == null) return;
        _gridRenderer.Enabled = true;
        var m = _gridRenderer.SharedMaterial;
        if (m != null && m.HasProperty("_CellSize")) m.SetFloat("_CellSize", _colocacionActiva ? 4f : 20f);
    }

    void ActualizarCoordenadas()
    {
        if (_coordTxt == null || _camaraMapa == null) return;
        var t = _camaraMapa.Transform;
        var ray = _camaraMapa.ScreenPointToRay(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f));
        // The point below the camera stands in when the central ray is level or meets the ground
        // plane behind the camera (q below zero).
        float x = t.Position.X, z = t.Position.Z;
        if (MathF.Abs(ray.Direction.Y) > 1e-6f)
        {
            // Distance along the ray to the plane y = 0: from 100 m up with a direction of -0.5 in
            // y, q is 200. Terrain height plays no part.
            float q = -ray.Origin.Y / ray.Direction.Y;
            if (q >= 0)
            {
                x = ray.Origin.X + ray.Direction.X * q;
                z = ray.Origin.Z + ray.Direction.Z * q;
            }
        }
        // Server cells of 1.25 m: x = -41 lies 750 m from the origin and gives 600. Views beyond
        // the map show the nearest border cell.
        int sx = Math.Clamp((int)MathF.Floor((x - Origen.X) / 1.25f), 0, 1199);
        int sy = Math.Clamp((int)MathF.Floor((z - Origen.Z) / 1.25f), 0, 1199);
        if (sx != _coordMostradaX || sy != _coordMostradaY)
        {
            // Rewritten only when the cell changes: the readout then costs no text per frame.
            _coordMostradaX = sx;
            _coordMostradaY = sy;
            _coordTxt.Value = "X " + sx.ToString(CultureInfo.InvariantCulture) + "   Y " + sy.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// No clamped cell equals -1, so the first readout is written.
    /// </summary>
    int _coordMostradaX = -1, _coordMostradaY = -1;

    void ActualizarEtiquetaSobreCiudad()
    {
        if (_etiquetaCiudad == null || _ciudadJugadorGO == null || _camaraMapa == null) return;
        // Anchored 2 m above the city's origin. A z that is not positive means the point is not in
        // front of the camera, where its projected x and y would mislead.
        var p = _camaraMapa.WorldToScreenPoint(_ciudadJugadorGO.Transform.Position + new Vector3(0, 2f, 0));
        // Only over a city that is drawn: the globe view hides the flat map's cities.
        bool delante = p.Z > 0 && _ciudadJugadorGO.ActiveInHierarchy;
        if (_etiquetaCiudad.Enabled != delante) _etiquetaCiudad.Enabled = delante;
        if (_placaCiudad != null && _placaCiudad.Enabled != delante) _placaCiudad.Enabled = delante;
        if (!delante) return;
        var rt = (RectTransform)_etiquetaCiudad.Transform;
        var canvas = rt.Canvas;
        float escala = canvas != null && canvas.ScaleFactor > 0 ? canvas.ScaleFactor : 1f;
        // The label hangs from the canvas's bottom-left corner in reference units.
        rt.AnchoredPosition = new Vector2(p.X / escala, (p.Y - 42f) / escala);
        if (_placaCiudad != null) _placaCiudad.RectTransform.AnchoredPosition = rt.AnchoredPosition;
    }

    void Diagnostico()
    {
        // Averages over at least five seconds of unscaled time, so a changed game speed does not
        // distort it: 300 frames in 5 s show as 60.
        _fpsAccum += Time.UnscaledDelta;
        _fpsCount++;
        if (_fpsAccum < 5f) return;
        _fpsDisplay = _fpsCount / _fpsAccum;
        const double mb = 1 << 20;
        // The first memory figure counts all bytes allocated since the process started and does
        // not fall; the second is what the managed heap is thought to hold now, read without
        // forcing a collection.
        Log.Info(string.Format(CultureInfo.InvariantCulture, Tag + "{0:F0} fps | {1:F1} MB total (GC:{2:F1})",
            _fpsDisplay, GC.GetTotalAllocatedBytes() / mb, GC.GetTotalMemory(false) / mb));
        _fpsAccum = 0;
        _fpsCount = 0;
    }

    /// <summary>Drag, pointer, wheel and pinch; then the clamps. Placement mode leaves the camera alone.</summary>
    public void ProcesarCamara()
    {
        if (_camaraMapa == null || _colocacionActiva) return;
        var t = _camaraMapa.Transform;
        // Right and forward are flattened to unit length on the ground, so the tilt of the camera
        // does not slow a drag or change its height.
        var derecha = Suelo(t.Right);
        var frente = Suelo(t.Forward);
        int toques = Input.TouchCount;
        float h = t.Position.Y;

        if (toques != _toquesAnteriores && toques == 1 && Input.GetTouch(0).Phase != TouchPhase.Began)
        {
            // A finger left over from a pinch drags on from here, not from where its touch began.
            _panOrigen = Input.GetTouch(0).Position;
            _camPosInicio = t.Position;
        }
        _toquesAnteriores = toques;

        if (toques == 1)
        {
            var toque = Input.GetTouch(0);
            switch (toque.Phase)
            {
                case TouchPhase.Began:
                    // A touch that begins on the UI stays blocked until it ends, even if it slides
                    // onto the map.
                    if (Engine.UI.UiPointer.IsOverUi(toque.Position)) _panBloqueadoPorUI = true;
                    else
                    {
                        _panBloqueadoPorUI = false;
                        _panOrigen = toque.Position;
                        _camPosInicio = t.Position;
                    }
                    break;
                case TouchPhase.Moved when !_panBloqueadoPorUI:
                    var d = toque.Position - _panOrigen;
                    float hInicio = _camPosInicio.Y;
                    // Measured from the start of the drag, not from the last frame, so errors do
                    // not build up. The minus sign makes the ground follow the finger, and the
                    // pace grows with height: where h equals VelocidadPan, 100 pixels move the
                    // camera 1 m.
                    var p = _camPosInicio - (frente * d.Y + derecha * d.X) * (h / VelocidadPan) * 0.01f;
                    t.Position = new Vector3(p.X, hInicio, p.Z);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    _panBloqueadoPorUI = false;
                    _camPosInicio = t.Position;
                    break;
            }
        }
        else if (Input.GetMouseButton(0) && !Engine.UI.UiPointer.IsOverUi())
        {
            // The mouse works by frame deltas instead of a stored start. With exactly one touch
            // this branch is skipped, so a pointer that mirrors the finger cannot pan a second
            // time.
            var d = Input.MouseDelta;
            t.Position -= (frente * d.Y + derecha * d.X) * (h / VelocidadPan) * 0.02f;
        }

        // Zoom steps grow with height: 2 at 240 m, 1 at 120 m, and no less than 0.5, reached at 60
        // m, so that zooming near the ground does not stall.
        float k = MathF.Max(0.5f, t.Position.Y / 120f);
        float rueda = Input.MouseScroll.Y;
        if (rueda != 0) t.Position += t.Forward * (k * rueda * ZoomSensibilidad * 15f);

        if (toques == 2)
        {
            float dist = Vector2.Distance(Input.GetTouch(0).Position, Input.GetTouch(1).Position);
            // Zero means no earlier distance, so the first frame with two fingers only records
            // one; without that the camera would jump by the whole gap between them.
            if (_pinchDistAnterior > 0) t.Position += t.Forward * (k * (dist - _pinchDistAnterior) * ZoomSensibilidad * 1.8f);
            _pinchDistAnterior = dist;
        }
        else _pinchDistAnterior = 0;

        // Limits come last so that they cover drag, wheel and pinch alike. They run without input
        // too, and so also pull in a view that ColocarVista put outside them.
        var q = t.Position;
        t.Position = new Vector3(
            Math.Clamp(q.X, Origen.X - 150f, Origen.X + LadoTerreno + 150f),
            Math.Clamp(q.Y, AlturaMin, AlturaMax),
            Math.Clamp(q.Z, Origen.Z - 150f, Origen.Z + LadoTerreno + 150f));
    }

    static Vector3 Suelo(Vector3 v)
    {
        var s = new Vector3(v.X, 0, v.Z);
        float l = s.Length();
        // A vector pointing straight up or down has no ground direction; zero drops that axis from
        // the drag instead of dividing by almost nothing.
        return l <= 0.00001f ? Vector3.Zero : s / l;
    }

    /// <summary>The standard view over a world position at an absolute height.</summary>
    public void CentrarCamaraEn(Vector3 posMundo, float altura)
    {
        Log.Info(Tag + "CentrarCamaraEn " + posMundo + " camara=" + (_camaraMapa != null ? _camaraMapa.SceneObject.Name + "@" + _camaraMapa.Transform.Position : "NULL"));
        if (_camaraMapa == null) return;
        ColocarVista(posMundo, altura);
    }

    void ColocarVista(Vector3 objetivo, float altura)
    {
        if (_camaraMapa == null) return;
        var t = _camaraMapa.Transform;
        // At a height of 100 the camera stands 57.4 m along both +x and +z, about 81 m away on the
        // ground, so it looks down at some 51 degrees at a target on y = 0. The target's own
        // height does not raise the camera.
        t.Position = new Vector3(objetivo.X + Desplazamiento * altura, altura, objetivo.Z + Desplazamiento * altura);
        t.LookAt(objetivo);
        // Without this, the next drag step would start from the old place and pull the camera back
        // there.
        _camPosInicio = t.Position;
    }

    public void ZoomIn() => Zoom(entrar: true);

    public void ZoomOut() => Zoom(entrar: false);

    void Zoom(bool entrar)
    {
        if (_camaraMapa == null) return;
        var t = _camaraMapa.Transform;
        float h = t.Position.Y;
        var f = t.Forward;
        // Takes the point 1.5 heights along the view and drops it to y = 0 as the new target, so
        // the camera returns to the standard angle whatever its tilt was.
        var suelo = new Vector3(t.Position.X + f.X * h * 1.5f, 0, t.Position.Z + f.Z * h * 1.5f);
        // Within the limits, 100 goes to 65 inwards or 150 outwards. The steps are not exact
        // inverses: in and then out gives 97.5.
        float nueva = entrar ? MathF.Max(AlturaMin, 0.65f * h) : MathF.Min(AlturaMax, 1.5f * h);
        ColocarVista(suelo, nueva);
        Log.Info(Tag + (entrar ? "zoom in altura " : "zoom out altura ") + h.ToString(CultureInfo.InvariantCulture) + "→" + nueva.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The globe fades in from 1300 m; the flat map hides from 1600 m.</summary>
    public void ActualizarGloboMundo()
    {
        if (_camaraMapa == null || _globoMundo == null) return;
        var t = _camaraMapa.Transform;
        float h = t.Position.Y;
        // Opacity rises over 300 m from the starting height: 1450 m gives 0.5. The flat map stays
        // until it reaches 1, so both are drawn during the fade.
        float a = Math.Clamp((h - AlturaGloboInicio) / 300f, 0f, 1f);
        MostrarMundoPlano(a < 1f);
        bool activo = h >= AlturaGloboInicio;
        if (_globoMundo.ActiveSelf != activo) _globoMundo.SetActive(activo);
        if (!activo) return;
        if (_globoMat != null) _globoMat.Color = new Color(1f, 1f, 1f, a);
        var f = t.Forward;
        if (f.Y < -0.01f)
        {
            // Distance along the view to y = 0: at 1500 m with a direction of -0.75 in y it is
            // 2000. For a view nearly level or upwards the globe keeps its last place, as the
            // division would throw it far away or behind.
            float q = h / -f.Y;
            _globoMundo.Transform.Position = new Vector3(t.Position.X + f.X * q, 0, t.Position.Z + f.Z * q);
        }
        // Scaled by the frame time, so the turning speed does not depend on the frame rate.
        _globoMundo.Transform.Rotate(Vector3.UnitY, 2.5f * Time.Delta, worldSpace: true);
    }

    public void MostrarMundoPlano(bool visible)
    {
        // Callers may ask each frame; the lists are walked only when the state changes. An object
        // added between two changes is therefore not touched until the next one.
        if (_planoVisible == visible) return;
        _planoVisible = visible;
        _terrenoMapa?.SetActive(visible);
        _gridQuad?.SetActive(visible);
        foreach (var lista in new[] { _ciudades, _plataformas, _entidades, _marchasGO })
            foreach (var o in lista)
                if (o != null) o.SetActive(visible);
        _panelSeleccion?.SetActive(visible);
        Log.Info(Tag + "vista " + (visible ? "plano de juego" : "globo del mundo") + " ciudades=" + _ciudades.Count
            + " entidades=" + _entidades.Count + " plataformas=" + _plataformas.Count);
    }
}
