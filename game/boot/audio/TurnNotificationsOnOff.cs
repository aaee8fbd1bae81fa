using Engine;
using Engine.UI;
using XOL.Network;

namespace XOL.Boot.Audio;

/// <summary>The notification toggle: switching it on asks for the mail notices, switching it off only logs.</summary>
public sealed class TurnNotificationsOnOff : Component
{
    public Toggle? toggleNotification;

    public void OnClicked()
    {
        if (toggleNotification != null && toggleNotification.IsOn)
        {
            Log.Info("Notification turned on");
            APIManager.instance?.CallNotificationDetail(1);
        }
        else Log.Info("Notification turned off");
    }
}
