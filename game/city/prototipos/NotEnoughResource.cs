using Engine;
using Engine.UI;
using XOL;

/// <summary>The older "not enough resources" window of the local upgrade prototype.</summary>
public sealed class NotEnoughResource : Component
{
    public static NotEnoughResource? instance { get => GameState.Current.Instance<NotEnoughResource>(); set => GameState.Current.SetInstance(value); }

    public Text? messageTxt;

    protected override void OnEnable() => instance = this;

    public void Message(string msg)
    {
        if (messageTxt != null) messageTxt.Value = msg;
    }
}
