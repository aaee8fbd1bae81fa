using Engine;
using Engine.UI;

namespace XOL.Hud;

/// <summary>
/// One resource amount of the resource bar, rewritten whenever that resource's change event fires
/// (<see cref="ActionCollection"/>). Gold is the device-side count and has no event.
/// </summary>
public sealed class SetResourceDetails : Component
{
    public enum DetailsType
    {
        Food = 0,
        Metal = 1,
        Fuel = 2,
        Alloy = 3,
        Energy = 4,
        Diamonds = 5,
        Gold = 6,
    }

    public DetailsType myType;

    Text? textComp;
    readonly Action refresh;
    // The type whose event holds this text's handler, so a type changed in between is still left cleanly.
    DetailsType? subscribedTo;

    public SetResourceDetails() => refresh = Refresh;

    protected override void OnEnable()
    {
        textComp = GetComponent<Text>();
        if (textComp == null) return;
        textComp.WordWrap = false;
        Subscribe(true);
        Refresh();
    }

    protected override void OnDisable() => Subscribe(false);

    protected override void OnDestroy() => Subscribe(false);

    /// <summary>Adds the refresh to (or removes it from) the change event of the current type; gold has none.</summary>
    public void Subscribe(bool on)
    {
        if (subscribedTo is { } old)
        {
            ref var was = ref EventOf(GameState.Current.Actions, old);
            was -= refresh;
            subscribedTo = null;
        }
        if (!on || !HasEvent(myType)) return;
        ref var now = ref EventOf(GameState.Current.Actions, myType);
        now += refresh;
        subscribedTo = myType;
    }

    /// <summary>
    /// Binds the text to another resource: it stops following the old one and shows the new one at once. A slot
    /// that is not enabled yet starts following when it is, so a slot destroyed unseen leaves no listener behind.
    /// </summary>
    public void SetType(DetailsType nuevo)
    {
        Subscribe(false);
        myType = nuevo;
        textComp = GetComponent<Text>();
        if (textComp == null) return;
        textComp.WordWrap = false;
        if (IsActiveAndEnabled) Subscribe(true);
        Refresh();
    }

    public void Refresh() => Write(AmountOf(myType));

    public void UpdateFoodValue() => Write(AmountOf(DetailsType.Food));
    public void UpdateMetalValue() => Write(AmountOf(DetailsType.Metal));
    public void UpdateFuelValue() => Write(AmountOf(DetailsType.Fuel));
    public void UpdateAlloyValue() => Write(AmountOf(DetailsType.Alloy));
    public void UpdateEnergyValue() => Write(AmountOf(DetailsType.Energy));
    public void UpdateDiamondsValue() => Write(AmountOf(DetailsType.Diamonds));
    public void UpdateGoldValue() => Write(AmountOf(DetailsType.Gold));

    void Write(int amount)
    {
        textComp ??= GetComponent<Text>();
        if (textComp == null || textComp.IsDestroyed) return;
        textComp.Value = FormatNumber(amount);
    }

    /// <summary>The resources key of a type; null for gold, which is not kept by key.</summary>
    public static string? KeyOf(DetailsType type) => type switch
    {
        DetailsType.Food => "food",
        DetailsType.Metal => "metal",
        DetailsType.Fuel => "fuel",
        DetailsType.Alloy => "alloy",
        DetailsType.Energy => "energy",
        DetailsType.Diamonds => "diamonds",
        _ => null,
    };

    static int AmountOf(DetailsType type) =>
        type == DetailsType.Gold ? GoldManager.goldCount : KeyOf(type) is { } key ? ResourcesData.Get(key) : 0;

    static bool HasEvent(DetailsType type) => KeyOf(type) != null;

    static ref Action? EventOf(ActionCollection.Holder a, DetailsType type)
    {
        switch (type)
        {
            case DetailsType.Food: return ref a.ChangeFoodValue;
            case DetailsType.Metal: return ref a.ChangeMetalValue;
            case DetailsType.Fuel: return ref a.ChangeFuelValue;
            case DetailsType.Alloy: return ref a.ChangeAlloyValue;
            case DetailsType.Energy: return ref a.ChangeEnergyValue;
            case DetailsType.Diamonds: return ref a.ChangeDiamondsValue;
            default: throw new ArgumentOutOfRangeException(nameof(type), type, "no change event");
        }
    }

    /// <summary>The bar's amount: plain below 10,000, else thousands ("K") or millions ("M") with one decimal.</summary>
    public static string FormatNumber(int n) => NumberFormats.OneDecimal(n, 10_000);
}
