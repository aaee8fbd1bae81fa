namespace XOL.Boot.Login;

/// <summary>The login screen's e-mail sign-in without its field checks, as the test login calls it.</summary>
public interface IEntradaConCuenta
{
    void EntrarConCuenta(string email, string password);
}
