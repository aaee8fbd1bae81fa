/*
 * Keeps four resource labels in step with ResourcesData by listening to the ActionCollection
 * events. An event carries no value: its handler reads the current count and passes it to Write,
 * which skips a missing label.
 */
using System.Globalization;
using Engine;

namespace XOL.Buildings;

/// <summary>Writes the diamond, food, fuel and metal counts into four labels whenever they change.</summary>
public sealed class CanvasValueManager : Component
{
    public Engine.UI.Text? goldValueTxt, foodValueTxt, oilValueTxt, steelValueTxt;

    /// <summary>
    /// Only subscribes and writes nothing, so a label keeps its text until its event first fires.
    /// </summary>
    protected override void Start()
    {
        ActionCollection.ChangeDiamondsValue += UpdateGoldValue;
        ActionCollection.ChangeFoodValue += UpdateFoodValue;
        ActionCollection.ChangeFuelValue += UpdateOilValue;
        ActionCollection.ChangeMetalValue += UpdateSteelValue;
    }

    /// <summary>
    /// Mirrors Start line for line; a handler left on these static events would keep the destroyed
    /// component reachable and still called.
    /// </summary>
    protected override void OnDestroy()
    {
        ActionCollection.ChangeDiamondsValue -= UpdateGoldValue;
        ActionCollection.ChangeFoodValue -= UpdateFoodValue;
        ActionCollection.ChangeFuelValue -= UpdateOilValue;
        ActionCollection.ChangeMetalValue -= UpdateSteelValue;
    }

    public void UpdateGoldValue() => Write(goldValueTxt, ResourcesData.GoldCount);
    public void UpdateFoodValue() => Write(foodValueTxt, ResourcesData.FoodCount);
    public void UpdateOilValue() => Write(oilValueTxt, ResourcesData.LiquidOxygenCount);
    public void UpdateSteelValue() => Write(steelValueTxt, ResourcesData.MetalCount);

    static void Write(Engine.UI.Text? label, int value)
    {
        if (label != null) label.Value = value.ToString(CultureInfo.InvariantCulture);
    }
}
