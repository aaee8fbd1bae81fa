using System.Collections;
using Engine;
using XOL.Core;
using XOL.Network;
using XOL.UI;

/// <summary>The entity cache by 100-tile block and the territories of the platforms.</summary>
public sealed partial class WorldMapScreen
{
    /// <summary>Tiles per cell key: the scan, the filing and the server's "Cells" all use the same blocks.</summary>
    public const int TamanoBloque = 100;

    /// <summary>"c_" + x div 100 + "_" + y div 100 of a tile.</summary>
    public static string ClaveDeCelda(int x, int y) => "c_" + FloorDiv(x) + "_" + FloorDiv(y);

    static int FloorDiv(int v) => (int)Math.Floor(v / (double)TamanoBloque);

    /// <summary>The cell keys in the order they were first received.</summary>
    public IReadOnlyList<string> CeldasEnOrden => ordenCeldas;

    /// <summary>Every cached entity: keys in the order they were first added, entities in list order.</summary>
    public IEnumerable<WorldmapApi.WorldmapEntity> EntidadesEnCache()
    {
        foreach (var key in ordenCeldas)
            if (cellCache.TryGetValue(key, out var list) && list != null)
                foreach (var e in list)
                    if (e != null) yield return e;
    }

    /// <summary>Sends one "worldmap_chunk" around (cx, cy) when a block within 60 tiles has not been received.</summary>
    public void LoadCellsAround(float cx, float cy)
    {
        if (mapInfo == null) return;
        int x0 = (int)MathF.Floor(cx), y0 = (int)MathF.Floor(cy);
        int r = MaxChunkRadius, size = mapInfo.MapSize;
        for (int x = Math.Max(0, x0 - r); x <= x0 + r && x < size; x++)
            for (int y = Math.Max(0, y0 - r); y <= y0 + r && y < size; y++)
            {
                if (loadedCells.Contains(ClaveDeCelda(x, y))) continue;
                if (loadingText != null) loadingText.Value = Loc.T("ui.loading");
                Log.Info(Tag + "WorldMap pide zona " + x0 + "," + y0 + " radio " + r + " (faltan " + 1 + " celdas)");
                StartRoutine(WorldmapApi.FetchChunk(x0, y0, r, OnChunk, OnChunkError));
                return;
            }
    }

    /// <summary>Restarts the deferred cell check; it later runs on the view centre of that moment.</summary>
    public void SchedulePendingLoad(float cx, float cy) => pendingTimer = PendingDelay;

    void OnChunk(WorldmapApi.WorldmapEntities? chunk)
    {
        if (chunk != null)
        {
            var cells = chunk.Cells ?? [];
            foreach (var key in cells)
            {
                loadedCells.Add(key);
                if (!cellCache.ContainsKey(key)) ordenCeldas.Add(key);
                cellCache[key] = [];
            }
            var entities = chunk.Entities ?? [];
            Log.Info(Tag + "trozo recibido celdas " + cells.Count + " entidades " + entities.Count + " Count " + chunk.Count);
            foreach (var e in entities)
                if (cellCache.TryGetValue(ClaveDeCelda(e.X, e.Y), out var list)) list.Add(e);
        }
        if (loadingText != null) loadingText.Value = "";
        DrawMap();
    }

    void OnChunkError(string error)
    {
        if (loadingText != null) loadingText.Value = "";
        Log.Warning(Tag + "worldmap_chunk falló: " + error);
        GameToast.Show("Error loading map zone: " + error);
    }

    /// <summary>The territory of every platform, one "territory_get" at a time, then a redraw.</summary>
    public IEnumerator FetchTerritories()
    {
        if (mapInfo?.Platforms == null) yield break;
        territoryByPlatform.Clear();
        foreach (var p in mapInfo.Platforms.ToList())
        {
            if (string.IsNullOrEmpty(p.Id)) continue;
            var key = p.Id.ToLowerInvariant();
            yield return TerritoryApi.FetchTerritory(p.Id, data =>
            {
                territoryByPlatform[key] = data.Rects;
                if (!territoryDataByPlatform.ContainsKey(key)) ordenTerritorios.Add(key);
                territoryDataByPlatform[key] = data;
            }, error => Log.Warning("ZEQ-TERR: territory_get " + p.Id + " falló: " + error));
        }
        Log.Info("ZEQ-TERR: territorio cargado para " + territoryByPlatform.Count + " plataformas");
        DrawMap();
    }
}
