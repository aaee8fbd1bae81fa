using Engine;

/// <summary>
/// The deal of the day, added by the navigator to each copy of the deal popup. An active object carrying it
/// means the popup is open. Its deals come with the shop screens.
/// </summary>
public sealed class HotDealPopup : Component
{
}
