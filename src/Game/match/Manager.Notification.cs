using Breachline.Engine.UI;

namespace Breachline.Match;

/// <summary>The notification box: one line of text for a number of seconds.</summary>
public sealed partial class Manager
{
    public Panel? Notification;
    public Text? NotificationText;

    public void NotificationOpen(string text, float time)
    {
        Show(Notification?.GameObject);
        SetText(NotificationText, text);
        CancelScheduled(nameof(NotificationClose));
        ScheduleCall(nameof(NotificationClose), time);
    }

    private void NotificationClose() => Hide(Notification?.GameObject);
}
