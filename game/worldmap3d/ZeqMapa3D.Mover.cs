using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Core;

namespace XOL.Mapa3D;

/// <summary>Placement mode: moving the player's city (the move button) or placing test cities (key P before it).</summary>
public sealed partial class ZeqMapa3D
{
    /// <summary>Switches placement mode on or off.</summary>
    public void ActivarColocacion()
    {
        _colocacionActiva = !_colocacionActiva;
        if (_colocacionActiva && _placement == null)
        {
            var o = new SceneObject("WorldPlacement");
            _placement = o.AddComponent<WorldPlacement3D>();
            _placement.Dueno = this;
            _placement.PrefabFantasma = PrefabFantasma;
        }
        bool? flechas = null;
        if (_placement != null && _colocacionActiva)
        {
            _placement.ModoMover = _modoMover;
            var terreno = SceneObject.Find("Terreno");
            _placement.CapaTerreno = Layers.MaskOf(terreno != null && terreno.ActiveInHierarchy ? terreno.Layer : Layers.Default);
            var (cx, cy) = EsquinaCiudadJugador();
            _placement.CiudadJugadorCeldaX = cx;
            _placement.CiudadJugadorCeldaY = cy;
            BuscarCiudadJugador();
            if (_ciudadJugadorGO != null) CentrarCamaraEn(_ciudadJugadorGO.Transform.Position, 120f);
            else if (_miCiudadServidorX >= 0 && _miCiudadServidorY >= 0) CentrarCamaraEn(WorldGrid3D.ServidorAMundo(_miCiudadServidorX, _miCiudadServidorY), 120f);
            _placement.Activo = true;
            _placement.CiudadVisual = _ciudadJugadorGO?.Transform;
            _placement.MostrarFantasmaInicial();
            flechas = _modoMover;
        }
        else if (_placement != null)
        {
            SceneObject.Destroy(_placement.SceneObject);
            _placement = null;
            flechas = false;
        }
        if (flechas is { } visible) MostrarFlechasMover(visible);
        TextoHud("InfoColocacion", _colocacionActiva ? Loc.T(_modoMover ? "mapa3d.info.move_on" : "mapa3d.info.on") : "");
        Log.Info(Tag + "colocación " + (_colocacionActiva ? "activada" : "desactivada") + (_modoMover ? " [mover]" : ""));
    }

    /// <summary>
    /// The corner map cell of the player's footprint: the flat map's cache, else the city cell the server told this
    /// opening, else (0, 0).
    /// </summary>
    (int X, int Y) EsquinaCiudadJugador()
    {
        if (CiudadCacheada(out var sx, out var sy)) return (WorldGrid3D.ServidorACelda(sx), WorldGrid3D.ServidorACelda(sy));
        if (_miCiudadServidorX >= 0 && _miCiudadServidorY >= 0)
            return (WorldGrid3D.ServidorACelda(_miCiudadServidorX), WorldGrid3D.ServidorACelda(_miCiudadServidorY));
        return (0, 0);
    }

    public void MostrarFlechasMover(bool visible)
    {
        if (_hudCanvas == null) return;
        foreach (var nombre in (ReadOnlySpan<string>)["BtnMoverIzq", "BtnMoverDer", "BtnMoverAdelante", "BtnMoverAtras", "BtnMoverOk"])
            _hudCanvas.Transform.Find(nombre)?.SceneObject.SetActive(visible);
    }

    /// <summary>The move button: move mode for the rest of the visit, and placement mode on or off.</summary>
    public void ToggleModoMover()
    {
        _modoMover = true;
        ActivarColocacion();
        if (_placement != null) _placement.ModoMover = true;
        if (_colocacionActiva)
        {
            TextoHud("BtnMoverColocar", Loc.T("mapa3d.btn.colocar"));
            TextoHud("InfoColocacion", Loc.T("mapa3d.info.move_on"));
        }
        else TextoHud("BtnMoverColocar", Loc.T("mapa3d.btn.mover"));
        Log.Info(Tag + "modo mover");
    }

    void TextoHud(string hijo, string texto)
    {
        var o = _hudCanvas?.Transform.Find(hijo);
        var t = o?.SceneObject.GetComponentInChildren<Text>(true);
        if (t != null) t.Value = texto;
    }

    /// <summary>An arrow step as the camera sees it, turned into one grid step along x or z (ties go to x).</summary>
    public void MoverSeleccion(int dxCam, int dyCam)
    {
        if (_placement == null) return;
        if (_camaraMapa == null)
        {
            _placement.MoverSeleccion(dxCam, dyCam);
            return;
        }
        var r = _camaraMapa.Transform.Right;
        var f = _camaraMapa.Transform.Forward;
        if (r.X * r.X + r.Z * r.Z < 0.0001f || f.X * f.X + f.Z * f.Z < 0.0001f)
        {
            _placement.MoverSeleccion(dxCam, dyCam);
            return;
        }
        var rs = Plano(r.X, r.Z);
        var fs = Plano(f.X, f.Z);
        float gx = rs.X * dxCam + fs.X * dyCam;
        float gz = rs.Y * dxCam + fs.Y * dyCam;
        if (MathF.Abs(gx) >= MathF.Abs(gz)) _placement.MoverSeleccion(gx >= 0 ? 1 : -1, 0);
        else _placement.MoverSeleccion(0, gz >= 0 ? 1 : -1);
    }

    static Vector2 Plano(float x, float z)
    {
        float l = MathF.Sqrt(x * x + z * z);
        return l <= 0.00001f ? Vector2.Zero : new Vector2(x / l, z / l);
    }

    public void ConfirmarMover() => _placement?.ConfirmarSeleccion();

    /// <summary>The server took the move: the city now stands at the first server cell of the new corner.</summary>
    internal void CiudadMovida(int celdaX, int celdaY)
    {
        _miCiudadServidorX = PrimeraCeldaServidor(celdaX);
        _miCiudadServidorY = PrimeraCeldaServidor(celdaY);
        WorldMapScreen.playerCityX = _miCiudadServidorX;
        WorldMapScreen.playerCityY = _miCiudadServidorY;
        WorldMapScreen.playerCityKnown = true;
        MoverCiudadVisual(_grid.CeldaAMundo(celdaX, celdaY));
    }

    /// <summary>The smallest server cell whose centre lies in map cell <paramref name="c"/>, where the server stores a moved city.</summary>
    static int PrimeraCeldaServidor(int c)
    {
        int s = WorldGrid3D.CeldaAServidor(c);
        while (WorldGrid3D.ServidorACelda(s) < c) s++;
        while (s > 0 && WorldGrid3D.ServidorACelda(s - 1) == c) s--;
        return s;
    }

    /// <summary>A test city placed with key P: destroyed with the map, its own materials with it.</summary>
    internal void RegistrarCiudadPrueba(SceneObject ciudad)
    {
        _ciudadesPrueba.Add(ciudad);
        foreach (var r in ciudad.GetComponentsInChildren<Renderer>(true))
            foreach (var m in r.SharedMaterials)
                if (m != null) _materialesPropios.Add(m);
    }
}
