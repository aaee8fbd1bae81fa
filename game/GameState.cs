using Engine;
using Engine.UI;
using XOL.Core;
using XOL.Data;
using XOL.Hud;
using XOL.Network;
using XOL.UI;
using XOL.Boot.Graphics;
using XOL.Boot.Login.SignIn;
using XOL.Boot.Scenes;

namespace XOL;

/// <summary>
/// Everything the game changes while it runs, kept by the engine host like the engine's own module state:
/// a new host is a clean game and the host lives across scene loads, so what one game holds never leaks into
/// the next. The game's static names (<c>PlayerData.userID</c>, <c>NakamaConnection.Session</c>,
/// <c>AudioManager.instance</c> ...) read and write here.
/// </summary>
/// <remarks>
/// Reading it without a host throws: game code runs inside a host's frame or start-up. What stays static is
/// constant, immutable or process-wide by nature (the resource loader's providers, the painters' table).
/// </remarks>
public sealed class GameState
{
    /// <summary>The current host's game.</summary>
    public static GameState Current => EngineHost.RequireCurrent().Service<GameState>();

    internal readonly PlayerData.Holder Player = new();
    internal readonly Dictionary<string, int> Resources = ResourcesData.Seeded();
    internal readonly SavedAPIData.Holder Catalogues = new();
    internal readonly ActionCollection.Holder Actions = new();
    internal readonly LegacyCounters Counters = new();
    internal readonly ConnectionState Connection = new();
    internal readonly APIManager.Holder Api = new();
    internal readonly Loc.Holder Languages = new();
    internal readonly ZeqIcons.Holder Icons = new();
    internal readonly ZeqKitV3.Holder Kit = new();
    internal readonly LocalNotifications.Record Notifications = new();
    internal readonly BootHolder Boot = new();
    internal readonly SignInHolder SignIn = new();
    internal readonly HudState Hud = new();

    /// <summary>The avatar portrait, chosen once per game.</summary>
    internal Sprite? Avatar;

    readonly Dictionary<Type, Component> persistent = new();
    readonly Dictionary<Type, object> records = new();

    /// <summary>
    /// A subsystem's own records in this game, made on first use: a class keeps what it changes while the game
    /// runs in a nested record type and reads it here, so a new host starts it clean.
    /// </summary>
    internal T Records<T>() where T : class, new()
    {
        if (!records.TryGetValue(typeof(T), out var r)) records[typeof(T)] = r = new T();
        return (T)r;
    }

    /// <summary>The live copy of a persistent or single-instance component, or null.</summary>
    internal T? Instance<T>() where T : Component => persistent.TryGetValue(typeof(T), out var c) ? (T)c : null;

    internal void SetInstance<T>(T? value) where T : Component
    {
        if (value == null) persistent.Remove(typeof(T));
        else persistent[typeof(T)] = value;
    }

    /// <summary>The device-side counts of the older resource managers.</summary>
    internal sealed class LegacyCounters
    {
        public readonly LegacyCounter Gold = new(10);
        public readonly LegacyCounter Wheat = new(10);
        public readonly LegacyCounter Mineral = new(0);
        public readonly LegacyCounter Oil = new(0);
        public readonly LegacyCounter Steel = new(0);
    }

    /// <summary>The boot screens' hooks and records.</summary>
    internal sealed class BootHolder
    {
        public Action<Scene> LoginScreen = LoginScreenScene.Build;
        public string FpsScreen = "city";
        public Action<string> Transitar = SceneSwitcher.PonerPantallaDeCarga;
        public Action? AbrirAsedio;
        public Func<Action?> NavegadorCiudad = () => null;
        public Func<Action?> NavegadorMundo = () => null;
        public Action HudCiudad = () => { };
        public Action HudMundo = () => { };
        public Func<RectTransform, bool> MontarCasco3D = TransitionScreen.CascoReal;
        public Func<RectTransform, bool> MontarLogo3D = ZeqSplashQuom.LogoReal;
        public Action? CerrarVentanaNombre;
        public Scene? EntregaDesde;
        public ZeqPerfilGrafico.Holder Profile = new();
    }

    /// <summary>The sign-in stand-ins' records.</summary>
    internal sealed class SignInHolder
    {
        public FirebaseAuth? Firebase;
        public GoogleSignInConfiguration? GoogleConfiguration;
        public GoogleSignInConfiguration? FirebaseGoogleConfiguration;
        public GoogleDesktopAccount? GoogleDesktop;
        public GoogleSignInUser? GoogleUser;
        public readonly Dictionary<string, (GoogleSignInUser User, DateTimeOffset Expires)> GoogleIssued = new(StringComparer.Ordinal);
        public string FacebookName = "";
        public bool FacebookInitialized;
        public FacebookAccessToken? FacebookToken;
        public Func<bool> InternetReachable = () => true;
        public FacebookDesktopAccount? FacebookDesktop;
        /// <summary>What the local server's stand-ins ask for; handed over in memory by the process that started it.</summary>
        public string StandInSecret = "";
    }
}
