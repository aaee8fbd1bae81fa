/*
 * Checks the lucky wheel page of the missions screen: its ring of prize cards, the timed walk of
 * the highlight, and what remains when the page closes mid-spin. Each page test signs in, opens
 * the page and acts on nodes below W; where the server's reply does not fit the case, h.Show hands
 * the screen a reply written in the test. A spin asks the server first, then lights the cards one
 * after another, then toasts and reloads the page. The tests follow those stages through the card
 * colours and by counting log lines.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using static Game.Tests.Store.MissionsFixture;

namespace Game.Tests.Store;

public class WheelTests
{
    const MisionesScreen.Modo R = MisionesScreen.Modo.Ruleta;
    static readonly string W = Body(R);
    /// <summary>
    /// A card counts as lit only when its colour equals this one exactly, so a changed highlight
    /// colour makes LitCard return -1 throughout.
    /// </summary>
    static readonly Color Lit = new(1f, 0.72f, 0.2f, 1f);

    /// <summary>The card that wears the highlight colour, or −1.</summary>
    static int LitCard(MisionesScreen screen) => screen.casillas.FindIndex(c => c.Color == Lit);

    [Fact]
    public async Task The_page_puts_eight_prizes_on_the_ring_with_their_amounts_and_chances()
    {
        await using var h = await SignedInAsync();
        var screen = await h.OpenAsync(R);
        Assert.NotNull(SceneObject.Find("MisionesScreen_Ruleta/Fondo")!.GetComponent<RawImage>()!.Texture);
        Assert.Equal("Lucky wheel", TextOf(W + "Titulo"));
        Assert.Equal(8, screen.casillas.Count);
        for (int i = 0; i < 8; i++)
        {
            var (min, max) = Anchors(W + "Premio" + i);
            // Anillo holds the centre of each place on the ring, so it is compared with the
            // midpoint of the card's two anchors.
            Assert.Equal(MisionesScreen.Anillo[i], (min + max) / 2);
            Assert.Equal(2, h.Main(() => SceneObject.Find(W + "Premio" + i)!.GetComponents<Outline>().Count()));
        }
        Assert.Equal("<b>Food 5,000</b>", TextOf(W + "Premio0/Cantidad"));
        Assert.Equal("30 %", TextOf(W + "Premio0/Prob"));
        Assert.Equal("<b>5-min speed-ups 2</b>", TextOf(W + "Premio5/Cantidad"));
        Assert.True(h.Main(() => SceneObject.Find(W + "Premio6/Icono")!.GetComponent<Image>()!.Sprite != null));
        Assert.Equal("Free spin available!", TextOf(W + "Giros"));
        Assert.Equal(MisionesScreen.Verde, TextIn(W + "Giros").Color);
        Assert.Equal("Spin", TextOf(W + "Girar"));
    }

    [Fact]
    public async Task A_spin_walks_index_plus_three_rounds_slowing_down_then_toasts_refreshes_and_reloads()
    {
        await using var h = await SignedInAsync();
        var screen = await h.OpenAsync(R);
        // Opening the page has already logged a load, so the reload after the spin is recognised
        // by a count above this one.
        var loads = h.Logged.Count(Loaded(R));
        h.Tap(W + "Girar");
        Assert.True(screen.girando);
        // No card lights until the server has answered, so this wait marks the start of the walk.
        Assert.True(await h.UntilAsync(() => h.Main(() => LitCard(screen)) >= 0));

        // The list starts with the card already lit and gains an entry at each change, so its
        // length is the number of highlights.
        var changes = new List<(double At, int Card)> { (h.Main(() => (double)Time.Now), h.Main(() => LitCard(screen))) };
        var toast = -1.0;
        var pressed = false;
        // The limit of 2000 frames at 0.01 s is about 20 s of game time; it ends the loop if the
        // toast never comes.
        for (int frame = 0; frame < 2000 && toast < 0; frame++)
        {
            // A second press while the wheel turns does nothing (no refused second spin); it comes late in the walk,
            // where no two highlights fall within the press's frames.
            if (changes.Count == 20 && !pressed)
            {
                pressed = true;
                h.Tap(W + "Girar");
            }
            else h.Host.Step(1, 0.01f);
            var card = h.Main(() => LitCard(screen));
            if (card != changes[^1].Card) changes.Add((h.Main(() => (double)Time.Now), card));
            if (h.Logged.Count("ZEQ-UI: toast=\"Received: ") > 0) toast = h.Main(() => (double)Time.Now);
        }
        Assert.True(toast > 0, "no toast");
        var index = changes[^1].Card;
        // The walk makes three rounds of eight and then goes on to the prize. For prize 5 that is
        // 5 + 24 = 29 steps and 30 highlights, the first included, and the last falls on card 29 %
        // 8 = 5.
        var steps = index + 24;
        Assert.Equal(steps + 1, changes.Count);
        Assert.Equal(Enumerable.Range(0, steps + 1).Select(k => k % 8), changes.Select(c => c.Card));
        // The first wait is the shortest, 0.04 s, and the last, between the final highlight and
        // the toast, is 0.34 s. The margin covers the 0.01 s frames in which time is measured.
        Assert.Equal(0.04, changes[1].At - changes[0].At, 0.015);
        Assert.Equal(0.34, toast - changes[^1].At, 0.015);
        var expected = Enumerable.Range(0, steps + 1).Sum(k => (double)MisionesScreen.Espera(k, steps));
        // The whole walk lasts the sum of all steps + 1 waits. Each wait can end up to about a
        // frame late, so the margin grows by 0.011 s per wait.
        Assert.Equal(expected, toast - changes[0].At, (steps + 1) * 0.011);
        // The card wraps its amount in bold tags and the toast does not, so the tags are removed
        // before comparing.
        var prize = TextOf(W + "Premio" + index + "/Cantidad").Replace("<b>", "").Replace("</b>", "");
        Assert.Equal(1, h.Logged.Count(Toast("Received: " + prize)));
        Assert.Equal(0, h.Logged.Count(Toast("The reward could not be claimed")));

        h.Advance(1.0f);
        // The wheel still counts as turning a second after the toast; only the reload frees it for
        // another spin.
        Assert.True(screen.girando);
        Assert.True(await h.UntilAsync(() => h.Logged.Count(Loaded(R)) > loads));
        Assert.False(screen.girando);
        h.Step(2);
        // The free spin is used up, so the label now shows tickets: none, unless the prize itself
        // was a ticket.
        Assert.Equal("Tickets: " + (prize.StartsWith("Wheel tickets") ? "1" : "0"), TextOf(W + "Giros"));
    }

    [Fact]
    public async Task Closing_mid_spin_drops_the_toast_and_the_reload_but_the_prize_stays_granted()
    {
        await using var h = await SignedInAsync();
        var screen = await h.OpenAsync(R);
        h.Tap(W + "Girar");
        // A lit card means the server has answered, so the prize is already granted when the page
        // closes.
        Assert.True(await h.UntilAsync(() => h.Main(() => LitCard(screen)) >= 0));
        var loads = h.Logged.Count(Loaded(R));
        h.Advance(0.3f);
        h.Tap("MisionesScreen_Ruleta/Salir");
        h.Step(2);
        Assert.False(Has("MisionesScreen_Ruleta"));
        // Time runs on after the close, so a toast or reload left pending would show up in the
        // counts below.
        h.Advance(8f);
        Assert.Equal(0, h.Logged.Count("ZEQ-UI: toast=\"Received: "));
        Assert.Equal(loads, h.Logged.Count(Loaded(R)));
        // Whole days since the Unix epoch in UTC: the milliseconds divided by 86,400,000, with the
        // rest dropped. The harness clock is used because the stored day must match it.
        var today = h.Clock.GetUtcNow().ToUnixTimeMilliseconds() / 86_400_000;
        Assert.Equal(today, (await h.StoredStateAsync()).Rewards.FreeSpinDay);
    }

    [Fact]
    public async Task Without_cards_a_spin_lights_nothing_and_still_toasts_and_reloads()
    {
        await using var h = await SignedInAsync();
        var screen = await h.OpenAsync(R);
        // Only the screen gets this empty list; the server still has its prizes. The spin is
        // therefore paid out as usual, and the reload brings the eight cards back.
        h.Show(screen, "{\"Prizes\":[],\"FreeSpin\":true}");
        Assert.Empty(screen.casillas);
        var loads = h.Logged.Count(Loaded(R));
        h.Tap(W + "Girar");
        Assert.True(await h.UntilAsync(() => h.Logged.Count("ZEQ-UI: toast=\"Received: ") > 0));
        Assert.True(await h.UntilAsync(() => h.Logged.Count(Loaded(R)) > loads));
        h.Step(2);
        Assert.Equal(8, screen.casillas.Count);
        Assert.Empty(h.Logged.AtLeast(LogLevel.Error));
    }

    [Fact]
    public async Task A_ninth_prize_sits_on_the_first_and_an_empty_reward_shows_the_food_icon()
    {
        await using var h = await SignedInAsync();
        var screen = await h.OpenAsync(R);
        // Eight metal rewards fill the ring, and their chance of 12.34 shows that the label rounds
        // to one decimal, "12.3 %".
        var prizes = string.Join(",", Enumerable.Range(0, 8).Select(i => "{\"Reward\":{\"metal\":" + (i + 1) + "},\"Chance\":12.34}"));
        h.Show(screen, "{\"Prizes\":[" + prizes + ",{\"Reward\":{},\"Chance\":2.5}],\"FreeSpin\":false,\"Tickets\":0}");
        Assert.Equal(9, screen.casillas.Count);
        // The ring has eight places, so the ninth card, index 8, wraps round to place 0 and covers
        // the first.
        Assert.Equal(Anchors(W + "Premio0"), Anchors(W + "Premio8"));
        Assert.Equal("12.3 %", TextOf(W + "Premio0/Prob"));
        Assert.Equal("2.5 %", TextOf(W + "Premio8/Prob"));
        Assert.Equal("<b></b>", TextOf(W + "Premio8/Cantidad"));
        var food = h.Main(() => Resources.Load<Sprite>("UI/V3/res_food"));
        Assert.Same(food, h.Main(() => SceneObject.Find(W + "Premio8/Icono")!.GetComponent<Image>()!.Sprite));
        Assert.Equal("Tickets: 0", TextOf(W + "Giros"));
        Assert.Equal(MisionesScreen.Claro, TextIn(W + "Giros").Color);
        Assert.Equal("No spins left. Come back tomorrow", TextOf(W + "Girar"));
        // With no free spin and no tickets the node carries only the message; it has no Button
        // component, so it cannot be pressed.
        Assert.Null(h.Main(() => SceneObject.Find(W + "Girar")!.GetComponent<Button>()));

        // A key with no icon, or one that is no plain resource name, hides the icon.
        h.Show(screen, "{\"Prizes\":[{\"Reward\":{\"unknown_key\":1}},{\"Reward\":{\"../../x\":1}}],\"FreeSpin\":true,\"Tickets\":0}");
        Assert.False(Has(W + "Premio0/Icono"));
        Assert.False(Has(W + "Premio1/Icono"));
        // The free spin decides the green colour and the "Spin" label even though the tickets are
        // at 0.
        Assert.Equal(MisionesScreen.Verde, TextIn(W + "Giros").Color);
        Assert.Equal("Spin", TextOf(W + "Girar"));
    }

    [Theory]
    [InlineData(0, 29, 0.04f)]
    [InlineData(29, 29, 0.34f)]
    [InlineData(0, 0, 0.04f)]
    public void The_waits_grow_from_four_hundredths_to_a_third_of_a_second(int k, int steps, float wait)
        => Assert.Equal(wait, MisionesScreen.Espera(k, steps), 5);

    [Fact]
    public async Task The_back_button_opens_a_new_missions_screen()
    {
        await using var h = await SignedInAsync();
        await h.OpenAsync(R);
        // The wait is for the load line of the missions mode, so the wheel's own earlier load
        // cannot satisfy it.
        Assert.True(await h.TapAndWaitAsync(W + "Volver", Loaded(MisionesScreen.Modo.Misiones)));
        Assert.False(Has("MisionesScreen_Ruleta"));
        Assert.True(Has("MisionesScreen_Misiones"));
    }
}
