using Engine;

/// <summary>Older scene component of the device-side counters; it only keeps itself in <see cref="instance"/>.</summary>
public sealed class ResourceManager : Component
{
    public static ResourceManager? instance;

    protected override void OnEnable() => instance = this;
}
