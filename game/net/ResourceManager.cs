using Engine;
using XOL;

/// <summary>Older scene component of the device-side counters; it only keeps itself in <see cref="instance"/>.</summary>
public sealed class ResourceManager : Component
{
    public static ResourceManager? instance { get => GameState.Current.Instance<ResourceManager>(); set => GameState.Current.SetInstance(value); }

    protected override void OnEnable() => instance = this;
}
