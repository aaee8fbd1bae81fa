using System.Collections;
using Engine;
using XOL;
using XOL.Buildings;
using XOL.Network;

/// <summary>
/// Keeps the city's farms in step with the server while the home screen that carries it lives: asks
/// "city_production" at once and 60 s after each reply or error, advances food, metal and fuel locally between
/// replies and spreads the totals over the farms by their names, at most every 3.6 s. It changes nothing but the farms.
/// </summary>
public sealed class ProductionSync : Component
{
    public const string Procedimiento = "city_production";
    public const float EsperaSegundos = 60f;

    /// <summary>The poller that woke last.</summary>
    public static ProductionSync? instance { get => GameState.Current.Instance<ProductionSync>(); private set => GameState.Current.SetInstance(value); }

    public float foodAmount, foodCapacity, foodPerHour;
    public float metalAmount, metalCapacity, metalPerHour;
    public float fuelAmount, fuelCapacity, fuelPerHour;
    public float alloyAmount, alloyCapacity, alloyPerHour;

    /// <summary>"ServerTime" of the last reply that carried producers; 0 until then.</summary>
    public long serverTimeLast;

    /// <summary>UTC milliseconds of the last spreading over the farms; 0 until the first.</summary>
    public long lastBroadcastTime;

    Routine? ciclo;

    protected override void Awake()
    {
        instance = this;
        ciclo = StartRoutine(FetchProduction());
    }

    protected override void Update()
    {
        if (serverTimeLast < 1 || lastBroadcastTime < 1) return;
        float t = Time.Delta;
        UpdateFarmValue(ref foodAmount, foodPerHour, foodCapacity, t);
        UpdateFarmValue(ref metalAmount, metalPerHour, metalCapacity, t);
        UpdateFarmValue(ref fuelAmount, fuelPerHour, fuelCapacity, t);
        if ((Time.UtcNowMs - lastBroadcastTime) / 3_600_000.0 > 0.001) BroadcastToFarms();
    }

    /// <summary>One resource advanced by <paramref name="seconds"/> of production, never above its capacity.</summary>
    public static void UpdateFarmValue(ref float amount, float perHour, float capacity, float seconds)
    {
        amount += perHour * seconds / 3600f;
        if (amount > capacity) amount = capacity;
    }

    IEnumerator FetchProduction()
    {
        var llamada = ServerCall.Start(Procedimiento, "", Envelope.Body, AplicarCuerpo, OnFailure.Handle("ProductionSync: ", f =>
        {
            if (f.Fault == CallFault.Transport) Log.Warning("ProductionSync: error al consultar city_production: " + f.Message);
            else if (!SinCuerpo(f)) Log.Warning("ProductionSync: error parseando respuesta: " + f.Message);
        }));
        yield return llamada;
        if (llamada.Ok && llamada.Value) BroadcastToFarms();
        ciclo = StartRoutine(Esperar());
    }

    IEnumerator Esperar()
    {
        yield return new WaitSeconds(EsperaSegundos);
        ciclo = StartRoutine(FetchProduction());
    }

    /// <summary>
    /// After a collection the server's totals have changed: ask at once (the 60 s wait starts again), so the next
    /// spreading does not hand the farm back what it just gave.
    /// </summary>
    public void TrasRecoger()
    {
        StopRoutine(ciclo);
        ciclo = StartRoutine(FetchProduction());
    }

    /// <summary>
    /// Reads one reply into the twelve totals and the server time; false when it carries no producers. A reply
    /// without "Body" or "Producers" is passed over in silence; one that cannot be read is logged.
    /// </summary>
    public bool AplicarRespuesta(string? texto)
    {
        bool aplicada = false;
        if (!ReplyReader.TryRead(texto, Envelope.Body, body => aplicada = AplicarCuerpo(body), "ProductionSync", out var fallo))
        {
            if (fallo.Fault is ReplyFault.NotJson or ReplyFault.BadShape) Log.Warning("ProductionSync: error parseando respuesta: " + fallo.Message);
            return false;
        }
        return aplicada;
    }

    /// <summary>A reply that came but had no "Body" object: passed over in silence, unlike one that cannot be read.</summary>
    static bool SinCuerpo(CallFailure f) => f.Fault == CallFault.Unreadable && !f.Reply.IsMissing && !f.Reply["Body"].IsObject;

    /// <summary>The reply's body into the twelve totals and the server time; false when it carries no producers.</summary>
    bool AplicarCuerpo(JNode body)
    {
        var producers = body["Producers"];
        if (!producers.IsObject) return false;
        (foodAmount, foodCapacity, foodPerHour) = Registro(producers, "food", "Food");
        (metalAmount, metalCapacity, metalPerHour) = Registro(producers, "metal", "Steel");
        (fuelAmount, fuelCapacity, fuelPerHour) = Registro(producers, "fuel", "Oil");
        (alloyAmount, alloyCapacity, alloyPerHour) = Registro(producers, "alloy", "Alloy");
        serverTimeLast = (long)Math.Clamp(body["ServerTime"].AsDouble, int.MinValue, int.MaxValue);
        Log.Info("ZEQ-UI: ProductionSync actualizado - food=" + foodAmount + " metal=" + metalAmount + " fuel=" + fuelAmount);
        return true;
    }

    static (float Amount, float Capacity, float PerHour) Registro(JNode producers, string clave, string alternativa)
    {
        var r = producers[clave].IsObject ? producers[clave] : producers[alternativa];
        return ((float)r["Amount"].AsDouble, (float)r["Capacity"].AsDouble, (float)r["PerHour"].AsDouble);
    }

    /// <summary>Spreads the totals over the farms: alloy whole to the Crystal Farm, the others shared by their farm counts.</summary>
    public void BroadcastToFarms()
    {
        lastBroadcastTime = Time.UtcNowMs;
        BuildingSteel.AsegurarGranjaDeCristal();
        var granjas = SceneObject.FindAll<BuildingFarmBase>(true);
        foreach (var g in granjas)
        {
            if (!g.SceneObject.Name.Contains("Alloy", StringComparison.Ordinal)) continue;
            g.SetResourceValue((int)alloyAmount);
            g.SetSyncData(alloyCapacity, alloyPerHour);
        }
        int comida = 0, metal = 0, oxigeno = 0;
        foreach (var g in granjas)
        {
            switch (RecursoDe(g.SceneObject.Name))
            {
                case 'f': comida++; break;
                case 'm': metal++; break;
                case 'o': oxigeno++; break;
            }
        }
        if (granjas.Count == 0) return;
        comida = Math.Max(1, comida);
        metal = Math.Max(1, metal);
        oxigeno = Math.Max(1, oxigeno);
        foreach (var g in granjas)
        {
            var (monto, capacidad, porHora, cuenta) = RecursoDe(g.SceneObject.Name) switch
            {
                'f' => (foodAmount, foodCapacity, foodPerHour, comida),
                'm' => (metalAmount, metalCapacity, metalPerHour, metal),
                'o' => (fuelAmount, fuelCapacity, fuelPerHour, oxigeno),
                _ => (0f, 0f, 0f, 0),
            };
            if (cuenta == 0) continue;
            g.SetResourceValue((int)(monto / cuenta));
            g.SetSyncData(capacidad / cuenta, porHora / cuenta);
        }
    }

    /// <summary>A farm's resource by its object's name: 'f' food, 'm' metal, 'o' fuel, ' ' none (first match wins).</summary>
    public static char RecursoDe(string nombre)
    {
        if (nombre.Contains("Food", StringComparison.Ordinal) || nombre.Contains("Granary", StringComparison.Ordinal)) return 'f';
        if (nombre.Contains("Metal", StringComparison.Ordinal) || nombre.Contains("Depot", StringComparison.Ordinal)) return 'm';
        if (nombre.Contains("Fuel", StringComparison.Ordinal) || nombre.Contains("Refinery", StringComparison.Ordinal)) return 'o';
        return ' ';
    }
}
