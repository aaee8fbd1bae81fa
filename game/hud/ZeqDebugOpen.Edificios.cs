using System.Collections;
using Engine;
using Engine.UI;
using XOL.Buildings;

namespace XOL.Hud;

// The commands that operate the city's buildings, the building review and the dump of the city canvas's tree.
public sealed partial class ZeqDebugOpen
{
    const string Revision = "ZEQ-REVISION: ";
    const int NivelesDelArbol = 6;

    static string TipoDe(Building b) => b.buildingType.ToString();

    /// <summary>The first active building of the scene whose type name, lower-cased, is <paramref name="tipo"/>.</summary>
    static Building? EdificioDeTipo(string tipo)
    {
        foreach (var b in SceneObject.FindAll<Building>(includeInactive: false))
            if (TipoDe(b).ToLowerInvariant() == tipo) return b;
        return null;
    }

    /// <summary>"recruit:", "menu:", "details:" and "upgrade:" + type; false when none applies (an unknown upgrade type included).</summary>
    static bool OrdenDeEdificio(string c)
    {
        if (Tras(c, "recruit:") is { } reclutar)
        {
            if (EdificioDeTipo(reclutar) is not { } b) Log.Warning(Tag + "atajo 'recruit' — no existe " + reclutar);
            else
            {
                Log.Info(Tag + "atajo pulsa Reclutar de " + TipoDe(b));
                Messages.Send(b.SceneObject, "Onclick_Recruit");
            }
            return true;
        }
        if (Tras(c, "menu:") is { } menu)
        {
            if (EdificioDeTipo(menu) is not { } b) Log.Warning(Tag + "atajo 'menu' — no existe " + menu);
            else
            {
                Log.Info(Tag + "atajo abre menú de " + TipoDe(b));
                b.dontshowPopup = false;
                b.EnablePopup();
            }
            return true;
        }
        if (Tras(c, "details:") is { } ficha)
        {
            if (EdificioDeTipo(ficha) is not { } b) Log.Warning(Tag + "atajo 'details' — no existe " + ficha);
            else AbrirFicha(b);
            return true;
        }
        if (Tras(c, "upgrade:") is { } mejora && EdificioDeTipo(mejora) is { } aMejorar)
        {
            Log.Info(Tag + "atajo abre mejora de " + TipoDe(aMejorar));
            Messages.Send(aMejorar.SceneObject, "Onclick_Upgrade");
            return true;
        }
        return false;
    }

    static void AbrirFicha(Building b)
    {
        Log.Info(Tag + "atajo abre ficha de " + TipoDe(b));
        Messages.Send(b.SceneObject, "Onclick_Detail");
    }

    /// <summary>"details": the detail panel of the scene's first building.</summary>
    static void FichaDelPrimero()
    {
        if (SceneObject.FindFirst<Building>() is { } b) AbrirFicha(b);
        else Log.Warning(Tag + "atajo 'details' — no hay edificios en escena");
    }

    /// <summary>
    /// For every building type, in declaration order: whether the scene has it, whether its bubble menu offers an
    /// upgrade, whether the upgrade panel opens for it and the title the panel shows.
    /// </summary>
    IEnumerator Revisar()
    {
        var porTipo = new Dictionary<string, Building>(StringComparer.Ordinal);
        foreach (var b in SceneObject.FindAll<Building>(includeInactive: false)) porTipo[TipoDe(b)] = b;

        int n = 0;
        foreach (var tipo in Enum.GetNames<BuildingType>())
        {
            var cabeza = Revision + ++n + " " + tipo;
            if (!porTipo.TryGetValue(tipo, out var edificio))
            {
                Log.Info(cabeza + " | NO ESTA EN LA CIUDAD");
                continue;
            }

            bool burbuja = false;
            Log.Guard(() =>
            {
                edificio.dontshowPopup = false;
                edificio.EnablePopup();
                burbuja = MenuOfreceMejorar(edificio.popupPanel);
                edificio.DisablePopUp();
            }, cabeza + " | error al abrir el menú");

            bool abre = false;
            string titulo = "";
            if (!Log.Guard(() => abre = ZeqGuiaMejora.IrA(tipo), cabeza + " | ZeqGuiaMejora.IrA", out var fallo)) titulo = "error: " + fallo!.Message;

            yield return new WaitRealSeconds(3f);
            var panel = UpgradeBuildingUI.instance;
            bool panelAbierto = panel != null && panel.SceneObject.ActiveInHierarchy;
            if (panelAbierto) titulo = panel!.TituloVisible;
            Log.Info(cabeza + " | burbuja Mejorar: " + (burbuja ? "si" : "NO") + " | pantalla de mejorar: " + (panelAbierto && abre ? "abre" : "NO ABRE")
                     + " | titulo: " + titulo);

            if (panelAbierto) panel!.Onclick_BackBtn();
            yield return new WaitRealSeconds(0.5f);
        }
        Log.Info(Revision + "fin");
    }

    /// <summary>An active button of the bubble menu with "upgrade" in its name.</summary>
    static bool MenuOfreceMejorar(SceneObject? menu)
    {
        if (menu == null) return false;
        foreach (var boton in menu.GetComponentsInChildren<Button>(includeInactive: false))
            if (boton.SceneObject.Name.Contains("upgrade", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>"arbol": one line per rectangle of the city canvas's tree, inactive ones included, down to six levels below it.</summary>
    static void Arbol()
    {
        var raiz = BuscarIncluidoInactivo("MainCityCanvas(Clone)");
        if (raiz != null) Rama(raiz.Transform, 0);
    }

    static SceneObject? BuscarIncluidoInactivo(string nombre)
    {
        foreach (var t in SceneObject.FindAll<Transform>(includeInactive: true))
            if (t.SceneObject.Name == nombre) return t.SceneObject;
        return null;
    }

    static void Rama(Transform t, int nivel)
    {
        if (t is RectTransform rt) Log.Info(LineaDelArbol(rt, nivel));
        if (nivel == NivelesDelArbol) return;
        for (int i = 0; i < t.ChildCount; i++) Rama(t.GetChild(i), nivel + 1);
    }

    internal static string LineaDelArbol(RectTransform rt, int nivel)
    {
        var o = rt.SceneObject;
        var linea = new System.Text.StringBuilder("ZEQ-ARBOL: ").Append('.', nivel).Append(o.Name);
        if (!o.ActiveInHierarchy) linea.Append(" (apagado)");
        linea.Append(' ').Append((int)MathF.Round(rt.Rect.width)).Append('x').Append((int)MathF.Round(rt.Rect.height));
        if (o.GetComponent<Image>() is { } img) linea.Append(" img=").Append(img.Sprite?.Name ?? "-");
        if (o.GetComponent<Button>() != null) linea.Append(" [boton]");
        if (o.GetComponent<Text>() is { } txt) linea.Append(" txt='").Append(txt.Value).Append('\'');
        return linea.ToString();
    }
}
