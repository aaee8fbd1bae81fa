using Engine;
using Engine.UI;

/// <summary>
/// One mail: the component of each mail row and of the mail detail screen. The navigator fills the detail's
/// texts and ids; deleting and reading mail come with the mail box screens.
/// </summary>
public sealed class MailDataContainer : Component
{
    public Text? AddedDate;
    public Text? Title;
    public Text? Message;
    public string NotificationId = "";

    /// <summary>The mail box that owns the row, or none.</summary>
    public Component? MailAPICallingRef;

    /// <summary>Run after a successful deletion.</summary>
    public Action? OnDeleted;

    /// <summary>The detail's delete button.</summary>
    public void OnClickDeleteMail() { }
}
