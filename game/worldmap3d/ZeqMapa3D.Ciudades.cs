/*
 * Turns the server's chunk records into city objects and markers. CargarCiudadesReales settles the
 * home cell, stores it in _miCiudadServidorX/Y and hands one chunk to ColocarPrimerChunk, which
 * sends cities to ColocarCiudad and marker kinds to AplicarEntidadWorldmap.
 * RefrescarEntidadesPeriodico reuses the stored cell and feeds only the marker path, so cities are
 * not redrawn. The dictionaries filled here lead from an object to its record and from an id to
 * its marker. Object names matter too: BuscarCiudadJugador and ObtenerRaizCiudad recognise objects
 * by prefix.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using XOL.Network;
using Entidad = XOL.Network.WorldmapApi.WorldmapEntity;

namespace XOL.Mapa3D;

/// <summary>
/// The cities and entities around the player's city: the first load draws the chunk's cities on free footprints
/// and its entities; the refresh every 5 s adds or moves entity markers by id and never removes one.
/// </summary>
public sealed partial class ZeqMapa3D
{
    const int RadioChunk = 60;
    readonly WaitSeconds _espera5 = new(5f);

    /// <summary>
    /// Gate for both the first load and the refresh: a kind not listed here, null included, gets no
    /// marker.
    /// </summary>
    static bool EsMarcador(string? kind) => kind is "mine" or "supermine" or "ruin" or "beast" or "boss";

    /// <summary>
    /// Null without a session, so callers test it before comparing it with an id.
    /// </summary>
    static string? UsuarioActual => NakamaConnection.Session?.UserId;

    public IEnumerator CargarCiudadesReales()
    {
        yield return null;
        int x = 600, y = 600;
        if (CiudadCacheada(out var cx, out var cy)) (x, y) = (cx, cy);
        else
        {
            // Any failure leaves the world's centre.
            var call = ServerCall.Start("player_city_get", "{}", Envelope.Status, WorldmapApi.ReadPlayerCity, OnFailure.LogOnly(Tag));
            yield return call;
            if (call.Value is { } ciudad)
            {
                (x, y) = ciudad;
                Log.Info(Tag + "ciudad del jugador en servidor (" + x + "," + y + ")");
            }
        }
        // Stored before the chunk is requested, because ColocarCiudad recognises the player's city
        // by these cells. A negative X means "not known yet" to the refresh loop and to
        // RenderizarMarchas, which wait for it.
        _miCiudadServidorX = x;
        _miCiudadServidorY = y;

        WorldmapApi.WorldmapEntities? chunk = null;
        string? error = null;
        yield return WorldmapApi.FetchChunk(x, y, RadioChunk, r => chunk = r, e => error = e);
        if (error != null) Log.Warning(Tag + "worldmap_chunk falló: " + error);
        else ColocarPrimerChunk(chunk);
        // Set after a failed fetch too: it says the first attempt has ended, not that cities were
        // drawn.
        PrimeraCargaHecha = true;
    }

    internal void ColocarPrimerChunk(WorldmapApi.WorldmapEntities? chunk)
    {
        int colocadas = 0;
        if (chunk?.Entities != null)
            foreach (var ent in chunk.Entities)
            {
                if (ent == null) continue;
                if (ent.Kind == "city") { if (ColocarCiudad(ent, colocadas)) colocadas++; }
                else if (EsMarcador(ent.Kind))
                {
                    AplicarEntidadWorldmap(ent);
                    Log.Info(Tag + "entidad " + ent.Kind + " " + ent.Id + " en s(" + ent.X + "," + ent.Y + ")");
                }
            }
        Log.Info(Tag + colocadas + " ciudades reales colocadas");
    }

    /// <summary>
    /// Draws one city, or returns false and leaves nothing behind when its footprint is taken.
    /// Where two records overlap, the one listed first keeps the ground. The colocadas count covers
    /// earlier successes only, so 0 means this would be the first city on the map.
    /// </summary>
    bool ColocarCiudad(Entidad ent, int colocadas)
    {
        var usuario = UsuarioActual;
        // && binds tighter than ||: both coordinates must match the home cell, or else the id must
        // equal the user's. With home at (600,600), a city there counts as the player's even
        // without an id.
        bool jugador = ent.X == _miCiudadServidorX && ent.Y == _miCiudadServidorY
            || !string.IsNullOrEmpty(ent.Id) && usuario != null && ent.Id == usuario;
        int tam = Math.Max(1, ent.Size);
        int cx = WorldGrid3D.ServidorACelda(ent.X), cy = WorldGrid3D.ServidorACelda(ent.Y);
        bool libre = _grid.Libres(cx, cy, tam, tam);
        var quien = !string.IsNullOrEmpty(ent.Name) ? ent.Name : !string.IsNullOrEmpty(ent.Id) ? ent.Id : "?";
        Log.Info(Tag + "city candidato " + quien + " s(" + ent.X + "," + ent.Y + ") cel(" + cx + "," + cy + ") tam=" + tam + " libre=" + libre + " jugador=" + jugador);
        if (!libre) return false;

        // Reserves exactly the cells tested above, so the next records see them as occupied.
        _grid.Ocupar(cx, cy, tam, tam);
        var p = WorldGrid3D.ServidorAMundo(ent.X, ent.Y);
        var mostrado = !string.IsNullOrEmpty(ent.Name) ? ent.Name : !string.IsNullOrEmpty(ent.Id) ? "Ciudad_" + ent.Id : "Ciudad";
        var go = CrearCiudadVisual(p, mostrado, ent.Level);
        go.Name = "Ciudad_" + (ent.Id ?? "null");
        var renderers = go.GetComponentsInChildren<Renderer>(true);
        var linea = Tag + "ciudad visual " + mostrado + " pos=" + go.Transform.Position + " active=" + go.ActiveInHierarchy
            + " hijos=" + go.Transform.ChildCount + " renderers=" + renderers.Count;
        if (renderers.Count > 0) linea += " bounds=" + renderers[0].Bounds;
        Log.Info(linea);
        _ciudades.Add(go);
        _ciudadPorGO[go] = ent;

        // The player's city takes the camera at 120 whenever it turns up. Any other city takes it
        // at 180 only as the first one placed while the player's is unknown, so the view has
        // something to show meanwhile.
        if (jugador)
        {
            _ciudadJugadorGO = go;
            _nombreCiudadJugador = mostrado;
            _nivelCiudadJugador = ent.Level;
            // Reads the name and level fields, so it must follow their assignment.
            ActualizarEtiquetaCiudadJugador();
            CentrarCamaraEn(p, 120f);
            Log.Info(Tag + "ciudad del jugador: " + go.Name + " en " + p);
        }
        else if (colocadas == 0 && _ciudadJugadorGO == null) CentrarCamaraEn(p, 180f);
        Log.Info(string.Format(CultureInfo.InvariantCulture, Tag + "ciudad real {0} colocada en s({1},{2})→c({3},{4})→m({5},{6}) footprint {7}×{7}",
            mostrado, ent.X, ent.Y, cx, cy, p.X, p.Z, tam));
        return true;
    }

    /// <summary>
    /// Never ends by itself. The wait comes first in the loop, so each "continue" below still
    /// pauses 5 s instead of spinning.
    /// </summary>
    public IEnumerator RefrescarEntidadesPeriodico()
    {
        while (true)
        {
            yield return _espera5;
            if (_miCiudadServidorX < 0) continue;
            // Declared inside the loop so that a failed fetch leaves null and skips the round,
            // rather than applying the previous reply again.
            WorldmapApi.WorldmapEntities? chunk = null;
            yield return WorldmapApi.FetchChunk(_miCiudadServidorX, _miCiudadServidorY, RadioChunk, r => chunk = r, null);
            if (chunk?.Entities == null) continue;
            foreach (var ent in chunk.Entities)
                // A record without an id cannot be matched to its marker: drawing it again would add one every 5 s.
                if (ent != null && !string.IsNullOrEmpty(ent.Id)) AplicarEntidadWorldmap(ent);
        }
    }

    /// <summary>Adds the marker of one entity record, or moves the marker that stands for its id.</summary>
    public void AplicarEntidadWorldmap(Entidad? ent)
    {
        if (ent == null || !EsMarcador(ent.Kind)) return;
        var p = SobreTerreno(WorldGrid3D.ServidorAMundo(ent.X, ent.Y));
        if (!string.IsNullOrEmpty(ent.Id) && _marcadorPorId.TryGetValue(ent.Id, out var marcador) && marcador != null)
        {
            marcador.Transform.Position = p;
            // The record is replaced along with the position, so a lookup by object gives the
            // latest data.
            _entidadPorGO[marcador] = ent;
            return;
        }
        var nuevo = CrearMarcadorEntidad(ent, p);
        // A marker born while the plane is hidden must start hidden as well.
        if (!_planoVisible) nuevo.SetActive(false);
        _entidades.Add(nuevo);
        _entidadPorGO[nuevo] = ent;
        if (!string.IsNullOrEmpty(ent.Id)) _marcadorPorId[ent.Id] = nuevo;
    }

    /// <summary>
    /// Rests a point 0.15 above the ground: a sampled height of 2 on a terrain standing at Y 1
    /// gives 3.15. With no active terrain the point keeps its own Y.
    /// </summary>
    static Vector3 SobreTerreno(Vector3 p)
    {
        var terreno = Terrain.ActiveTerrain;
        if (terreno != null) p.Y = terreno.SampleHeight(p) + terreno.Transform.Position.Y + 0.15f;
        return p;
    }

    /// <summary>Finds the player's city object when it is not known yet.</summary>
    public void BuscarCiudadJugador()
    {
        if (_ciudadJugadorGO != null) return;
        var usuario = UsuarioActual;
        // An id match among the drawn cities comes first; failing that, the first child of
        // "Terreno" with the tag or name prefix is taken.
        foreach (var (go, ent) in _ciudadPorGO)
            if (!string.IsNullOrEmpty(ent.Id) && usuario != null && ent.Id == usuario && go != null)
            {
                _ciudadJugadorGO = go;
                return;
            }
        var terreno = SceneObject.Find("Terreno");
        if (terreno == null) return;
        foreach (var hijo in terreno.Transform.Children)
            if (hijo.SceneObject.Tag == "Player" || hijo.SceneObject.Name.StartsWith("Ciudad_", StringComparison.Ordinal))
            {
                _ciudadJugadorGO = hijo.SceneObject;
                Log.Info(Tag + "ciudad del jugador encontrada: " + hijo.SceneObject.Name);
                return;
            }
        Log.Warning(Tag + "ciudad del jugador no encontrada en el terreno");
    }

    /// <summary>
    /// Moves the object alone: the grid reservation, the stored record and the server cells stay as
    /// they were.
    /// </summary>
    public void MoverCiudadVisual(Vector3 posicion)
    {
        if (_ciudadJugadorGO == null)
        {
            Log.Warning(Tag + "ciudad visual no encontrada para mover");
            return;
        }
        _ciudadJugadorGO.Transform.Position = posicion;
        Log.Info(Tag + "ciudad visual movida a " + posicion);
    }

    static readonly string[] PrefijosRaiz = ["Ciudad_", "Plataforma", "Mina_", "Supermina_", "Ruina_", "Bestia_"];

    /// <summary>The selectable map object a tapped piece belongs to; boss markers are reached by screen distance only.</summary>
    public SceneObject? ObtenerRaizCiudad(Transform? t)
    {
        // Starts at the piece itself and climbs, so the nearest match wins: a "Roof" under
        // "Ciudad_42" gives "Ciudad_42". A null input, or no match up to the root, gives null.
        for (; t != null; t = t.Parent)
            foreach (var prefijo in PrefijosRaiz)
                if (t.SceneObject.Name.StartsWith(prefijo, StringComparison.Ordinal)) return t.SceneObject;
        return null;
    }
}
