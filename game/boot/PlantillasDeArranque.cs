using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Core;
using XOL.UI;
using XOL.Boot.Audio;
using XOL.Boot.Scenes;
using XOL.Hud;

namespace XOL.Boot;

/// <summary>The start-up's templates: the loading screen, the scene switcher, the audio manager and the city canvas.</summary>
public static class PlantillasDeArranque
{
    public const string SceneSwitcher = "Boot/SceneSwitcher";
    public const string AudioManager = "Boot/AudioManager";
    public const string MainCityCanvas = "MainCityCanvas";
    public const string WorldCanvas = "WorldMap/WorldCanvas";

    static readonly Color Fondo = Color.FromBytes(6, 11, 20, 255);
    static readonly Color Cian = Color.FromBytes(56, 214, 255, 255);

    public static void Registrar()
    {
        Templates.Register(TransitionScreen.Plantilla, PantallaDeCarga);
        Templates.Register(SceneSwitcher, () =>
        {
            var o = new SceneObject("SceneSwitcher");
            o.AddComponent<SceneSwitcher>();
            return o;
        });
        Templates.Register(AudioManager, Audio);
        // The home screen before the city canvas, whose navigator refers to it.
        HomeScreenTemplate.Registrar();
        CityCanvasTemplate.Registrar();
        Templates.Register(WorldCanvas, () => UiPiezas.Lienzo("WorldCanvas", 0));

        // Built now, outside any scene build: a template first built while a scene is being built lands in
        // that scene instead of the template space, and its components would come alive there.
        // The splash's logo model as well, which its first frame would build otherwise.
        foreach (var ruta in new[] { TransitionScreen.Plantilla, SceneSwitcher, AudioManager, MainCityCanvas, WorldCanvas, ZeqLogo3D.RutaModelo })
            Templates.Get(ruta);
    }

    static SceneObject PantallaDeCarga()
    {
        var o = new SceneObject("TransitionScreen", typeof(RectTransform));
        var raiz = (RectTransform)o.Transform;
        raiz.Stretch();
        // The backdrop takes every tap, so nothing under the loading screen reacts while it is up.
        UiPiezas.Imagen(raiz, Fondo, recibeToques: true);

        var marco = UiPiezas.Rect("character", raiz, new Vector2(0.5f, 0.5f), new Vector2(0, 160), new Vector2(620, 620));
        UiPiezas.Imagen(marco, Color.White);

        var consejo = UiPiezas.Rect("InfoTxt", raiz, new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(920, 220));
        var texto = UiPiezas.Texto(consejo, "", BootLook.Texto.Sized(44, new Color(0.86f, 0.92f, 1f, 1f)));

        var barraRt = UiPiezas.Rect("LoadingBar", raiz, new Vector2(0.5f, 0f), new Vector2(0, 240), new Vector2(860, 30));
        var barra = barraRt.SceneObject.AddComponent<Slider>();
        var fondoBarra = UiPiezas.Estirado("Background", barraRt);
        UiPiezas.Imagen(fondoBarra, new Color(0.12f, 0.18f, 0.27f, 1f));
        var zona = UiPiezas.Estirado("Fill Area", barraRt);
        zona.Stretch(4, 4, 4, 4);
        var relleno = UiPiezas.Estirado("Fill", zona);
        UiPiezas.Imagen(relleno, Cian);
        barra.FillRect = relleno;
        barra.Interactable = false;
        barra.Transition = Transition.None;
        barra.MinValue = 0f;
        barra.MaxValue = 1f;
        barra.SetValueWithoutNotify(0f);

        var cargando = UiPiezas.Rect("Cargando", raiz, new Vector2(0.5f, 0f), new Vector2(0, 170), new Vector2(600, 56));
        UiPiezas.Texto(cargando, Loc.T("boot.cargando"), BootLook.Texto.Sized(34, new Color(0.55f, 0.68f, 0.82f, 1f)));

        var pantalla = o.AddComponent<TransitionScreen>();
        pantalla.loadingBar = barra;
        pantalla.infoTxt = texto;
        return o;
    }

    static SceneObject Audio()
    {
        var o = new SceneObject("AudioManager");
        var m = o.AddComponent<global::XOL.Boot.Audio.AudioManager>();
        m.sounds =
        [
            new Sound { name = "Click", clip = SonidosDeArranque.Clic(), volume = 0.6f },
            new Sound { name = global::XOL.Boot.Audio.AudioManager.Musica, clip = SonidosDeArranque.Musica(), loop = true, volume = 0.25f },
        ];
        return o;
    }
}
