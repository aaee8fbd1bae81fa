/*
 * Connects two buttons and a label to ZeqPerfilGrafico, which owns the profile; this widget keeps
 * no copy of it. Start hooks up the buttons and shows the profile in force, and each click works
 * out the neighbouring profile, applies and saves it, then refreshes the label. ChangeGraphics
 * goes the other way and applies whatever the label says.
 */
using Engine;
using Engine.UI;

namespace XOL.Boot.Graphics;

/// <summary>Settings widget that steps the graphics profile down or up; each step is saved as the player's choice.</summary>
public sealed class GraphicsSetter : Component
{
    public Button? decreaseGraphics;
    public Button? increaseGraphics;
    public Text? graphicsValue;

    protected override void Start()
    {
        decreaseGraphics?.OnClick.AddListener(OnDecreaseButtonClicked);
        increaseGraphics?.OnClick.AddListener(OnIncreaseButtonClicked);
        Mostrar(ZeqPerfilGrafico.Actual);
    }

    /// <summary>
    /// ChangeGraphics turns these words back into profiles, so both switches must change together.
    /// </summary>
    public static string Etiqueta(ZeqPerfilGrafico.Perfil p) => p switch
    {
        ZeqPerfilGrafico.Perfil.Compatible => "Low",
        ZeqPerfilGrafico.Perfil.Alto => "Medium",
        _ => "High",
    };

    public void OnIncreaseButtonClicked()
    {
        // Stops at the top: Compatible goes to Alto, and both Alto and AltoPlus give AltoPlus.
        var p = ZeqPerfilGrafico.Actual == ZeqPerfilGrafico.Perfil.Compatible ? ZeqPerfilGrafico.Perfil.Alto : ZeqPerfilGrafico.Perfil.AltoPlus;
        ZeqPerfilGrafico.AplicarPerfil(p, true);
        Mostrar(p);
        // After a step up there is always a lower profile, so only the increase button may need
        // disabling.
        if (decreaseGraphics != null) decreaseGraphics.Interactable = true;
        if (increaseGraphics != null) increaseGraphics.Interactable = p != ZeqPerfilGrafico.Perfil.AltoPlus;
    }

    public void OnDecreaseButtonClicked()
    {
        var p = ZeqPerfilGrafico.Actual == ZeqPerfilGrafico.Perfil.AltoPlus ? ZeqPerfilGrafico.Perfil.Alto : ZeqPerfilGrafico.Perfil.Compatible;
        ZeqPerfilGrafico.AplicarPerfil(p, true);
        Mostrar(p);
        if (increaseGraphics != null) increaseGraphics.Interactable = true;
        if (decreaseGraphics != null) decreaseGraphics.Interactable = p != ZeqPerfilGrafico.Perfil.Compatible;
    }

    public string GetGraphicsValue() => graphicsValue != null ? graphicsValue.Value : Etiqueta(ZeqPerfilGrafico.Actual);

    public void ChangeGraphics()
    {
        // Text other than "Low" or "Medium" selects AltoPlus. Without a label the text comes from
        // the current profile, which is then saved as the player's choice.
        var p = GetGraphicsValue() switch
        {
            "Low" => ZeqPerfilGrafico.Perfil.Compatible,
            "Medium" => ZeqPerfilGrafico.Perfil.Alto,
            _ => ZeqPerfilGrafico.Perfil.AltoPlus,
        };
        ZeqPerfilGrafico.AplicarPerfil(p, true);
    }

    void Mostrar(ZeqPerfilGrafico.Perfil p)
    {
        if (graphicsValue != null) graphicsValue.Value = Etiqueta(p);
    }
}
