using System.Numerics;
using Engine;
using Color = Engine.Color;

namespace XOL.Buildings;

/// <summary>
/// The city's small moving decorations, apart from the buildings (no photo, beacon or tap ever counts them): the
/// watch tower's radar, a wind turbine by the farms, a floating marker over the palace square, the gate in the
/// walls, the street lamps in their night look and the factory's conveyor.
/// </summary>
public static class DecoracionesDeCiudad
{
    public const string Raiz = "Decorations";

    public static void Construir()
    {
        var raiz = new SceneObject(Raiz).Transform;

        var radar = PlaceholderModels.Part("Radar", PrimitiveType.Cube, raiz, PlanoDeCiudad.Atalaya + new Vector3(0, 3.5f, 0), new(1.4f, 0.12f, 0.5f), new Color(0.75f, 0.8f, 0.85f));
        radar.AddComponent<Rotate>().rotSpeed = 40f;

        var molino = PlaceholderModels.Part("Molino", PrimitiveType.Cylinder, raiz, new(-12.5f, 1.8f, -15f), new(0.25f, 1.8f, 0.25f), new Color(0.8f, 0.82f, 0.85f));
        var aspas = PlaceholderModels.Part("Aspas", PrimitiveType.Cube, raiz, new(-12.5f, 3.6f, -14.8f), new(2.4f, 0.18f, 0.05f), Color.White);
        aspas.AddComponent<RotateMove>().Speed = 1.5f;
        molino.Transform.SetParent(raiz, true);

        var boya = PlaceholderModels.Part("Boya", PrimitiveType.Sphere, raiz, new(0f, 7.5f, -6f), new(0.5f, 0.5f, 0.5f), new Color(0.3f, 0.85f, 1f));
        var ciclo = boya.AddComponent<Cycle_moving>();
        ciclo.range = 0.6f;
        ciclo.movSpeed = 0.4f;
        ciclo.Phase = 50;

        // The gate: it opens while something stands in it. Its trigger is not a tap target.
        var puerta = PlaceholderModels.Part("Puerta", PrimitiveType.Cube, raiz, new(0f, 0.9f, 25.6f), new(2.2f, 1.8f, 0.2f), new Color(0.35f, 0.33f, 0.4f));
        puerta.Layer = Layers.IgnoreRaycast;
        var disparo = puerta.AddComponent<BoxCollider>();
        disparo.IsTrigger = true;
        disparo.Size = new Vector3(1, 1, 8);
        puerta.AddComponent<Engine.Animator>();
        puerta.AddComponent<Doors>();

        var farolas = new SceneObject("Farolas").Transform;
        farolas.SetParent(raiz, false);
        var noche = NocheDe(radar);
        for (int i = 0; i < 4; i++)
        {
            var farola = new SceneObject("Farola" + i).Transform;
            farola.SetParent(farolas, false);
            farola.LocalPosition = new Vector3(-6f + i * 4f, 0, -4.2f);
            PlaceholderModels.Part("Poste", PrimitiveType.Cylinder, farola, new(0, 1.1f, 0), new(0.12f, 1.1f, 0.12f), new Color(0.3f, 0.3f, 0.34f));
            PlaceholderModels.Part("Luz", PrimitiveType.Sphere, farola, new(0, 2.3f, 0), new(0.35f, 0.35f, 0.35f), new Color(0.4f, 0.4f, 0.4f));
        }
        if (noche != null) farolas.SceneObject.AddComponent<NightMaterial>().Night_Material = noche;

        var cinta = PlaceholderModels.Part("Cinta", PrimitiveType.Cube, raiz, new(7f, 0.08f, 10.2f), new(3.6f, 0.06f, 0.8f), new Color(0.25f, 0.25f, 0.28f));
        var rodillo = cinta.AddComponent<UVScroller_C>();
        rodillo.MainoffsetX = 0.25f;
    }

    /// <summary>The lamps' lit look: the stand-in material in a warm light colour.</summary>
    static Material? NocheDe(SceneObject muestra)
    {
        var base0 = muestra.GetComponent<MeshRenderer>()?.SharedMaterial;
        if (base0 == null) return null;
        return new Material(base0) { Name = "FarolaNoche", Color = new Color(1f, 0.85f, 0.45f) };
    }
}
