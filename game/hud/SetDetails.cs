using Engine;
using Engine.UI;
using XOL.Core;

namespace XOL.Hud;

/// <summary>
/// Shows one detail of the signed-in player in the text of its object and refreshes it whenever
/// <see cref="NotifyChanged"/> is called. It listens only while enabled; an enabled text catches up at once.
/// </summary>
public sealed class SetDetails : Component
{
    static HudState S => GameState.Current.Hud;

    Details detail;
    Text? text;
    bool subscribed;

    /// <summary>The detail shown; changing it on an enabled text rewrites the text at once.</summary>
    public Details detailNeeded
    {
        get => detail;
        set
        {
            detail = value;
            if (subscribed) Refresh();
        }
    }

    /// <summary>Tells every enabled detail text that the player's details changed; nothing happens when none listens.</summary>
    public static void NotifyChanged()
    {
        var handlers = S.DetailsChanged;
        if (handlers != null) Log.Guard(handlers, "SetDetails.Changed");
    }

    protected override void OnEnable()
    {
        text = GetComponent<Text>();
        if (text == null || subscribed) return;
        S.DetailsChanged += Refresh;
        subscribed = true;
        Refresh();
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    void Unsubscribe()
    {
        if (!subscribed) return;
        S.DetailsChanged -= Refresh;
        subscribed = false;
    }

    /// <summary>Writes the current value of the detail into the text.</summary>
    public void Refresh()
    {
        if (text == null || text.IsDestroyed) return;
        switch (detail)
        {
            case Details.UserName: Literal(PlayerData.userName); break;
            case Details.UserID: Literal(PlayerData.userID); break;
            case Details.Signature: Literal(PlayerData.signature); break;
            case Details.Level: text.Value = Loc.T("ui.level_x", PlayerData.userLevel); break;
        }
    }

    // What a player typed is shown as written: markup in a name or signature must not restyle the HUD.
    void Literal(string? value)
    {
        text!.RichText = false;
        text.Value = value ?? "";
    }
}
