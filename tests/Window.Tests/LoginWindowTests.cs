using Engine;
using XOL.UI;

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

    [Theory]
    [MemberData(nameof(Estados))]
    public void Login_screen_state(string estado)
    {
        var png = WindowRun.Screenshot("login-" + estado, host =>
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
            host.Boot("LoginShot");
        }, frames: 40);
        Assert.True(WindowRun.DistinctColours(png) > 20);
    }
}
