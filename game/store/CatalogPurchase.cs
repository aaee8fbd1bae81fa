using Engine;
using XOL.Network;

/// <summary>
/// The "catalog_buy_item" reply, read once for the shop and the deal of the day: the player's resources after the
/// purchase and the quantity bought, both under "Body".
/// </summary>
internal readonly record struct CatalogPurchase(JNode Resources, string Quantity)
{
    public const string Rpc = "catalog_buy_item";

    public static CatalogPurchase Read(JNode root)
    {
        var body = root["Body"];
        return new CatalogPurchase(body["Resources"], ReplyReader.Text(body["Quantity"]) ?? "");
    }

    /// <summary>One purchase: {"itemID": id} with the id as a bare number.</summary>
    public static ServerCall<CatalogPurchase> Buy(int itemId, string tag) =>
        ServerCall.Start(Rpc, Json.Object().Add("itemID", itemId).ToJson(), Envelope.Root, Read, OnFailure.LogOnly(tag));

    /// <summary>The call's error text when the purchase did not go through; null once the server answered.</summary>
    public static string? Error(ServerCall<CatalogPurchase> call) => call.Failure is { Fault: CallFault.Transport } f ? f.Message : null;

    /// <summary>What an answered purchase gave: an answer that cannot be read still sold the item, with nothing to show.</summary>
    public static CatalogPurchase Of(ServerCall<CatalogPurchase> call) => call.Ok ? call.Value : Read(JNode.Missing);
}
