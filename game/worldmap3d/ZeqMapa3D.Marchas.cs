using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Text;
using XOL.Core;
using XOL.Network;
using XOL.UI;

namespace XOL.Mapa3D;

/// <summary>
/// The player's marches: a strip along each route and a pulsing sphere that the clock moves along it. A pass asks
/// "march_list" and redraws everything; between passes only the clock moves the spheres.
/// </summary>
public sealed partial class ZeqMapa3D
{
    const int MaxMaterialesRuta = 5;
    readonly WaitSeconds _espera8 = new(8f);
    // Each pass takes a number; an older pass still waiting for its reply draws nothing when it comes.
    int _pasadaMarchas;

    /// <summary>One drawn march.</summary>
    public sealed class MarchaAnim
    {
        public Transform? marca;
        public SceneObject? linea;
        public Vector3 origen, destino;
        public long departAt, arriveAt, returnAt;
        public string state = "";
        public float marcaScale;
    }

    /// <summary>Redraws the marches of the open map at once; nothing when no map is open.</summary>
    public static void RefrescarMarchasActivas()
    {
        var mapa = Activo;
        if (mapa != null && mapa.IsActiveAndEnabled) mapa.StartRoutine(mapa.RenderizarMarchas());
    }

    public IEnumerator RenderizarMarchas()
    {
        int pasada = ++_pasadaMarchas;
        DestruirTodos(_marchasGO);
        _marchasAnim.Clear();
        for (int i = 0; i < 120 && _miCiudadServidorX < 0; i++) yield return null;

        var call = ServerCall.Start(MarchList.Procedure, "{}", Envelope.BodyOrRoot, body => MarchList.Read(body)?.ToList(), OnFailure.LogOnly(Tag));
        yield return call;
        if (pasada != _pasadaMarchas) yield break;
        if (call.Value == null)
        {
            Log.Info(Tag + "sin marchas activas");
            yield break;
        }
        long ahora = Time.UtcNowMs;
        foreach (var m in call.Value) Log.Guard(() => DibujarMarcha(m, ahora), Tag + "marcha");
    }

    internal void DibujarMarcha(JNode m, long ahora) => DibujarMarcha(MarchList.One(m), ahora);

    void DibujarMarcha(MarchList.March m, long ahora)
    {
        var estado = m.State;
        if (estado == "done") return;
        var id = m.Id;
        int tx = m.TargetX, ty = m.TargetY;
        var (fx, fy) = InicioDe(m);
        var o = _grid.CeldaAMundo(WorldGrid3D.ServidorACelda(fx), WorldGrid3D.ServidorACelda(fy));
        var d = _grid.CeldaAMundo(WorldGrid3D.ServidorACelda(tx), WorldGrid3D.ServidorACelda(ty));
        float l = Vector3.Distance(o, d);
        if (l < 0.1f) return;

        var kind = m.Kind;
        var ruta = Primitives.Create(PrimitiveType.Cylinder, withCollider: false);
        ruta.Name = "Ruta_" + id;
        ruta.Transform.Position = new Vector3((o.X + d.X) / 2, o.Y + 0.5f, (o.Z + d.Z) / 2);
        // A unit cylinder squashed to 0.3 m and stretched to the route's length: a flat strip lying along it.
        ruta.Transform.LocalScale = new Vector3(2f, 0.15f, l);
        ruta.Transform.LookAt(new Vector3(d.X, ruta.Transform.Position.Y, d.Z));
        var rr = ruta.GetComponent<MeshRenderer>()!;
        rr.SharedMaterial = MatMarchaLinea(kind == "rally" ? new Color(0.6f, 0.3f, 0.9f) : kind == "mine" ? new Color(0.8f, 0.65f, 0.15f) : new Color(0.7f, 0.25f, 0.2f));
        SinSombras(rr);
        if (!_planoVisible) ruta.SetActive(false);
        _marchasGO.Add(ruta);

        float u = Math.Clamp(l / 80f, 4f, 7f);
        var anim = new MarchaAnim
        {
            state = estado, origen = o, destino = d, marcaScale = u,
            departAt = m.DepartAt, arriveAt = m.ArriveAt, returnAt = m.ReturnAt,
        };
        var esfera = Primitives.Create(PrimitiveType.Sphere, withCollider: false);
        esfera.Name = Loc.T("mapa3d.marcha") + "_" + id;
        esfera.Transform.Position = MarchaPos(anim, ahora) + new Vector3(0, u, 0);
        esfera.Transform.LocalScale = new Vector3(u);
        var er = esfera.GetComponent<MeshRenderer>()!;
        er.SharedMaterial = MatMarcha();
        SinSombras(er);
        if (!_planoVisible) esfera.SetActive(false);
        _marchasGO.Add(esfera);
        anim.marca = esfera.Transform;
        anim.linea = ruta;

        if (kind == "rally" && m.RallyParticipants is { } n)
        {
            if (n >= 1)
            {
                // A world-space canvas of its own, turned to the camera like the other labels, carries the count.
                var cuenta = LienzoMundo("RallyCount_" + id, esfera.Transform, new Vector3(0, 0.8f, 0), new Vector3(0.02f), new Vector2(60, 30));
                cuenta.AddComponent<ZeqBillboard>();
                var t = UiPiezas.Texto(cuenta.Transform, "Text", n.ToString(CultureInfo.InvariantCulture), new TextStyle(16, Color.White, TextAlignment.MiddleCenter) { AutoSize = true });
                t.MinSize = 8;
                t.MaxSize = 16;
                _marchasGO.Add(cuenta);
            }
        }
        _marchasAnim.Add(anim);
        Log.Info(Tag + "marcha " + id + " origen s(" + fx + "," + fy + ")→destino s(" + tx + "," + ty + ")");
    }

    (int X, int Y) InicioDe(MarchList.March m)
    {
        int casaX = _miCiudadServidorX < 0 ? 600 : _miCiudadServidorX;
        int casaY = _miCiudadServidorY < 0 ? 600 : _miCiudadServidorY;
        return (m.FromX ?? casaX, m.FromY ?? casaY);
    }

    /// <summary>A JSON number as whole milliseconds, truncated toward zero; 0 when missing or null.</summary>
    public static long JLong(JNode? n) => n == null || !n.IsPresent ? 0 : (long)Math.Truncate(n.AsDouble);

    /// <summary>
    /// Where a march's sphere is at <paramref name="nowMs"/>, at height 0.5: out between departure and arrival,
    /// back between arrival and return; gathering and other states sit on the target. A recalled march runs home.
    /// </summary>
    public static Vector3 MarchaPos(MarchaAnim a, long nowMs)
    {
        double t = 1;
        bool vuelta = a.state is "returning" or "recalled";
        if (a.state is "outbound" or "returning" or "recalled")
        {
            long inicio = a.state == "outbound" ? a.departAt : a.arriveAt;
            long fin = a.state == "outbound" ? a.arriveAt : a.returnAt;
            t = fin > inicio ? Math.Clamp((nowMs - inicio) / (double)(fin - inicio), 0, 1) : 1;
        }
        var (de, a2) = vuelta ? (a.destino, a.origen) : (a.origen, a.destino);
        float f = (float)t;
        return new Vector3(de.X + (a2.X - de.X) * f, 0.5f, de.Z + (a2.Z - de.Z) * f);
    }

    public void ActualizarMarchasAnim()
    {
        if (_marchasAnim.Count == 0) return;
        long ahora = Time.UtcNowMs;
        float tiempo = Time.Now;
        float pulso = MathF.Abs(MathF.Sin(6f * tiempo)) * 0.3f + 0.8f;
        bool lineaVisible = _planoVisible && tiempo % 0.8f < 0.6f;
        for (int i = _marchasAnim.Count - 1; i >= 0; i--)
        {
            var a = _marchasAnim[i];
            if (a.marca == null)
            {
                _marchasAnim.RemoveAt(i);
                continue;
            }
            a.marca.Position = MarchaPos(a, ahora) + new Vector3(0, a.marcaScale, 0);
            a.marca.LocalScale = new Vector3(pulso * a.marcaScale);
            if (a.linea != null && a.linea.ActiveSelf != lineaVisible) a.linea.SetActive(lineaVisible);
        }
    }

    public IEnumerator RefrescarMarchasPeriodico()
    {
        while (true)
        {
            yield return _espera8;
            yield return RenderizarMarchas();
        }
    }

    public void CentrarEnMarchaActiva() => StartRoutine(CentrarEnMarchaActivaRutina());

    /// <summary>The GPS: centres the camera on the last outbound march (else the first that is not done) at 150 m.</summary>
    public IEnumerator CentrarEnMarchaActivaRutina()
    {
        var call = ServerCall.Start(MarchList.Procedure, "{}", Envelope.BodyOrRoot, body => MarchList.Read(body)?.ToList(),
            OnFailure.Handle(Tag, f =>
            {
                if (f.Fault == CallFault.Transport) Log.Warning(Tag + "GPS no pudo pedir marchas: " + f.Message);
            }));
        yield return call;
        if (!call.Ok) yield break;
        if (call.Value == null || call.Value.Count == 0)
        {
            Log.Warning(Tag + "GPS no hay marchas activas");
            yield break;
        }
        MarchList.March? elegida = null;
        foreach (var m in call.Value)
        {
            if (m.State == "done") continue;
            if (elegida == null || m.State == "outbound") elegida = m;
        }
        if (elegida == null)
        {
            GameToast.Show("No hay marchas activas");
            Log.Info(Tag + "GPS sin marchas activas");
            yield break;
        }
        var (fx, fy) = InicioDe(elegida);
        long salida = elegida.DepartAt, llegada = elegida.ArriveAt;
        float t = 0.5f;
        if (llegada > salida) t = Math.Clamp((float)(Time.UtcNowMs - salida) / (llegada - salida), 0f, 1f);
        var punto = Vector3.Lerp(WorldGrid3D.ServidorAMundo(fx, fy), WorldGrid3D.ServidorAMundo(elegida.TargetX, elegida.TargetY), t);
        CentrarCamaraEn(punto, 150f);
        Log.Info(Tag + "GPS centrado en marcha " + elegida.Id + " t=" + t.ToString(CultureInfo.InvariantCulture));
        yield return RenderizarMarchas();
    }

    public static Material MatMarcha() => Compartido(ref E.MatMarcha, new Color(0.2f, 0.95f, 1f), "Mapa3D marcha");

    public static Material MatMarchaLinea(Color color) => Cacheado(E.MatMarchaLineaCache, color, MaxMaterialesRuta, "Mapa3D ruta");
}
