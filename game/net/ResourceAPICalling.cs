using Engine;
using XOL;

/// <summary>Older scene component whose text fields the scene sets; <see cref="GetData"/> does nothing.</summary>
public sealed class ResourceAPICalling : Component
{
    public static ResourceAPICalling? instance { get => GameState.Current.Instance<ResourceAPICalling>(); set => GameState.Current.SetInstance(value); }

    public string? UserID;
    public string? UserName;
    public string? Food;
    public string? Steel;
    public string? Oil;
    public string? Mineral;

    protected override void Start() => instance = this;

    public void GetData() { }
}
