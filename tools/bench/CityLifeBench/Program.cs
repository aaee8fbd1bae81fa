using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using XOL.Buildings;
using XOL.Network;

// Headless: a city of 24 stand-in buildings with its palace, 12 walkers, a construction site with sparks and the
// chip, against the same scene without its life; the population itself; an unchanged site pass; and live
// objects, materials and textures after twenty reloads of the city against the first visit. "window [rounds]": the
// signed-in city's frame in a window against a bare Raylib loop (CityWindowBench).
Log.ToConsole = false;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
if (args.Length > 0 && args[0] == "window")
{
    await CityWindowBench.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3);
    return;
}

using var host = new HeadlessHost();
ZeqCiudadVisual.Registrar();
SceneManager.Register("CiudadBanco", 90, Ciudad);
NakamaConnection.ApplyDocument(JNode.Parse("{\"city\":{\"level\":13,\"troops\":{\"infantry\":900}}}"));
long fin = Time.UtcNowMs + 3_600_000;
var obras = JNode.Parse("[{\"buildingType\":\"Factory\",\"targetLevel\":8,\"endsAt\":" + fin + "}]");

double Frames(int n)
{
    var sw = Stopwatch.StartNew();
    host.Step(n, 1f / 60);
    return sw.Elapsed.TotalMilliseconds / n;
}

SceneManager.LoadScene("CiudadBanco");
host.Step(2, 1f / 60);
Frames(600);
double vacia = Frames(3000);

// As in the game: the city loads and mounts its troops, which populate the streets 3 s later.
SceneManager.LoadScene("CiudadBanco");
host.Step(2, 1f / 60);
ZeqObraEdificio.Sincronizar(obras);
ZeqObraEnCurso.Mostrar("Factory", 8, 600_000);
ZeqTropasCiudad.Montar();
var tropas = SceneObject.FindFirst<ZeqTropasCiudad>()!;
var swPoblar = new Stopwatch();
double poblar = 0, preparar = 0;
while (!tropas.Montado)
{
    swPoblar.Restart();
    host.Step(1, 1f / 60);
    // The first frame after the load builds the figures' templates.
    poblar = swPoblar.Elapsed.TotalMilliseconds;
    if (preparar == 0) preparar = poblar;
}
Frames(600);
double viva = Frames(3000);
Console.WriteLine($"city life per frame: {viva:0.000} ms against {vacia:0.000} ms empty, added {viva - vacia:0.000} ms (target < 0.2 ms); {tropas.Robots.Count} walkers");
Console.WriteLine($"population frame of the first visit (code compiled; the models built at the load, in a frame of {preparar:0.00} ms): {poblar:0.00} ms (target < 30 ms)");

const int pases = 200_000;
var sw = Stopwatch.StartNew();
for (int i = 0; i < pases; i++) ZeqObraEdificio.Sincronizar(obras);
Console.WriteLine($"unchanged site pass: {sw.Elapsed.TotalMilliseconds * 1000 / pases:0.000} µs (target < 10 µs)");

(int objetos, int materiales, int texturas) Cuenta()
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
    return (SceneObject.FindAll<Transform>().Count, SceneObject.FindAll<Renderer>().SelectMany(r => r.SharedMaterials).Where(m => m != null).Distinct().Count(), Texture2D.FindAll().Count);
}

double poblarCaliente = 0;
void Visita()
{
    SceneManager.LoadScene("CiudadBanco");
    host.Step(2, 1f / 60);
    ZeqObraEdificio.Sincronizar(obras);
    ZeqTropasCiudad.Montar();
    var z = SceneObject.FindFirst<ZeqTropasCiudad>()!;
    var reloj = new Stopwatch();
    while (!z.Montado)
    {
        reloj.Restart();
        host.Step(1, 1f / 60);
    }
    poblarCaliente = reloj.Elapsed.TotalMilliseconds;
    host.Step(30, 1f / 60);
}

Visita();
var primera = Cuenta();
for (int i = 0; i < 20; i++) Visita();
var ultima = Cuenta();
Console.WriteLine($"population frame of a later visit: {poblarCaliente:0.00} ms (target < 30 ms)");
Console.WriteLine($"after 20 reloads: objects {ultima.objetos} (first visit {primera.objetos}), materials {ultima.materiales} ({primera.materiales}), textures {ultima.texturas} ({primera.texturas})");

static void Ciudad(Scene s)
{
    var tipos = Enum.GetValues<BuildingType>();
    for (int i = 0; i < tipos.Length; i++)
    {
        var tipo = tipos[i];
        var pos = tipo == BuildingType.CelestialPalace ? Vector3.Zero : new Vector3((i % 2 == 0 ? -1 : 1) * (10 + (i / 2 % 2) * 9), 0, -16 + (i / 4) * 8);
        var tam = tipo == BuildingType.CelestialPalace ? new Vector3(14, 10, 14) : new Vector3(6, 4, 6);
        var o = new SceneObject(tipo.ToString()) { Tag = "Building" };
        o.Transform.Position = pos;
        o.AddComponent<Building>().buildingType = tipo;
        PlaceholderModels.Part("Modelo", PrimitiveType.Cube, o.Transform, new(0, tam.Y / 2, 0), tam, new Color(0.7f, 0.7f, 0.72f));
        if (ZeqPiezasPorNivel.IndexDeTipo((int)tipo) >= 0) ZeqPiezasPorNivel.Poner(o.GetComponent<Building>()!, 5);
    }
    ZeqPalacioNuevo.Aplicar();
}
