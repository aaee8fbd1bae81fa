using System.Numerics;
using Engine;
using XOL.UI;

namespace XOL.Mapa3D;

/// <summary>
/// What the 3D map registers with the engine: the scene "Mapa3D" (one object carrying the controller), the palace
/// model variants beside the engine's own, the world picture painted in code until drawn art ships, and the list
/// screens the HUD reaches by name.
/// </summary>
public static class Mapa3DEscena
{
    public static void Registrar(int indice)
    {
        SceneManager.Register(ZeqMapa3D.NombreEscena, indice, Construir);
        PlaceholderModels.Register("CityMap/CiudadPalacio2", () => Torreon("CiudadPalacio2", 2));
        PlaceholderModels.Register("CityMap/CiudadPalacio3", () => Torreon("CiudadPalacio3", 3));
        Mapa3DArte.Registrar();
        // The HUD opens the march and report lists by name, so the map does not depend on those screens.
        Messages.RegisterStatic(nameof(MarchesListScreen), "Open", MarchesListScreen.Open);
        Messages.RegisterStatic(nameof(ReportsListScreen), "Open", ReportsListScreen.Open);
    }

    static void Construir(Scene escena) => new SceneObject("Mapa3D").AddComponent<ZeqMapa3D>();

    /// <summary>A keep of <paramref name="torres"/> towers round a hall, base at the origin.</summary>
    static SceneObject Torreon(string nombre, int torres)
    {
        var raiz = new SceneObject(nombre);
        var t = raiz.Transform;
        var piedra = new Color(0.74f, 0.72f, 0.68f);
        var techo = new Color(0.30f, 0.36f, 0.52f);
        PlaceholderModels.Part("Sala", PrimitiveType.Cube, t, new(0, 2f, 0), new(8, 4, 8), piedra);
        PlaceholderModels.Part("Cupula", PrimitiveType.Sphere, t, new(0, 4.5f, 0), new(5, 3, 5), techo);
        for (int i = 0; i < torres; i++)
        {
            float a = i * 2f * MathF.PI / torres + MathF.PI / 4;
            var p = new Vector3(MathF.Cos(a) * 4.2f, 0, MathF.Sin(a) * 4.2f);
            PlaceholderModels.Part("Torre", PrimitiveType.Cylinder, t, p + new Vector3(0, 3.5f, 0), new(1.8f, 3.5f, 1.8f), piedra);
            PlaceholderModels.Part("Chapitel", PrimitiveType.Cube, t, p + new Vector3(0, 7.6f, 0), new(1.4f, 1.2f, 1.4f), techo);
        }
        return raiz;
    }
}
