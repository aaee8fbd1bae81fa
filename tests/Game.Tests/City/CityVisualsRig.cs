using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Buildings;
using XOL.Network;

namespace Game.Tests.City;

/// <summary>A small stand-in building of the city: one box of the given size standing on its position, and a text label.</summary>
public sealed class EdificioPrueba : Building { }

/// <summary>A fresh headless host with the city's visuals registered, and small fixture buildings for it.</summary>
public sealed class CityVisualsRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly LogCapture Logged;

    public CityVisualsRig()
    {
        Log.ToConsole = false;
        Host = new HeadlessHost();
        Logged = Log.Capture();
        Host.Clock.UtcSource = () => Ahora;
        ZeqCiudadVisual.Registrar();
        // As the game registers them: the siege stand-ins extend the city's figures with the generals' clips.
        ZeqModelosAsedio.Registrar();
    }

    /// <summary>The device's UTC clock, which moves only when a test moves it.</summary>
    public DateTimeOffset Ahora = new(2026, 12, 27, 8, 0, 0, TimeSpan.Zero);

    public long AhoraMs => Ahora.ToUnixTimeMilliseconds();

    /// <summary>
    /// A building of <paramref name="tipo"/> whose only mesh is a box of <paramref name="tam"/> standing on
    /// <paramref name="pos"/>; its 3D level label sits far above it, on an object with a mesh, so a measurement
    /// that counts labels is seen at once.
    /// </summary>
    public static EdificioPrueba Edificio(BuildingType tipo, Vector3 pos, Vector3 tam, float giroY = 0f)
    {
        var o = new SceneObject(tipo.ToString()) { Tag = "Building" };
        o.Transform.Position = pos;
        o.Transform.LocalRotation = Rotation.Euler(0, giroY, 0);
        var b = o.AddComponent<EdificioPrueba>();
        b.buildingType = tipo;
        PlaceholderModels.Part("Modelo", PrimitiveType.Cube, o.Transform, new(0, tam.Y / 2, 0), tam, new Color(0.7f, 0.7f, 0.7f));
        var rotulo = PlaceholderModels.Part("leveltxt", PrimitiveType.Cube, o.Transform, new(0, 60, 0), Vector3.One, Color.White);
        rotulo.AddComponent<WorldText>().Value = "1";
        var caja = o.AddComponent<BoxCollider>();
        caja.Size = tam;
        caja.Center = new(0, tam.Y / 2, 0);
        return b;
    }

    /// <summary>Applies a player-state document as a fetched one would be.</summary>
    public static void Estado(string json) => NakamaConnection.ApplyDocument(JNode.Parse(json));

    public static void Nivel(int nivel) => Estado("{\"city\":{\"level\":" + nivel + "}}");

    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    public void Dispose()
    {
        Device.IsDevelopmentBuild = false;
        Host.Dispose();
        Logged.Dispose();
    }
}
