/*
 * Checks the story chapter and VIP pages of the missions overlay, from the texts and bars they
 * draw to the claims that reload them. Tests of whole flows sign in to the harness server, open a
 * page with OpenAsync and tap its buttons, waiting for the logged line of the next load. Tests of
 * layout and odd replies open the page the same way but then draw a handmade reply with Show.
 * Objective and perk wording is checked offline by calling the static text methods with parsed
 * JSON.
 */
using System.Numerics;
using Engine;
using static Game.Tests.Store.MissionsFixture;

namespace Game.Tests.Store;

public class ChapterAndVipTests
{
    const MisionesScreen.Modo C = MisionesScreen.Modo.Capitulo;
    const MisionesScreen.Modo V = MisionesScreen.Modo.Vip;
    /// <summary>
    /// Both paths end in a slash so node names can be appended directly; looking up the body itself
    /// needs the slash trimmed.
    /// </summary>
    static readonly string Ch = Body(C);
    static readonly string Vp = Body(V);

    [Fact]
    public async Task The_chapter_shows_its_objectives_and_its_claim_moves_to_the_next()
    {
        await using var h = await SignedInAsync();
        await h.OpenAsync(C);
        Assert.Equal("Story", TextOf(Ch + "Titulo"));
        Assert.Equal("Chapter 1 of 6", TextOf(Ch + "Numero"));
        Assert.Equal("First Light", TextOf(Ch + "Cabecera/Nombre"));
        Assert.StartsWith("The colony wakes up.", TextOf(Ch + "Cabecera/Historia"));
        Assert.Equal(("Camp at level 2", "1 / 2"), (TextOf(Ch + "Objetivo0/Izq"), TextOf(Ch + "Objetivo0/Der")));
        Assert.Equal(("Train 20 troops", "0 / 20"), (TextOf(Ch + "Objetivo1/Izq"), TextOf(Ch + "Objetivo1/Der")));
        Assert.Equal("Reward: Diamonds 50", TextOf(Ch + "Premio"));
        Assert.Equal("Complete every objective to claim", TextOf(Ch + "Cobrar"));

        // The building level is written straight into the saved player, while the troops are
        // trained by a real call, so the 20 are counted by the server. Opening the page again
        // waits for a new chapter_get, so the texts below come from a reply made after both
        // changes.
        await h.EditPlayerAsync(s => s.Buildings["Camp"] = 2);
        Assert.Null(await h.CallAsync("troops_train", "{\"unitId\":\"front_t1\",\"quantity\":20}"));
        await h.OpenAsync(C);
        Assert.Equal(("Done", "Done"), (TextOf(Ch + "Objetivo0/Der"), TextOf(Ch + "Objetivo1/Der")));
        Assert.Equal(MisionesScreen.Verde, TextIn(Ch + "Objetivo0/Izq").Color);
        Assert.Equal("Claim reward", TextOf(Ch + "Cobrar"));
        // The claim is followed by another load of the same page, and waiting for that line means
        // the header already belongs to chapter 2.
        Assert.True(await h.TapAndWaitAsync(Ch + "Cobrar", Loaded(C)));
        Assert.Equal(1, h.Logged.Count(Toast("Received: Diamonds 50")));
        Assert.Equal("Chapter 2 of 6", TextOf(Ch + "Numero"));
        Assert.Equal("Harvest", TextOf(Ch + "Cabecera/Nombre"));
    }

    [Fact]
    public async Task A_finished_story_shows_only_the_finished_line()
    {
        await using var h = await SignedInAsync();
        // The story has 6 chapters, so a value of 6 leaves none to show.
        await h.EditPlayerAsync(s => s.Rewards.Chapter = 6);
        await h.OpenAsync(C);
        Assert.Equal("You have finished every chapter of the story. Well done, commander!", TextOf(Ch + "Fin"));
        // Listing the direct children in order also proves that no header, objective, reward or
        // claim button was left under the body.
        var children = h.Main(() => Enumerable.Range(0, SceneObject.Find(Ch.TrimEnd('/'))!.Transform.ChildCount)
            .Select(i => SceneObject.Find(Ch.TrimEnd('/'))!.Transform.GetChild(i).Name).ToList());
        Assert.Equal(["Titulo", "Fin"], children);
    }

    /// <summary>
    /// The top edge is 0.65 - 0.074 per objective - 0.012. None gives 0.638, two give 0.49 and six
    /// give 0.194.
    /// </summary>
    [Theory]
    [InlineData(0, 0.638f)]
    [InlineData(2, 0.65f - 2 * 0.074f - 0.012f)]
    [InlineData(6, 0.194f)]
    public async Task The_reward_line_follows_the_objectives(int objectives, float top)
    {
        await using var h = await SignedInAsync();
        var screen = await h.OpenAsync(C);
        // Required counts up from 1, so the first objective reads "Send 1 marches". With no
        // objectives the list is an empty array and that text is not checked.
        var list = string.Join(",", Enumerable.Range(0, objectives).Select(i => "{\"Type\":\"march\",\"Required\":" + (i + 1) + "}"));
        h.Show(screen, "{\"Id\":\"c1\",\"Objectives\":[" + list + "],\"Reward\":{\"food\":1}}");
        Assert.Equal(top, Anchors(Ch + "Premio").Max.Y, 4);
        // The button hangs from the reward line: its top is 0.075 lower and it is 0.065 high. With
        // two objectives it spans 0.415 down to 0.35.
        Assert.Equal(top - 0.075f, Anchors(Ch + "Cobrar").Max.Y, 4);
        Assert.Equal(top - 0.075f - 0.065f, Anchors(Ch + "Cobrar").Min.Y, 4);
        if (objectives > 0) Assert.Equal("Send 1 marches", TextOf(Ch + "Objetivo0/Izq"));
    }

    /// <summary>
    /// A building objective names the building by its Key and shows a level, with the display name
    /// taken from the texts ("Celestial Palace"). Other types need no Key and show only the count.
    /// </summary>
    [Theory]
    [InlineData("{\"Type\":\"building\",\"Key\":\"Camp\",\"Required\":3}", "Camp at level 3")]
    [InlineData("{\"Type\":\"building\",\"Key\":\"CelestialPalace\",\"Required\":4}", "Celestial Palace at level 4")]
    [InlineData("{\"Type\":\"siege_win\",\"Required\":2}", "Win 2 siege battles")]
    public async Task An_objective_reads_by_its_type(string objective, string text)
    {
        await using var h = await Hud.HudTextFixture.Offline();
        Assert.Equal(text, h.Main(() =>
        {
            // The language is set in the same call that builds the text, so the expected English
            // does not depend on the one the game started with.
            XOL.Core.Loc.Cambiar("en");
            return MisionesScreen.Objetivo(JNode.Parse(objective));
        }));
    }

    [Fact]
    public async Task The_VIP_page_claims_its_daily_chest_once_and_goes_back_to_the_missions()
    {
        await using var h = await SignedInAsync();
        await h.OpenAsync(V);
        Assert.Equal("VIP 0", TextOf(Vp + "Nivel/NivelTexto"));
        Assert.Equal("0 / 100 points to VIP 1", TextOf(Vp + "Nivel/Puntos"));
        Assert.Equal(0f, Fill(Vp + "Nivel/Barra"));
        Assert.Equal("<b>Your perks</b>\nNo perks yet", TextOf(Vp + "Ahora"));
        Assert.Equal("<b>At VIP 1</b>\n+5 diamonds in the daily chest", TextOf(Vp + "Siguiente"));
        Assert.Equal("Claim the daily chest to earn 50 VIP points a day", TextOf(Vp + "Como"));
        Assert.Equal("Daily chest: Diamonds 10, VIP points 50", TextOf(Vp + "Cofre"));

        // The chest gives 50 VIP points, and the page reloads after the claim. The bar therefore
        // goes from 0 to 50 / 100 = 0.5, and the button turns into the notice for tomorrow.
        Assert.True(await h.TapAndWaitAsync(Vp + "Cofre", Loaded(V)));
        Assert.Equal(1, h.Logged.Count(Toast("Received: Diamonds 10, VIP points 50")));
        Assert.Equal("Daily chest claimed. Come back tomorrow", TextOf(Vp + "Cofre"));
        Assert.Equal("50 / 100 points to VIP 1", TextOf(Vp + "Nivel/Puntos"));
        Assert.Equal(0.5f, Fill(Vp + "Nivel/Barra"), 4);

        // Going back opens the missions mode, so the line to wait for is that of missions_list,
        // not vip_get.
        Assert.True(await h.TapAndWaitAsync(Vp + "Volver", Loaded(MisionesScreen.Modo.Misiones)));
        Assert.False(Has("MisionesScreen_Vip"));
        Assert.Equal("daily", h.Main(() => MisionesScreen.abierta)!.pestana);
    }

    /// <summary>
    /// Three replies count as having no next level: a null Next, a missing one, and one whose Level
    /// is 0. The last carries 500 points, which must be ignored. Each fragment brings its own
    /// trailing comma so the JSON stays valid when it is empty.
    /// </summary>
    [Theory]
    [InlineData("\"Next\":null,")]
    [InlineData("")]
    [InlineData("\"Next\":{\"Level\":0,\"Points\":500},")]
    public async Task Without_a_next_level_the_bar_is_full_and_no_next_block_shows(string next)
    {
        await using var h = await SignedInAsync();
        var screen = await h.OpenAsync(V);
        h.Show(screen, "{\"Level\":5,\"Points\":7000," + next + "\"Perks\":{},\"ExtraWheelTickets\":0}");
        Assert.Equal(1f, Fill(Vp + "Nivel/Barra"));
        Assert.Equal("7000 points · top level", TextOf(Vp + "Nivel/Puntos"));
        Assert.False(Has(Vp + "Siguiente"));
        Assert.Equal("<b>Your perks</b>\nNo perks yet", TextOf(Vp + "Ahora"));
    }

    /// <summary>
    /// Treating a target of 0 as 1 avoids dividing by zero: 0 points give 0 / 1, an empty bar, and
    /// 3 points give 3 / 1, held at a full bar of 1. Next has no Perks here, which reads as no
    /// perks.
    /// </summary>
    [Fact]
    public async Task A_next_level_of_zero_points_counts_as_one()
    {
        await using var h = await SignedInAsync();
        var screen = await h.OpenAsync(V);
        h.Show(screen, "{\"Points\":0,\"Next\":{\"Level\":1,\"Points\":0}}");
        Assert.Equal(0f, Fill(Vp + "Nivel/Barra"));
        h.Show(screen, "{\"Points\":3,\"Next\":{\"Level\":1,\"Points\":0}}");
        Assert.Equal(1f, Fill(Vp + "Nivel/Barra"));
        Assert.Equal("<b>At VIP 1</b>\nNo perks yet", TextOf(Vp + "Siguiente"));
    }

    /// <summary>
    /// Each perk takes one line in the order of the JSON, and the ticket line follows only when the
    /// count is above zero. "No perks yet" needs both to be empty: null perks with 1 ticket still
    /// give the ticket line.
    /// </summary>
    [Theory]
    [InlineData("{\"chestPct\":10,\"dailyDiamonds\":5}", 2, "+10% in the activity chests\n+5 diamonds in the daily chest\n2 free wheel tickets a day")]
    [InlineData("{\"dailyDiamonds\":5}", 0, "+5 diamonds in the daily chest")]
    [InlineData("{}", 0, "No perks yet")]
    [InlineData("null", 1, "1 free wheel tickets a day")]
    public async Task The_perks_read_in_reply_order_with_the_tickets_last(string perks, int tickets, string lines)
    {
        await using var h = await Hud.HudTextFixture.Offline();
        Assert.Equal(lines, h.Main(() =>
        {
            XOL.Core.Loc.Cambiar("en");
            return MisionesScreen.Ventajas(JNode.Parse(perks), tickets);
        }));
    }
}
