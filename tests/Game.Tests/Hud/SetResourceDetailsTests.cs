using Engine;
using Game.Tests.Harness;
using XOL;
using XOL.Hud;
using XOL.Network;
using Type = XOL.Hud.SetResourceDetails.DetailsType;

namespace Game.Tests.Hud;

public class SetResourceDetailsTests
{
    static Task<GameHarness> Offline() => HudTextFixture.Offline();

    static SetResourceDetails Slot(Type type, out Engine.UI.Text text)
    {
        var (s, t) = HudTextFixture.Label<SetResourceDetails>();
        s.SetType(type);
        text = t;
        return s;
    }

    static readonly Type[] Evented = [Type.Food, Type.Metal, Type.Fuel, Type.Alloy, Type.Energy, Type.Diamonds];

    static void Raise(Type type)
    {
        var e = type switch
        {
            Type.Food => ActionCollection.ChangeFoodValue,
            Type.Metal => ActionCollection.ChangeMetalValue,
            Type.Fuel => ActionCollection.ChangeFuelValue,
            Type.Alloy => ActionCollection.ChangeAlloyValue,
            Type.Energy => ActionCollection.ChangeEnergyValue,
            Type.Diamonds => ActionCollection.ChangeDiamondsValue,
            _ => null,
        };
        e?.Invoke();
    }

    static int Listeners(ActionCollection.Holder a) =>
        new[] { a.ChangeFoodValue, a.ChangeMetalValue, a.ChangeFuelValue, a.ChangeAlloyValue, a.ChangeEnergyValue, a.ChangeDiamondsValue }
            .Sum(d => d?.GetInvocationList().Length ?? 0);

    [Theory]
    [InlineData(Type.Food, "food")]
    [InlineData(Type.Metal, "metal")]
    [InlineData(Type.Fuel, "fuel")]
    [InlineData(Type.Alloy, "alloy")]
    [InlineData(Type.Energy, "energy")]
    [InlineData(Type.Diamonds, "diamonds")]
    public async Task Each_slot_follows_only_its_own_resource_event(Type type, string key)
    {
        await using var h = await Offline();
        var slot = Slot(type, out var text);
        Assert.False(text.WordWrap);

        ResourcesData.Set(key, 15_430);
        foreach (var other in Evented.Where(t => t != type)) Raise(other);
        Assert.NotEqual("15.4K", text.Value);

        Raise(type);
        Assert.Equal("15.4K", text.Value);
    }

    [Fact]
    public async Task A_player_state_document_updates_every_slot()
    {
        await using var h = await Offline();
        var texts = Evented.Select(t => { Slot(t, out var x); return x; }).ToArray();
        NakamaConnection.ApplyDocument(JNode.Parse(
            "{\"city\":{\"resources\":{\"food\":12500,\"metal\":9999,\"fuel\":2500000,\"alloy\":800,\"diamonds\":450}}}"));
        Assert.Equal(["12.5K", "9999", "2.5M", "800", "0", "450"], texts.Select(t => t.Value));
    }

    [Fact]
    public async Task Gold_shows_the_device_count_and_changes_only_when_refreshed()
    {
        await using var h = await Offline();
        var slot = Slot(Type.Gold, out var text);
        Assert.Equal("10", text.Value);
        Assert.Equal(0, Listeners(GameState.Current.Actions));

        GoldManager.AddGold(14_990);
        foreach (var t in Evented) Raise(t);
        Assert.Equal("10", text.Value);

        slot.Enabled = false;
        slot.Enabled = true;
        Assert.Equal("15.0K", text.Value);
    }

    [Fact]
    public async Task Retyping_a_slot_moves_it_from_one_event_to_the_other()
    {
        await using var h = await Offline();
        var slot = Slot(Type.Food, out var text);
        ResourcesData.Set("metal", 20_000);
        slot.SetType(Type.Metal);
        Assert.Equal("20.0K", text.Value);

        ResourcesData.Set("food", 1);
        Raise(Type.Food);
        Assert.Equal("20.0K", text.Value);
        ResourcesData.Set("metal", 30);
        Raise(Type.Metal);
        Assert.Equal("30", text.Value);
        Assert.Null(ActionCollection.ChangeFoodValue);
        Assert.Single(ActionCollection.ChangeMetalValue!.GetInvocationList());
    }

    [Fact]
    public async Task A_type_changed_directly_still_leaves_its_old_event_on_disable()
    {
        await using var h = await Offline();
        var slot = Slot(Type.Food, out _);
        slot.myType = Type.Fuel;
        slot.Enabled = false;
        Assert.Equal(0, Listeners(GameState.Current.Actions));
    }

    [Fact]
    public async Task Disabled_and_destroyed_slots_leave_no_listener_and_a_disabled_one_catches_up()
    {
        await using var h = await Offline();
        var disabled = Slot(Type.Food, out var foodText);
        var destroyed = Slot(Type.Metal, out _);
        var hidden = Slot(Type.Fuel, out _);
        Assert.Equal(3, Listeners(GameState.Current.Actions));

        disabled.Enabled = false;
        EngineObject.Destroy(destroyed.SceneObject);
        hidden.SceneObject.SetActive(false);
        h.Step();
        Assert.Equal(0, Listeners(GameState.Current.Actions));

        ResourcesData.Set("food", 77);
        Raise(Type.Food);
        Assert.Equal("50", foodText.Value);
        disabled.Enabled = true;
        disabled.Enabled = true;
        Assert.Equal("77", foodText.Value);
        Assert.Equal(1, Listeners(GameState.Current.Actions));
    }

    [Fact]
    public async Task An_object_without_a_text_only_records_its_type()
    {
        await using var h = await Offline();
        var (slot, _) = HudTextFixture.Label<SetResourceDetails>(withText: false);
        slot.SetType(Type.Diamonds);
        slot.Refresh();
        slot.UpdateFoodValue();
        Assert.Equal(Type.Diamonds, slot.myType);
        Assert.Equal(0, Listeners(GameState.Current.Actions));
    }

    [Fact]
    public async Task The_named_updates_write_their_own_amount_whatever_the_type()
    {
        await using var h = await Offline();
        var slot = Slot(Type.Food, out var text);
        ResourcesData.Set("alloy", 1_000_000);
        slot.UpdateAlloyValue();
        Assert.Equal("1.0M", text.Value);
        slot.UpdateGoldValue();
        Assert.Equal("10", text.Value);
        slot.UpdateDiamondsValue();
        Assert.Equal("200", text.Value);
    }

    [Fact]
    public async Task After_a_guest_sign_in_the_slots_show_the_servers_starting_amounts()
    {
        await using var h = await GameHarness.StartAsync();
        HudTextFixture.Culture("en-US");
        var texts = Evented.Select(t => { Slot(t, out var x); return x; }).ToArray();
        Assert.Equal(["50", "8", "15", "6", "0", "200"], texts.Select(t => t.Value));   // the seed amounts first

        await h.SignInAsGuestAsync();

        Assert.Equal(["5000", "2000", "2000", "200", "0", "500"], texts.Select(t => t.Value));
    }

    [Fact]
    public async Task A_slot_bound_under_a_hidden_screen_follows_only_once_shown_and_leaves_nothing_when_destroyed_unseen()
    {
        await using var h = await Offline();
        var screen = new SceneObject("Home", typeof(Engine.UI.RectTransform));
        screen.SetActive(false);
        var label = SceneObject.Create("Food", screen.Transform, typeof(Engine.UI.RectTransform), typeof(Engine.UI.Text));
        var slot = label.AddComponent<SetResourceDetails>();
        slot.SetType(Type.Food);
        Assert.Equal("50", label.GetComponent<Engine.UI.Text>()!.Value);
        Assert.Equal(0, Listeners(GameState.Current.Actions));

        screen.SetActive(true);
        Assert.Equal(1, Listeners(GameState.Current.Actions));
        screen.SetActive(false);

        var unseen = SceneObject.Create("Metal", screen.Transform, typeof(Engine.UI.RectTransform), typeof(Engine.UI.Text));
        unseen.AddComponent<SetResourceDetails>().SetType(Type.Metal);
        EngineObject.Destroy(screen);
        h.Step();
        Assert.Equal(0, Listeners(GameState.Current.Actions));
    }
}
