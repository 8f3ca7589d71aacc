using Kelu.Platform.Scene;
using Kelu.Platform.Sequences;
using Kelu.Platform.Ui;

namespace Kelu.Game.Widgets;

/// <summary>
/// "Add friend": a notification slides in with the friend's name and slides out again 3 s later.
/// </summary>
public class AddFriendScript : Component
{
    public const string SlideIn = "SlideIn";
    public const string SlideOut = "SlideOut";
    public const float ShowSeconds = 3f;

    public SceneObject? notification;
    public Notification? notificationScript;
    public Button? addButton;
    public Label? nameText;
    public SlideAnimation? slideAnimation;
    public string Name = "";
    public float startPos;

    private TimedSequence? pendingStop;

    protected override void FirstRun()
    {
        notification?.SetActive(false);
        Name = nameText?.text ?? "";
        startPos = notification?.GetComponent<UiElement>()?.anchoredPosition.X ?? 0;
    }

    public void addFriend()
    {
        notification?.SetActive(true);
        notificationScript?.OutPutNotification(Name + "  Is Now Your Friend");
        slideAnimation?.Play(SlideIn);

        // The wait belongs to the notification, so closing the page does not leave it stuck on screen;
        // a second add restarts the wait instead of cutting the new notification short.
        StopSequence(pendingStop);
        Component owner = slideAnimation is not null ? slideAnimation : this;
        pendingStop = owner.StartSequence(StopAfterDelay());
    }

    public void StopSlide() => slideAnimation?.Play(SlideOut);

    private IEnumerator<object?> StopAfterDelay()
    {
        yield return Wait.Seconds(ShowSeconds);
        StopSlide();
    }
}
