/*
 * Checks that a press of Escape is consumed once. Two components poll Input.ConsumeBack in the
 * same frame and add their object's name to a shared static list, which outlives a host and so is
 * cleared first.
 */
using Engine;

namespace Game.Tests.Boot;

public class BackKeyTests
{
    public sealed class Lector : Component
    {
        public static readonly List<string> Atendidos = new();
        protected override void Update()
        {
            if (Input.ConsumeBack()) Atendidos.Add(SceneObject.Name);
        }
    }

    [Fact]
    public void One_escape_press_is_handled_by_one_reader_only()
    {
        using var host = new HeadlessHost();
        Lector.Atendidos.Clear();
        new SceneObject("Ventana").AddComponent<Lector>();
        new SceneObject("Juego").AddComponent<Lector>();
        var input = InputScript.For(host);
        host.Step();
        input.KeyDown(Key.Escape);
        host.Step();
        input.KeyUp(Key.Escape);
        host.Step(3);
        // Still one entry after the release and the idle frames; only the next press adds a
        // second.
        Assert.Single(Lector.Atendidos);
        input.KeyDown(Key.Escape);
        host.Step();
        Assert.Equal(2, Lector.Atendidos.Count);
    }
}
