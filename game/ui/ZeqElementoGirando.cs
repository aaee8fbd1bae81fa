using System.Numerics;
using Engine;
using Engine.UI;

namespace XOL.UI;

/// <summary>
/// Swings, spins or floats a UI element on real time: a flat picture seems to swing about its vertical axis
/// (x scale), a model spins, and the element can bob a few units up and down.
/// </summary>
public sealed class ZeqElementoGirando : Component
{
    public enum Modo { Balanceo = 0, GiroCompleto = 1, Modelo3D = 2 }

    public Modo modo = Modo.Balanceo;
    public Transform? objetivo;
    public Transform? modelo;
    public float amplitudGrados = 22f;
    public float segundosPorCiclo = 6f;
    public float velocidadGiro = 55f;
    public float flotacionPixeles = 6f;
    public float segundosFlotacion = 4.5f;
    public int fpsMaximos = 30;

    RectTransform? rect;
    Vector2 posicionBase;
    float acumulado, acumuladoFlotacion, siguienteFotograma;

    protected override void Awake()
    {
        rect = Transform as RectTransform;
        objetivo ??= Transform;
        if (rect != null) posicionBase = rect.AnchoredPosition;
        acumulado = acumuladoFlotacion = 0f;
    }

    // The mode is checked once the creator has set the fields (a screen built in code sets them after adding).
    protected override void Start()
    {
        if (modo != Modo.Balanceo && modelo == null)
        {
            Log.Warning("ZEQ-UI: ZeqElementoGirando en modo 3D sin 'modelo' asignado; se apaga");
            Enabled = false;
        }
    }

    protected override void OnEnable()
    {
        if (rect != null) rect.AnchoredPosition = posicionBase;
        if (objetivo != null) objetivo.LocalScale = Vector3.One;
    }

    protected override void Update()
    {
        if (!ZeqTopeFotogramas.Permite(ref siguienteFotograma, fpsMaximos)) return;
        float dt = Time.UnscaledDelta;
        var t = objetivo ?? Transform;
        if (modo == Modo.Balanceo)
        {
            acumulado += dt * MathF.Tau / MathF.Max(segundosPorCiclo, 0.1f);
            float grados = MathF.Sin(acumulado) * Math.Clamp(amplitudGrados, 0f, 80f);
            var s = t.LocalScale;
            t.LocalScale = new Vector3(MathF.Max(0.35f, MathF.Cos(grados * MathF.PI / 180f)), s.Y, s.Z);
        }
        else t.Rotate(Vector3.UnitY, dt * velocidadGiro);

        if (flotacionPixeles > 0.01f && rect != null)
        {
            acumuladoFlotacion += dt * 360f / MathF.Max(segundosFlotacion, 0.1f);
            rect.AnchoredPosition = new Vector2(posicionBase.X, posicionBase.Y + flotacionPixeles * MathF.Sin(acumuladoFlotacion * MathF.PI / 180f));
        }
    }
}
