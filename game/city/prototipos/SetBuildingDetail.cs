using Engine;

/// <summary>An older scene marker without behaviour.</summary>
public sealed class SetBuildingDetail : Component { }
