namespace XOL.UI;

/// <summary>Stand-in brand models until modelled art ships.</summary>
public static class ZeqModelosMarca
{
    public static void Registrar() { }
}
