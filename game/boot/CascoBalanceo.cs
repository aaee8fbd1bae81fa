using Engine;
using Engine.UI;

/// <summary>
/// A gentle sway and float for the loading screen's helmet: 22° over 7 s and 6 px up and down, on unscaled
/// time and at most 30 updates a second, like every cosmetic animation.
/// </summary>
public sealed class CascoBalanceo : Component
{
    public float amplitudGrados = 22f;
    public float segundosPorCiclo = 7f;
    public float flotacionPixeles = 6f;
    public float fpsMaximos = 30f;

    System.Numerics.Vector2 origen;
    float ultimo = float.NegativeInfinity;

    protected override void Start()
    {
        if (Transform is RectTransform rt) origen = rt.AnchoredPosition;
    }

    protected override void Update()
    {
        float ahora = Time.Unscaled;
        if (ahora - ultimo < 1f / fpsMaximos) return;
        ultimo = ahora;
        float fase = ahora * MathF.Tau / MathF.Max(segundosPorCiclo, 0.2f);
        Transform.LocalRotation = Rotation.Euler(0, 0, amplitudGrados * MathF.Sin(fase));
        if (Transform is RectTransform rt) rt.AnchoredPosition = origen + new System.Numerics.Vector2(0, flotacionPixeles * MathF.Sin(fase * 2f));
    }
}
