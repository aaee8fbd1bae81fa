using Engine;

namespace XOL.UI;

/// <summary>An older bag component with no behaviour; templates that still carry it get nothing from it.</summary>
public sealed class BagScreen : Component
{
}
