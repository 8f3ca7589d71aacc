using System.Globalization;
using System.Numerics;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.AdSandbox;

/// <summary>
/// A full-screen sandbox ad: a marked panel over everything that names the network and the kind,
/// counts down the ad's length in game time and carries a close control. A rewarded ad earns its
/// reward when the count reaches zero; closing it before that skips it. The simulated viewer closes
/// the ad as the network's settings say; the game's sound is paused while the ad is up.
/// </summary>
public sealed class SandboxAdView : Component
{
    private Sandbox sandbox = null!;
    private AdNetworkSettings settings = null!;
    private SandboxShowHandlers handlers = null!;
    private double startTime;
    private bool ended;
    private bool closed;
    private bool soundWasPaused;

    public SandboxAd Ad { get; private set; } = null!;

    /// <summary>The close control (tap its centre to close the ad).</summary>
    public UiElement CloseControl { get; private set; } = null!;

    /// <summary>The label with the countdown.</summary>
    public Label Countdown { get; private set; } = null!;

    /// <summary>The label that names the network and the kind.</summary>
    public Label Caption { get; private set; } = null!;

    /// <summary>Whether the rewarded ad ran to its end (the reward was earned).</summary>
    public bool Earned { get; private set; }

    internal static SandboxAdView Create(Sandbox sandbox, SandboxAd ad, AdNetworkSettings settings, SandboxShowHandlers handlers)
    {
        var engine = sandbox.Engine;
        return engine.Build(() =>
        {
            var root = engine.CreateObject("SandboxAd");
            root.AddComponent<Canvas>(c =>
            {
                c.sortOrder = Sandbox.CanvasOrder + 1;
                c.referenceSize = Sandbox.ReferenceSize;
            });

            var back = root.CreateChild("Backdrop");
            back.AddComponent<UiElement>(e => e.Stretch());
            back.AddComponent<Image>(i => i.color = new Color(0.08f, 0.09f, 0.16f));

            var frame = root.CreateChild("Frame");
            frame.AddComponent<UiElement>(e => e.Stretch(12));
            frame.AddComponent<Image>(i => i.color = new Color(0.95f, 0.75f, 0.1f, 0.18f));

            AddLabel(root, "Marking", new Vector2(0, -90), "SANDBOX AD", 30, new Color(1f, 0.8f, 0.15f));
            var caption = AddLabel(root, "Caption", new Vector2(0, -40), ad.DisplayName + " " + KindText(ad.Kind) + " ad", 22, Color.White);
            AddLabel(root, "Note", new Vector2(0, 0), "Test ad: nothing real is shown", 14, new Color(0.75f, 0.78f, 0.85f));
            var countdown = AddLabel(root, "Countdown", new Vector2(0, 60), "", 26, Color.White);

            var close = root.CreateChild("Close");
            var closeElement = close.AddComponent<UiElement>(e => e.Place(new Vector2(1, 0), new Vector2(-16, 16), new Vector2(84, 36)));
            close.AddComponent<Image>(i => i.color = new Color(0.85f, 0.85f, 0.9f));
            var button = close.AddComponent<Button>();
            var closeLabel = close.CreateChild("Text");
            closeLabel.AddComponent<UiElement>(e => e.Stretch());
            closeLabel.AddComponent<Label>(l =>
            {
                l.text = "Close";
                l.fontSize = 16;
                l.color = new Color(0.1f, 0.1f, 0.15f);
            });

            var view = root.AddComponent<SandboxAdView>(v =>
            {
                v.sandbox = sandbox;
                v.Ad = ad;
                v.settings = settings.Clone();
                v.handlers = handlers;
                v.CloseControl = closeElement;
                v.Countdown = countdown;
                v.Caption = caption;
                v.startTime = engine.Time.NowPrecise;
            });
            button.onClick = view.Close;
            view.soundWasPaused = engine.Audio.Paused;
            engine.Audio.Paused = true;
            view.UpdateCountdown(engine.Time.NowPrecise);
            return view;
        });
    }

    /// <summary>Closes the ad (the close control); a rewarded ad closed before its end earns nothing.</summary>
    public void Close()
    {
        if (closed)
        {
            return;
        }

        closed = true;
        Ad.State = SandboxAdState.Used;
        Engine.Audio.Paused = soundWasPaused;
        Engine.Destroy(SceneObject);
        sandbox.AdClosed(this);
        sandbox.Record(Ad.Network + " " + Ad.Kind + (Ad.Kind == SandboxAdKind.Rewarded && !Earned ? " skipped" : " closed"));
        handlers.Closed?.Invoke();
        if (Earned && RewardFollowsClose)
        {
            sandbox.Record(Ad.Network + " Rewarded earned (after the close)");
            handlers.Earned?.Invoke();
        }
    }

    // Gone with its screen before it was closed: the game's sound comes back and the sandbox is free
    // for the next ad; nobody is left to hear the closing.
    protected override void OnDestroyed()
    {
        if (closed)
        {
            return;
        }

        closed = true;
        Engine.Audio.Paused = soundWasPaused;
        sandbox.AdClosed(this);
    }

    protected override void EveryFrame()
    {
        if (closed)
        {
            return;
        }

        var now = Time.NowPrecise;
        var elapsed = now - startTime;
        if (Ad.Kind == SandboxAdKind.Rewarded && settings.Rewarded == RewardedOutcome.Skipped && elapsed >= settings.SkipAfter && !ended)
        {
            Close();
            return;
        }

        if (!ended && elapsed >= settings.AdSeconds)
        {
            ended = true;
            if (Ad.Kind == SandboxAdKind.Rewarded)
            {
                Earned = true;
                Ad.Earned = true;
                sandbox.ReportCompleted(Ad);
                if (!RewardFollowsClose)
                {
                    sandbox.Record(Ad.Network + " Rewarded earned");
                    handlers.Earned?.Invoke();
                }
            }
        }

        UpdateCountdown(now);
        if (ended && settings.CloseAfterEnd >= 0 && elapsed >= settings.AdSeconds + settings.CloseAfterEnd)
        {
            Close();
        }
    }

    // The reward of this view is reported after its close rather than at its end.
    private bool RewardFollowsClose => settings.RewardAfterClose && handlers.RewardMayFollowClose;

    private void UpdateCountdown(double now)
    {
        var left = (int)Math.Ceiling(settings.AdSeconds - (now - startTime) - 1e-6);
        Countdown.text = ended || left <= 0
            ? (Ad.Kind == SandboxAdKind.Rewarded ? "Reward earned" : "Ad over")
            : (Ad.Kind == SandboxAdKind.Rewarded ? "Reward in " : "Ad ends in ") + left.ToString(CultureInfo.InvariantCulture);
    }

    private static string KindText(SandboxAdKind kind) => kind switch
    {
        SandboxAdKind.Rewarded => "rewarded",
        SandboxAdKind.Interstitial => "interstitial",
        _ => "banner",
    };

    private static Label AddLabel(SceneObject parent, string name, Vector2 position, string text, float size, Color color)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<UiElement>(e => e.Place(new Vector2(0.5f, 0.5f), position, new Vector2(330, size * 1.6f)));
        return obj.AddComponent<Label>(l =>
        {
            l.text = text;
            l.fontSize = size;
            l.color = color;
        });
    }
}
