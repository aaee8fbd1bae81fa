using Engine;

namespace Engine.Tests.Core;

/// <summary>A component that writes every callback it receives into a shared journal.</summary>
public class Probe : Component
{
    public static readonly List<string> Journal = new();
    public string Label = "p";

    protected override void Awake() => Journal.Add($"{Label}.Awake");
    protected override void OnEnable() => Journal.Add($"{Label}.OnEnable");
    protected override void Start() => Journal.Add($"{Label}.Start");
    protected override void Update() => Journal.Add($"{Label}.Update");
    protected override void LateUpdate() => Journal.Add($"{Label}.LateUpdate");
    protected override void OnGui() => Journal.Add($"{Label}.OnGui");
    protected override void OnDisable() => Journal.Add($"{Label}.OnDisable");
    protected override void OnDestroy() => Journal.Add($"{Label}.OnDestroy");
}

/// <summary>A probe whose journal label is its object's name (known already in Awake).</summary>
public class NamedProbe : Probe
{
    protected override void Awake()
    {
        Label = SceneObject.Name;
        base.Awake();
    }
}

/// <summary>A component with no callbacks: it must never be scheduled.</summary>
public class Idle : Component { }

public abstract class HostTest : IDisposable
{
    protected readonly HeadlessHost Host;

    protected HostTest()
    {
        Log.ToConsole = false;
        Probe.Journal.Clear();
        Host = new HeadlessHost();
    }

    protected static T Make<T>(string name, Action<T>? setup = null) where T : Component
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    protected static List<string> J => Probe.Journal;

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
