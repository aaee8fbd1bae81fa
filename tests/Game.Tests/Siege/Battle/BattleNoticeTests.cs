/*
 * Checks that a notice has the same life whichever event raised it. Raise brings one about through
 * the battle's own mission or pick-up code, and the test then finds it by name under the battle
 * root and samples its height, opacity and presence. The rig keeps the battle's per-frame step
 * off, so the notice has to move and vanish without it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Core;

namespace Game.Tests.Siege.Battle;

/// <summary>The battle's floating notices rise, fade and go, whatever put them up.</summary>
public class BattleNoticeTests
{
    /// <summary>Puts one notice up the way its source does in a battle.</summary>
    static void Raise(BattleRig rig, string source)
    {
        var b = rig.B;
        switch (source)
        {
            case "turret":
                // One call worth 25 s starts the mission; the kills are added afterwards so that
                // they count towards it.
                rig.Main(() => b.ActualizarMisionAsedio(25f));
                rig.Main(() =>
                {
                    b.bajas += AsedioPreview.MisionBajasObjetivo;
                    b.ActualizarMisionAsedio(0.016f);
                });
                break;
            case "timeout":
                rig.Main(() => b.ActualizarMisionAsedio(25f));
                // The duration passes on the host's clock, but the battle is not stepping, so the
                // expiry is noticed only at the next call.
                rig.Seconds(AsedioPreview.MisionDuracion + 0.1f);
                rig.Main(() => b.ActualizarMisionAsedio(0.016f));
                break;
            case "orb":
                rig.Main(() =>
                {
                    var o = new SceneObject("Mejora_repair");
                    o.Transform.SetParent(b.Transform, false);
                    o.Transform.LocalPosition = new Vector3(0, 0, 20);
                    b.mejorasActivas.Add(new AsedioPreview.MejoraTemporal
                    {
                        id = "repair", effectJson = "{}", transform = o, fin = Time.Now + 25, color = AsedioPreview.ColorDeMejora("repair").WithAlpha(1),
                    });
                    // The ray starts 6.2 up and 8.6 behind the battle's origin and passes 1.2
                    // above the orb's root.
                    b.RecogerMejora(new Ray(AsedioPreview.Origen + new Vector3(0, 6.2f, -8.6f), new Vector3(0, 1.2f - 6.2f, 20 + 8.6f)));
                });
                break;
        }
    }

    [Theory]
    [InlineData("turret", "¡TORRETA CONSTRUIDA!")]
    [InlineData("timeout", "TIEMPO AGOTADO")]
    [InlineData("orb", "MURALLA +200")]
    public void A_notice_rises_fades_and_is_gone_after_1_3_s_of_battle_time(string source, string text)
    {
        using var rig = new BattleRig();
        Raise(rig, source);
        var (label, start) = rig.Main(() =>
        {
            var o = rig.B.Transform.Find("AvisoMision")!.SceneObject;
            return (o.GetComponent<WorldText>()!, o.Transform.Position);
        });
        Assert.Equal(text, label.Value);

        // After 0.6 of 1.3 s an even fade would leave about 0.54 of the opacity, inside the range
        // below.
        rig.Seconds(0.6f);
        var (height, alpha) = rig.Main(() => (label.SceneObject.Transform.Position.Y - start.Y, label.Color.a));
        Assert.InRange(height, 1.2f, 1.8f);
        Assert.InRange(alpha, 0.4f, 0.6f);

        rig.Seconds(0.7f);
        Assert.Null(rig.Main(() => rig.B.Transform.Find("AvisoMision")));
    }
}
