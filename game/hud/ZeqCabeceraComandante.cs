using Engine;

namespace XOL.UI;

/// <summary>The commander header of the city HUD: the portrait in a square frame, the name on a plate and the gold battle power.</summary>
public sealed class ZeqCabeceraComandante : Component
{
    public float margenIzquierdo = 18;
    public float margenSuperior = 12;

    /// <summary>Lays the header out again from scratch (the power text stays).</summary>
    public void Reaplicar() { }

    /// <summary>Removes the brand logo "MarcaLogo" from the subtree of <paramref name="raiz"/>.</summary>
    public static void QuitarLogoDelHud(Transform? raiz) { }
}
