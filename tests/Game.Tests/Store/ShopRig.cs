using Engine;
using Engine.UI;
using Game.Tests.Commanders;
using Game.Tests.Harness;
using Game.Tests.Hud;
using XOL.Data;
using XOL.Hud;

namespace Game.Tests.Store;

/// <summary>
/// A signed-in guest in the city with its navigator and home HUD (English, "en-US" numbers), the deal of the day its
/// first home screen opened closed; helpers for the store screens' nodes, toasts and the stored player.
/// </summary>
static class ShopRig
{
    public const string Canvas = HomeHudFixture.CityCanvas;

    public static async Task<GameHarness> CityAsync(HarnessOptions? options = null, string language = "en")
    {
        var h = await HomeHudFixture.CityAsync(options, language);
        // The deals the first home screen loaded (if they came back) used up the day; each test starts afresh.
        h.Main(() => Prefs.DeleteKey(HotDealPopup.ClaveFecha));
        return h;
    }

    public static UiController Nav => UiController.instance ?? throw new InvalidOperationException("no navigator");

    /// <summary>The toast lines written since the capture began, in order.</summary>
    public static List<string> Toasts(this LogCapture logged) =>
        logged.Lines.Where(l => l.Contains("ZEQ-UI: toast=\"")).Select(l => l[(l.IndexOf("toast=\"", StringComparison.Ordinal) + 7)..].TrimEnd('"')).ToList();

    public static Task<bool> ToastAsync(this GameHarness h, LogCapture logged, string text, double seconds = 20) =>
        h.UntilAsync(() => logged.Toasts().Contains(text), seconds);

    /// <summary>The text of the node at a path (first name found anywhere, active nodes only).</summary>
    public static string Text(this GameHarness h, string path) => h.TextOf(path);

    public static async Task SetDiamondsAsync(this GameHarness h, long amount)
    {
        await h.EditPlayerAsync(s => s.Resources["diamonds"] = amount);
        await h.RefreshPlayerStateAsync();
    }

    public static UserItemShop Item(int id, string name, string category, int quantity = 1, string unit = "", int price = 10,
        string? nameKey = null, string? iconKey = null, string? description = null, string? title = null, string? descriptionKey = null)
        => new(id, title, description, category, name, quantity, unit, "diamonds", price, name, nameKey, iconKey) { descriptionKey = descriptionKey };

    public static UserItemInventory Held(int id, string name, string category, int held, int quantity = 1, string? iconKey = null, string? image = null)
        => new(id, name, name, category, name, quantity, "", held, image ?? name, null, iconKey);

    /// <summary>Every shop list emptied, for tests that fill the ones they need.</summary>
    public static void ClearShop()
    {
        SavedAPIData.shopResourcesSec = new();
        SavedAPIData.shopSpeedupSec = new();
        SavedAPIData.shopCityBuffSec = new();
        SavedAPIData.shopWarSec = new();
        SavedAPIData.shopOtherSec = new();
    }

    public static bool Active(string path) => CommandersRig.Node(path) != null;

    public static T Of<T>(string path) where T : Component =>
        (CommandersRig.Node(path) ?? throw new InvalidOperationException("no active node " + path)).GetComponent<T>()
        ?? throw new InvalidOperationException(path + " has no " + typeof(T).Name);
}
