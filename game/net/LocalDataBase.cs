using Engine;

/// <summary>Older scene component without behaviour; scene templates may still carry it.</summary>
public sealed class LocalDataBase : Component
{
}
