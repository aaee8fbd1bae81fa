using Engine;

/// <summary>The siege campaign screen. Until it is built, opening it does nothing.</summary>
public sealed class AsedioCampañaScreen : Component
{
    public static void Abrir() { }
}
