using Engine;

/// <summary>Marks the older chat window; it has no behaviour of its own.</summary>
public sealed class ChatPanelCall : Component
{
}
