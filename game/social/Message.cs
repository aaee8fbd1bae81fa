using Engine;

/// <summary>A received chat row: it puts itself first among its siblings, so a top-down list shows the newest first.</summary>
public sealed class Message : Component
{
    protected override void Awake() => Transform.SetAsFirstSibling();
}
