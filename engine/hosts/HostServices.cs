namespace Engine;

/// <summary>
/// Points the engine's static services (data folder, stores, loader, device) at what a new host was
/// configured with, so each host — and each test — starts from a clean, known state.
/// </summary>
internal static class HostServices
{
    static bool providersAdded;

    public static void Configure(EngineHost host, EngineConfig config)
    {
        if (config.DataFolder != null) DataFolder.Configure(config.DataFolder);
        else DataFolder.Reset();

        if (config.InMemoryStores)
        {
            Prefs.UseMemory();
            Credentials.UseMemory();
        }
        else
        {
            Prefs.UseFile(DataFolder.FullPath("prefs.json"));
            Credentials.UseFiles(DataFolder.FullPath("credentials.dat"), DataFolder.FullPath("credentials.key"));
            // What an older run (or a copy) left readable by other users becomes the owner's only.
            DataFolder.Tighten(Device.DeviceIdFileName, Prefs.FileName, Credentials.StoreFileName, Credentials.KeyFileName,
                DataFolder.LogsFolder + "/" + Log.DefaultFileName);
        }

        Resources.Reset();
        if (config.ResourcesFolder != null) Resources.SetRoots(config.ResourcesFolder);
        if (!providersAdded)
        {
            providersAdded = true;
            Resources.AddProvider((type, path) => type.IsAssignableFrom(typeof(SceneObject)) && EngineHost.Current != null ? Templates.Get(path) : null);
        }

        Device.Reset();
        Device.IsDevelopmentBuild = config.DevelopmentBuild;
        Device.LowMemoryThresholdBytes = config.LowMemoryThresholdMB * 1024 * 1024;
        WebRequest.Reset();
    }

    public static void Release()
    {
        Prefs.Reset();
        Credentials.Reset();
    }
}
