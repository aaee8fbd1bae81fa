using Engine;
using XOL.Core;

namespace XOL.UI;

/// <summary>Keeps a power text up to date every frame; screen templates may carry it.</summary>
public sealed class ZeqHeaderPower : Component
{
    public Engine.UI.Text? texto;

    // The text last written and what it was made from, so a frame with nothing new builds no string.
    string? escrito;
    int potencia;
    string? idioma;

    protected override void Awake()
    {
        texto = GetComponent<Engine.UI.Text>() ?? AddComponent<Engine.UI.Text>();
        texto.RichText = true;
    }

    protected override void Update()
    {
        if (texto == null || texto.IsDestroyed) return;
        int valor = PlayerData.battlePower;
        if (escrito != null && ReferenceEquals(texto.Value, escrito) && valor == potencia && Loc.Idioma == idioma) return;
        var nuevo = ZeqCabeceraComandante.FormatearPotencia(valor);
        if (texto.Value != nuevo) texto.Value = nuevo;
        escrito = texto.Value;
        potencia = valor;
        idioma = Loc.Idioma;
    }
}
