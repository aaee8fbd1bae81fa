/*
 * Exercises ZeqHudObreros, which shows busy against total builders on a chip and lists the running
 * upgrades in a bubble. Tests that need the chip start a game, call Attach and step frames; player
 * state then reaches it through NakamaConnection, either as a document the test applies or as one
 * refreshed from a server. Taps address objects by path and open or close the bubble. The static
 * text functions are also called directly, without a chip. State must be in place before the step
 * or tap whose result is read, because the chip repaints on a frame and the bubble takes its text
 * when it opens.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Core;
using XOL.Network;
using XOL.UI;

namespace Game.Tests.Hud;

public class BuildersChipTests
{
    /// <summary>
    /// Both paths start at the fixture's canvas, so they resolve only after Attach has built it.
    /// The chip and the bubble are siblings there, not parent and child.
    /// </summary>
    const string Chip = CityCanvasFixture.Root + "/ChipObreros";
    const string Bubble = CityCanvasFixture.Root + "/BurbujaObreros";
    static readonly Color Full = new(1f, 0.55f, 0.5f, 1f);

    /// <summary>
    /// Builds the city canvas, adds the component and runs two frames. On return the chip exists
    /// and has painted its first count, so callers can read its fields at once.
    /// </summary>
    static ZeqHudObreros Attach(GameHarness h)
    {
        var city = CityCanvasFixture.Build();
        var chip = city.Canvas.AddComponent<ZeqHudObreros>();
        h.Step(2);
        return chip;
    }

    /// <summary>
    /// Joins the JSON by hand without escaping, so the type must hold no quotes or backslashes.
    /// endsAt is an absolute time in Unix milliseconds, not a duration.
    /// </summary>
    static string Upgrade(string type, int level, long endsAt) =>
        "{\"buildingType\":\"" + type + "\",\"targetLevel\":" + level + ",\"endsAt\":" + endsAt + "}";

    /// <summary>
    /// Works only while the bubble is open; with it closed the lookup finds nothing and the test
    /// fails here.
    /// </summary>
    static string BubbleText() => SceneObject.Find(Bubble + "/Texto")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Zero, negative and missing BuilderSlots all count as one builder, and an upgrades value that
    /// is not a list counts as no upgrades. The busy count is not capped: two upgrades with one
    /// slot give "2/1", which is also painted as full.
    /// </summary>
    [Theory]
    // player state (null: none), chip text, all builders busy
    [InlineData(null, "0/1", false)]
    [InlineData("{}", "0/1", false)]
    [InlineData("{\"BuilderSlots\":0}", "0/1", false)]
    [InlineData("{\"BuilderSlots\":-3,\"city\":{}}", "0/1", false)]
    [InlineData("{\"BuilderSlots\":2}", "0/2", false)]
    [InlineData("{\"BuilderSlots\":2,\"city\":{\"upgrades\":\"many\"}}", "0/2", false)]
    [InlineData("{\"BuilderSlots\":2,\"city\":{\"upgrades\":[{}]}}", "1/2", false)]
    [InlineData("{\"BuilderSlots\":2,\"city\":{\"upgrades\":[{},{}]}}", "2/2", true)]
    [InlineData("{\"BuilderSlots\":1,\"city\":{\"upgrades\":[{},{}]}}", "2/1", true)]
    [InlineData("{\"city\":{\"upgrades\":[{}]}}", "1/1", true)]
    public async Task The_chip_counts_busy_of_all_builders_and_turns_reddish_when_none_is_free(string? doc, string text, bool full)
    {
        await using var h = await CityCanvasFixture.GameAsync();
        var chip = Attach(h);
        // Capturing starts after Attach, so the "0/1" line written while the chip was set up is
        // not counted below.
        using var logged = Log.Capture();
        NakamaConnection.ApplyDocument(doc == null ? null : JNode.Parse(doc));
        h.Step();

        Assert.Equal(text, chip.texto!.Value);
        // The reddish colour appears once busy reaches the total: "1/2" stays white, while "2/2"
        // and "2/1" do not.
        Assert.Equal(full ? Full : Color.White, chip.texto.Color);
        Assert.Equal(text == "0/1" ? 0 : 1, logged.Count("ZEQ-UI-APAR: obreros ")); // 0/1 was already shown
        h.Step(3);
        Assert.True(logged.Count("ZEQ-UI-APAR: obreros ") <= 1); // repainted on change only
    }

    [Fact]
    public async Task The_chip_is_built_below_the_header_on_the_canvas()
    {
        await using var h = await CityCanvasFixture.GameAsync();
        var chip = Attach(h);

        var rt = (RectTransform)SceneObject.Find(Chip)!.Transform;
        Assert.Same(chip.chip, rt);
        // Anchor and pivot are both the top left corner, so the position is that of the chip's own
        // top left: 20 in from the left and 244 down, with its lower edge at 244 + 56 = 300.
        Assert.Equal((new Vector2(0, 1), new Vector2(0, 1), new Vector2(150, 56), new Vector2(20, -244)),
            (rt.AnchorMin, rt.Pivot, rt.SizeDelta, rt.AnchoredPosition));
        Assert.Equal(new Color(0, 0, 0, 0.55f), rt.SceneObject.GetComponent<Image>()!.Color); // no skin: plain black
        Assert.NotNull(rt.SceneObject.GetComponent<Button>());

        var icon = (RectTransform)rt.Find("Icono")!;
        Assert.Equal((new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(10, 0)), (icon.AnchorMin, icon.SizeDelta, icon.AnchoredPosition));
        Assert.Equal(new Color(1f, 0.84f, 0.1f, 1f), chip.icono!.Color); // no icon: tinted

        var text = (RectTransform)rt.Find("Texto")!;
        // Offsets are measured from the anchors, so the negative maximum pulls the right and top
        // edges inwards. The 58 on the left keeps the text clear of the icon.
        Assert.Equal((new Vector2(58, 2), new Vector2(-10, -2)), (text.OffsetMin, text.OffsetMax));
        Assert.Equal((28f, true, 14f, 32f, Engine.Text.TextAlignment.MiddleLeft), (chip.texto!.FontSize, chip.texto.AutoSize,
            chip.texto.MinSize, chip.texto.MaxSize, chip.texto.Alignment));
        // Both lines are written during Attach, so they are looked up in the harness's own log; a
        // capture opened here would miss them.
        Assert.True(h.Logged.Contains("ZEQ-UI-APAR: chip de obreros creado en la cabecera"));
        Assert.True(h.Logged.Contains("ZEQ-UI-APAR: obreros 0/1"));
    }

    [Fact]
    public async Task With_the_skin_the_chip_wears_the_blue_piece_and_the_upgrade_icon()
    {
        // The skin has to be registered before Attach, because the chip chooses its sprites while
        // it is being built.
        await using var h = await CityCanvasFixture.GameAsync(skin: true);
        var chip = Attach(h);
        var image = chip.chip!.SceneObject.GetComponent<Image>()!;
        Assert.Equal("Popup002_Blue_Opaque", image.Sprite?.Name);
        Assert.NotNull(chip.icono!.Sprite);
        // With a sprite the icon is white and shows its own colours; the yellow tint belongs to
        // the case without one.
        Assert.Equal(Color.White, chip.icono.Color);
    }

    /// <summary>
    /// Two units at most are shown and the rest is cut off, not rounded: 3661 is 1 hour with 61
    /// seconds over, which gives "1h 1m" and drops the last second. Hours run on past a day, so
    /// 90000 / 3600 gives 25.
    /// </summary>
    [Theory]
    [InlineData(0, "0s")]
    [InlineData(59, "59s")]
    [InlineData(60, "1m 0s")]
    [InlineData(61, "1m 1s")]
    [InlineData(3599, "59m 59s")]
    [InlineData(3600, "1h 0m")]
    [InlineData(3661, "1h 1m")]
    [InlineData(90000, "25h 0m")]
    public void Time_left_is_seconds_then_minutes_then_hours(long seconds, string text) =>
        Assert.Equal(text, ZeqHudObreros.FormatearTiempo(seconds));

    /// <summary>
    /// An unknown identifier comes back unchanged and null becomes an empty string, so callers can
    /// join the result into a text without a check.
    /// </summary>
    [Theory]
    [InlineData("CelestialPalace", "Palacio")]
    [InlineData("MetalDepot", "Depósito de metal")]
    [InlineData("GalacticConsulate", "Consulado galáctico")]
    [InlineData("HealthSanctuary", "HealthSanctuary")]   // not in the table: its identifier
    [InlineData("celestialpalace", "celestialpalace")]   // identifiers are matched exactly
    [InlineData("", "")]
    [InlineData(null, "")]
    public async Task Building_names_are_the_tables_Spanish_in_every_language(string? type, string name)
    {
        await using var h = await CityCanvasFixture.GameAsync();
        foreach (var language in new[] { "en", "es" })
        {
            h.Main(() => Loc.Cambiar(language));
            Assert.Equal(name, ZeqHudObreros.NombreMostrado(type));
        }
        // Pins the size of the name table; adding or removing a building there means changing this
        // number too.
        Assert.Equal(13, ZeqHudObreros.NombresInternos.Count);
    }

    /// <summary>
    /// Times are cut to whole seconds before formatting: 3600999 ms is 3600 s, hence "1h 0m", and
    /// 59999 ms is 59 s. Free builders are slots minus upgrades, held at zero, so three upgrades on
    /// two slots leave 0 and not -1.
    /// </summary>
    [Theory]
    // upgrades (endsAt relative to now, ms), BuilderSlots (null: absent), the bubble's text in English
    [InlineData("[]", 2, "All builders are free.")]
    [InlineData(null, 2, "All builders are free.")]
    [InlineData("[{\"buildingType\":\"HealthSanctuary\",\"targetLevel\":3,\"endsAt\":300000}]", 2,
        "HealthSanctuary Nv. 3 (5m 0s)\n\nFree builders: 1")]
    [InlineData("[{\"buildingType\":\"CelestialPalace\",\"targetLevel\":2,\"endsAt\":-5000}]", 2,
        "Palacio Nv. 2 (0s)\n\nFree builders: 1")]                              // already due: 0s
    [InlineData("[{\"buildingType\":\"Camp\",\"targetLevel\":4,\"endsAt\":3600999},{\"buildingType\":\"Lab\",\"targetLevel\":2,\"endsAt\":59999}]", 2,
        "Campamento Nv. 4 (1h 0m)\nLaboratorio Nv. 2 (59s)\n\nFree builders: 0")] // document order, whole seconds
    [InlineData("[{\"targetLevel\":2,\"endsAt\":61000}]", null,
        " Nv. 2 (1m 1s)\n\nFree builders: 0")]                                  // no type: no name; no slots: one builder
    [InlineData("[{\"buildingType\":\"Lab\",\"targetLevel\":2,\"endsAt\":1000}]", 1,
        "Laboratorio Nv. 2 (1s)\n\nFree builders: 0")]
    [InlineData("[{\"buildingType\":\"<b>Lab</b>\",\"targetLevel\":2,\"endsAt\":0},{},{}]", 2,
        "<b>Lab</b> Nv. 2 (0s)\n Nv. 0 (0s)\n Nv. 0 (0s)\n\nFree builders: 0")]  // more busy than builders: none free
    public async Task The_bubble_lists_each_running_upgrade_and_the_free_builders(string? upgrades, int? slots, string text)
    {
        await using var h = await CityCanvasFixture.GameAsync();
        // The moment is handed to TextoBurbuja as an argument, so the harness clock has no part in
        // these results.
        const long now = 1_767_225_600_000;
        var doc = Json.Object();
        if (slots != null) doc.Add("BuilderSlots", slots.Value);
        if (upgrades != null)
        {
            var list = JNode.Parse(upgrades);
            // Turns the relative times of the rows into absolute ones. An upgrade without endsAt
            // is left without it, which is how the empty objects come to show level 0 and "0s".
            foreach (var u in list.Items)
                if (u["endsAt"].IsPresent) u.Set("endsAt", now + u["endsAt"].AsLong);
            doc.Set("city", Json.Object().Set("upgrades", list));
        }
        Assert.Equal(text, ZeqHudObreros.TextoBurbuja(doc, now));
        // A missing player state reads the same as a state with no upgrades.
        Assert.Equal("All builders are free.", ZeqHudObreros.TextoBurbuja(null, now));
    }

    [Fact]
    public async Task Two_taps_on_the_chip_open_and_close_the_bubble_and_a_tap_on_the_bubble_closes_it()
    {
        await using var h = await CityCanvasFixture.GameAsync();
        var chip = Attach(h);

        h.Tap(Chip);
        var bubble = SceneObject.Find(Bubble)!;
        // The field and the scene must agree: it holds the bubble while open and is null once
        // closed, whichever of the two taps closed it.
        Assert.Same(bubble, chip.burbuja);
        var rt = (RectTransform)bubble.Transform;
        Assert.Equal((new Vector2(0, 1), new Vector2(500, 240), new Vector2(20, -310)), (rt.AnchorMin, rt.SizeDelta, rt.AnchoredPosition));
        Assert.Equal(new Color(0, 0, 0, 0.85f), bubble.GetComponent<Image>()!.Color);
        // The bubble has to receive taps itself, or the tap on it further down could not close it.
        Assert.True(bubble.GetComponent<Image>()!.RaycastTarget);
        var text = SceneObject.Find(Bubble + "/Texto")!.GetComponent<Text>()!;
        Assert.Equal("All builders are free.", text.Value);
        // Rich text is off because an unknown building type is shown as it came; markup such as
        // "<b>Lab</b>" then appears literally and does not style the text.
        Assert.Equal((24f, false, Engine.Text.TextAlignment.TopLeft, false), (text.FontSize, text.AutoSize, text.Alignment, text.RichText));
        Assert.Equal((new Vector2(16, 12), new Vector2(-16, -12)), (text.RectTransform.OffsetMin, text.RectTransform.OffsetMax));

        h.Tap(Chip);
        Assert.Null(SceneObject.Find(Bubble));
        Assert.Null(chip.burbuja);

        h.Tap(Chip);
        Assert.NotNull(SceneObject.Find(Bubble));
        h.Tap(Bubble);
        Assert.Null(SceneObject.Find(Bubble));
        Assert.Null(chip.burbuja);
        h.Tap(Chip);
        Assert.NotNull(SceneObject.Find(Bubble)); // closed by the bubble, the chip opens it again
    }

    [Fact]
    public async Task The_bubble_shows_the_moment_it_opened()
    {
        await using var h = await CityCanvasFixture.GameAsync();
        Attach(h);
        // 125 seconds ahead on the harness clock, so 2 minutes and 5 seconds. The exact text needs
        // the clock to stand still until the tap, since even a few milliseconds would cut it to
        // "2m 4s".
        long end = h.Clock.GetUtcNow().ToUnixTimeMilliseconds() + 125_000;
        NakamaConnection.ApplyDocument(JNode.Parse("{\"BuilderSlots\":2,\"city\":{\"upgrades\":[" + Upgrade("Hospital", 5, end) + "]}}"));
        h.Step();
        h.Tap(Chip);
        Assert.Equal("Hospital Nv. 5 (2m 5s)\n\nFree builders: 1", BubbleText());
        // A bubble that kept counting would now read "1m 35s"; the unchanged text shows that it is
        // written once, on opening.
        h.Clock.Advance(TimeSpan.FromSeconds(30));
        h.Step(2);
        Assert.Equal("Hospital Nv. 5 (2m 5s)\n\nFree builders: 1", BubbleText());
    }

    /// <summary>
    /// Uses a signed-in guest and real calls in place of a document made by the test, so the chip,
    /// the state refresh and the server's upgrade rules are checked together.
    /// </summary>
    [Fact]
    public async Task A_guests_chip_follows_a_real_upgrade_until_the_server_clock_passes_its_end()
    {
        await using var h = await GameHarness.StartAsync();
        // This test starts the harness directly, so it has to set the language and the event
        // system that CityCanvasFixture.GameAsync otherwise prepares.
        h.Main(() => { Loc.Cambiar("en"); EventSystem.EnsureExists(); });
        await h.SignInAsGuestAsync();
        var chip = Attach(h);
        Assert.Equal("0/2", chip.texto!.Value);
        Assert.Equal(Color.White, chip.texto.Color);

        var call = h.Main(() => NakamaConnection.Rpc("city_upgrade_building", "{\"buildingType\":\"CelestialPalace\"}"));
        Assert.True(await h.UntilDoneAsync(call));
        Assert.Null(call.error);
        // The duration is read from the reply and reused below, so a change to the palace's build
        // time does not break the expected texts as long as it stays at a minute or more.
        int seconds = JNode.Parse(call.downloadHandler.text)["Body"]["Seconds"].AsInt;
        Assert.True(seconds >= 60, "the palace takes " + seconds + " s");
        // The callback sets the flag when the new state has arrived; the chip is read only after
        // that and one more frame.
        var refreshed = false;
        h.Main(() => NakamaConnection.RefreshPlayerState(() => refreshed = true));
        Assert.True(await h.UntilAsync(() => refreshed));
        h.Step();
        Assert.Equal("1/2", chip.texto.Value);

        h.Tap(Chip);
        Assert.Equal("Palacio Nv. 2 (" + ZeqHudObreros.FormatearTiempo(seconds) + ")\n\nFree builders: 1", BubbleText());
        h.Tap(Chip);

        // One second past the end. The test asks for no further refresh, so the game itself has to
        // bring the count back to "0/2" while UntilAsync waits.
        h.Clock.Advance(TimeSpan.FromSeconds(seconds + 1));
        Assert.True(await h.UntilAsync(() => chip.texto.Value == "0/2"), "the chip shows " + chip.texto.Value);
        Assert.Equal(Color.White, chip.texto.Color);
        // The finished upgrade has left the player state too, so the chip is not merely hiding it.
        Assert.Equal(0, NakamaConnection.PlayerState!["city"]["upgrades"].Count);
    }
}
