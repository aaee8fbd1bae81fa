using Engine;

/// <summary>Logs the web time; <see cref="SaveTime"/> may be bound to a button.</summary>
public sealed class TestWorldTime : Component
{
    public void SaveTime()
    {
        var api = WorldTimeAPI.instance;
        if (api == null || !api.isTimeLoaded) return;
        Log.Info(api.GetCurrentDateTime().ToString());
        Log.Info(api.currentDateTime.ToString());
    }
}
