using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Buildings;
using XOL.Core;
using XOL.Network;
using XOL.UI;
using XolServer.Game;
using XolServer.Storage;

namespace Game.Tests.Store;

/// <summary>A signed-in game against the harness server with the missions overlay's art, and helpers for its nodes.</summary>
static class MissionsFixture
{
    public static string Root(MisionesScreen.Modo modo) => "MisionesScreen_" + modo + "/";

    public static string Body(MisionesScreen.Modo modo) => Root(modo) + "Cuerpo/";

    public const string Missions = "MisionesScreen_Misiones/Cuerpo/";
    public const string Achievements = "AchievementsScreen/";

    public static async Task<GameHarness> SignedInAsync()
    {
        var h = await GameHarness.StartAsync();
        Device.Culture = CultureInfo.GetCultureInfo("en-US");
        h.Main(() =>
        {
            ZeqSkinAssets.Registrar();
            ZeqSkinPlaceholder.Registrar();
            ArteDeCiudad.Registrar();
            ArteDeMisiones.Registrar();
            Loc.Cambiar("en");
            EventSystem.EnsureExists();
        });
        await h.SignInAsGuestAsync();
        return h;
    }

    /// <summary>Runs the action and waits until one more line with the fragment is logged.</summary>
    public static async Task<bool> AfterAsync(this GameHarness h, string fragment, Action action)
    {
        var before = h.Logged.Count(fragment);
        h.Main(action);
        var ok = await h.UntilAsync(() => h.Logged.Count(fragment) > before);
        h.Step(2);
        return ok;
    }

    public static string Loaded(MisionesScreen.Modo modo) => modo switch
    {
        MisionesScreen.Modo.Capitulo => "ZEQ-UI: chapter_get OK (Capitulo)",
        MisionesScreen.Modo.Vip => "ZEQ-UI: vip_get OK (Vip)",
        MisionesScreen.Modo.Ruleta => "ZEQ-UI: wheel_get OK (Ruleta)",
        _ => "ZEQ-UI: missions_list OK (Misiones)",
    };

    /// <summary>Opens the overlay in a mode and waits for its page.</summary>
    public static async Task<MisionesScreen> OpenAsync(this GameHarness h, MisionesScreen.Modo modo = MisionesScreen.Modo.Misiones)
    {
        Assert.True(await h.AfterAsync(Loaded(modo), () => MisionesScreen.AbrirModo(modo)), "page not loaded: " + modo);
        return h.Main(() => MisionesScreen.abierta)!;
    }

    /// <summary>Taps a node and waits for the line the tap leads to.</summary>
    public static async Task<bool> TapAndWaitAsync(this GameHarness h, string path, string fragment)
    {
        var before = h.Logged.Count(fragment);
        h.Tap(path);
        var ok = await h.UntilAsync(() => h.Logged.Count(fragment) > before);
        h.Step(2);
        return ok;
    }

    /// <summary>Draws a made-up reply on the open screen, as a load that got it would.</summary>
    public static void Show(this GameHarness h, MisionesScreen screen, string reply)
    {
        h.Main(() =>
        {
            screen.Limpiar();
            screen.Mostrar(reply);
        });
        h.Step(2);
    }

    public static void Show(this GameHarness h, XOL.Screens.AchievementsScreen screen, string reply)
    {
        h.Main(() =>
        {
            screen.Limpiar();
            screen.Mostrar(reply);
        });
        h.Step(2);
    }

    public static Text TextIn(string path) =>
        (SceneObject.Find(path) ?? throw new InvalidOperationException("no node " + path)).GetComponentInChildren<Text>()!;

    public static string TextOf(string path) => TextIn(path).Value;

    public static bool Has(string path) => SceneObject.Find(path) != null;

    public static RectTransform Rect(string path) =>
        (RectTransform)(SceneObject.Find(path) ?? throw new InvalidOperationException("no node " + path)).Transform;

    public static (Vector2 Min, Vector2 Max) Anchors(string path) => (Rect(path).AnchorMin, Rect(path).AnchorMax);

    /// <summary>How far a bar's "Lleno" reaches (its right anchor).</summary>
    public static float Fill(string barPath) => Rect(barPath + "/Lleno").AnchorMax.X;

    public static string Toast(string message) => "ZEQ-UI: toast=\"" + message + "\"";

    /// <summary>A procedure called as the game would, waited for; its error, or null.</summary>
    public static async Task<string?> CallAsync(this GameHarness h, string id, string payload)
    {
        var request = h.Main(() => NakamaConnection.Rpc(id, payload));
        Assert.True(await h.UntilDoneAsync(request));
        return request.error;
    }
}
