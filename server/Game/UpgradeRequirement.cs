namespace XolServer.Game;

/// <summary>One condition of a building level-up, as the upgrade panel lists it; <see cref="Refusal"/> is the text shown when it fails.</summary>
internal sealed record UpgradeRequirement(string Type, string Key, bool Ok, long Current, long Required, string Refusal);
