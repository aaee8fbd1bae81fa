using Engine;
using XOL.UI;
using XOL.Boot;
using XOL.Boot.Scenes;

namespace Window.Tests;

/// <summary>Screenshots of the access screen in each of its states, as a player sees them.</summary>
public class LoginWindowTests
{
    /// <summary>Puts the built screen into a state on its first frames.</summary>
    sealed class PonerEstado : Component
    {
        public Action<ZeqLoginController>? accion;
        bool hecho;

        protected override void Update()
        {
            var c = SceneObject.FindFirst<ZeqLoginController>();
            if (hecho || c == null || c.raiz == null) return;
            hecho = true;
            accion?.Invoke(c);
        }
    }

    public static TheoryData<string> Estados => new() { "elegir", "iniciar", "registrar", "recuperar", "trabajando", "fallo" };

    static void Poner(string estado, ZeqLoginController c)
    {
        switch (estado)
        {
            case "iniciar":
                c.PedirIniciarSesion();
                c.campoEmail!.Value = "comandante@xol.test";
                c.campoPassword!.Value = "secreto123";
                break;
            case "registrar":
                c.PedirRegistro();
                c.campoUsuario!.Value = "Sol";
                c.campoEmailRegistro!.Value = "sol-sin-arroba";
                c.campoPasswordRegistro!.Value = "12345678";
                c.CrearCuenta();
                break;
            case "recuperar":
                c.PedirDispositivoPerdido();
                break;
            case "trabajando":
                c.IrA(ZeqLoginController.Estado.Trabajando);
                break;
            case "fallo":
                // no connection object here: the guest sign-in fails at once with its message
                c.EntrarComoInvitado();
                break;
        }
    }

    static (string png, Dictionary<string, Rect> rects) Shoot(string name, string estado)
    {
        Dictionary<string, Rect> rects = null!;
        var png = WindowRun.Screenshot(name, host =>
        {
            StartupHooks.Clear();
            ZeqUiServicios.Registrar();
            ArteDeArranque.Registrar();
            PlantillasDeArranque.Registrar();
            SceneManager.Register("LoginShot", 52, s =>
            {
                LoginScreenScene.Build(s);
                new SceneObject("PonerEstado").AddComponent<PonerEstado>().accion = c => Poner(estado, c);
            });
            rects = WindowRun.TrackRects(host, "LogoZEQ", "PanelAcceso", "Aviso");
            host.Boot("LoginShot");
        }, frames: 40);
        return (png, rects);
    }

    [Theory]
    [MemberData(nameof(Estados))]
    public void Login_screen_state(string estado)
    {
        var (png, rects) = Shoot("login-" + estado, estado);
        Assert.True(WindowRun.DistinctColours(png) > 20);
        using var shot = new Shot(png);
        var panel = rects["PanelAcceso"];
        if (estado == "elegir")
        {
            // The choice: three green buttons on the panel.
            Assert.InRange(shot.Share(panel, Hue.Green), 0.03, 1);
            return;
        }
        // Against the choice screen, the state changes the panel (or, for a failure or the lost-device help,
        // the notice under it)
        // and nothing else: the logo above stays as it was.
        var (basePng, _) = Shoot("login-elegir-before-" + estado, "elegir");
        using var before = new Shot(basePng);
        if (estado is "fallo" or "recuperar") Assert.InRange(shot.ShareDiffering(before, rects["Aviso"]), 0.01, 1);
        else Assert.InRange(shot.ShareDiffering(before, panel), 0.05, 1);
        Assert.InRange(shot.ShareDiffering(before, rects["LogoZEQ"]), 0, 0.01);
    }
}
