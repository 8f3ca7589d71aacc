using System.Globalization;
using System.Numerics;
using Kelu.Platform.Loop;
using Kelu.Platform.Log;
using Kelu.Platform.Scene;
using Kelu.Platform.Sequences;
using Kelu.Platform.Store;
using Kelu.Protocol;
using Kelu.Game.Logging;

namespace Kelu.Game.Ads;

/// <summary>
/// The game screen's ad mediation. It fetches the ad configuration ("game_ads"), builds one
/// adapter per enabled network in the server's order, waits for their SDKs to start and preloads
/// a banner, an interstitial and a rewarded ad as its switches say; then it requests, shows and
/// rotates ads per kind, fails over to the next network, resets failed networks every 30 s, paces
/// rewarded views and has every earned reward verified by the server before the game grants it.
/// Messages "OnAdShow", "OnAdClose" and "OnAdReward" go to <see cref="callbackObj"/> and its children.
/// </summary>
public sealed partial class AdManager : Component, IRewardAds
{
    private const string BannerKey = "ad.banner";
    private const string InterKey = "ad.inst";
    private const string RewardKey = "ad.reward";
    private const float InitWait = 0.1f;
    private const int InitWaitLimit = 100;
    private const float ResetPeriod = 30f;

    /// <summary>Show a banner automatically once it is ready.</summary>
    public bool autoBanner = true;

    /// <summary>Request a banner at preload and include banners in the reset cycle.</summary>
    public bool preloadBanner = true;

    /// <summary>The same for interstitials.</summary>
    public bool preloadInterstitial;

    /// <summary>The same for rewarded ads.</summary>
    public bool preloadReward = true;

    /// <summary>Taken from the configuration; while true the log overlay's gesture works.</summary>
    public bool testMode;

    /// <summary>Receiver of "OnAdShow", "OnAdClose" and "OnAdReward"; may be absent.</summary>
    public SceneObject? callbackObj;

    /// <summary>The full-screen ad overlay carrying <see cref="AdUI"/>; may be absent.</summary>
    public SceneObject? adUI;

    /// <summary>A reward notice; deactivated at start.</summary>
    public SceneObject? rewardUI;

    /// <summary>The server client the manager speaks to, handed in by the screen; without one no configuration comes.</summary>
    public Net.Server? server;

    /// <summary>The log overlay the manager's lines also go to, handed in by the screen; without one they go to the platform log only.</summary>
    public Logger? log;

    public ObjectTemplate? adMobTemplate;
    public ObjectTemplate? unityTemplate;
    public ObjectTemplate? adColonyTemplate;
    public ObjectTemplate? appLovingTemplate;
    public ObjectTemplate? ironSourceTemplate;
    public ObjectTemplate? vungleTemplate;
    public ObjectTemplate? facebookTemplate;

    private ObjectTemplate? noTemplate;
    private AdData? curAdData;
    private AdUnit?[]? curAdUnits;
    private float elapseTime;
    private int initWaitTime;
    private float resetTimer;
    private int totalAdLeft;

    /// <summary>
    /// The ad manager of <paramref name="engine"/> while it lives, else null: what the UI reads, so a
    /// manager of another engine in the same process (tests) is never taken for its own.
    /// </summary>
    public static AdManager? Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.Find<AdManager>() is { IsDestroyed: false } m ? m : null;
    }

    /// <summary>The wall clock of the hour window; replaceable where time is the subject.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Sets the receiver of the manager's messages.</summary>
    public SceneObject? Owner
    {
        set => callbackObj = value;
    }

    /// <summary>A configuration has been received (accepted or refused).</summary>
    public bool HasConfiguration => curAdData is not null;

    /// <summary>The roster exists: a configuration was accepted (it may still have no slots).</summary>
    public bool HasRoster => curAdUnits is not null;

    private SettingsStore Store => Engine.Settings;

    /// <summary>The roster slot at an index; null outside the roster or before it exists.</summary>
    public AdUnit? GetAdUnit(int index) =>
        curAdUnits is { } units && index >= 0 && index < units.Length ? units[index] : null;

    /// <summary>The roster length; 0 while there is no roster.</summary>
    public int AdUnitCount() => curAdUnits?.Length ?? 0;

    /// <summary>Sets the current index of a kind (the test panel).</summary>
    public void SelectAd(AdTypes type, int index)
    {
        if (StateOf(type) is { } state)
        {
            state.Index = index;
        }
    }

    /// <summary>The current index of a kind; any other value gives the rewarded index.</summary>
    public int GetSelectedAd(AdTypes type) => (StateOf(type) ?? rewardState).Index;

    protected override void FirstRun()
    {
        Engine.Services.Set(this);
        Engine.Services.Set(new TestModeProvider(() => !IsDestroyed && testMode));
        elapseTime = Time.Now;
        serverWaitUntil = Time.Now;
        adUI?.SetActive(false);
        rewardUI?.SetActive(false);
        var store = Store;
        if (store.HasKey(BannerKey))
        {
            curBannerIndex = store.GetInt(BannerKey);
            curInterIndex = store.GetInt(InterKey);
            curRewardIndex = store.GetInt(RewardKey);
            WriteLog("Starting indices: " + Decimal(curBannerIndex) + ", " + Decimal(curInterIndex) + ", " + Decimal(curRewardIndex));
        }

        StartSequence(Initialize());
    }

    protected override void EveryFrame()
    {
        if (resetTimer > 0 && resetTimer < Time.Now)
        {
            CheckResetAds();
        }

        CheckExpiry();
        CheckLoadTimeouts();
        if (waitingRoster is not null && !FullScreenShowOn())
        {
            ApplyWaitingRoster();
        }
    }

    protected override void OnDestroyed()
    {
        if (Engine.Services.Find<AdManager>() == this)
        {
            Engine.Services.Remove<AdManager>();
        }
    }

    private IEnumerator<object?> Initialize()
    {
        yield return Wait.EndOfFrame;
        if (server is not null)
        {
            server.Api.GameAds(ServerInitialize);
        }
        else
        {
            PlatformLog.Write("No server client on this screen: no ad configuration");
        }
    }

    // Internal so that a test can hand over an answer as the server client would.
    internal void ServerInitialize(Net.ServerAnswer<AdData> answer)
    {
        if (curAdUnits is not null)
        {
            // A roster exists already (an earlier reply): this reply can only bring it up to date.
            ConfigurationRefreshed(answer);
            return;
        }

        if (answer.Reply is not { } data)
        {
            PlatformLog.Write("No ad configuration: " + answer);
            return;
        }

        curAdData = data;
        if (!answer.IsGranted)
        {
            return;
        }

        testMode = data.testMode;
        TakeViewsLeft(data.perDay, data.viewsLeft, data.accountLeft);
        TakeServerWait(data.wait);
        StartSequence(DoPreload());
        var units = data.units ?? [];
        var roster = new AdUnit?[units.Count];
        curAdUnits = roster;
        var slot = 0;
        foreach (var entry in units)
        {
            if (entry is null)
            {
                // An entry that is not a record still takes its slot, as an empty one.
                slot++;
                continue;
            }

            if (!entry.enabled)
            {
                continue;
            }

            roster[slot] = InitAdObject(entry);
            slot++;
        }
    }

    private AdUnit? InitAdObject(AdUnitData d)
    {
        AdUnit? unit = null;
        try
        {
            var template = TemplateFor(d.name);
            if (template is null)
            {
                // The slot stays empty; say why, so a configured network never vanishes unseen.
                WriteLog("No adapter for ad network-> " + d.name);
                return null;
            }

            var obj = Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            unit = obj.GetComponent<AdUnit>();
            if (unit is null)
            {
                return null;
            }

            unit.Manager = this;
            unit.Initialize(d);
            return unit;
        }
        catch (Exception e)
        {
            WriteLog("AdObj initialization failed... " + e);
            if (unit is not null)
            {
                unit.Loaded = false;
                return unit;
            }

            return null;
        }
    }

    /// <summary>The adapter template for a network key; null for a key without one (or unknown).</summary>
    public ObjectTemplate? TemplateFor(string? key) => TemplateField(key, out _);

    /// <summary>Sets the adapter template of a network key; false for a key the manager does not know.</summary>
    public bool SetTemplate(string key, ObjectTemplate? template)
    {
        ref var field = ref TemplateField(key, out var known);
        if (known)
        {
            field = template;
        }

        return known;
    }

    // The template field of each network key; an unknown key gets a scratch slot that stays empty.
    private ref ObjectTemplate? TemplateField(string? key, out bool known)
    {
        known = true;
        switch (key)
        {
            case NetworkKeys.AdMob:
                return ref adMobTemplate;
            case NetworkKeys.Unity:
                return ref unityTemplate;
            case NetworkKeys.Vungle:
                return ref vungleTemplate;
            case NetworkKeys.AudienceNetwork:
                return ref facebookTemplate;
            case NetworkKeys.AdColony:
                return ref adColonyTemplate;
            case NetworkKeys.IronSource:
                return ref ironSourceTemplate;
            case NetworkKeys.AppLovin:
                return ref appLovingTemplate;
            default:
                known = false;
                noTemplate = null;
                return ref noTemplate;
        }
    }

    private IEnumerator<object?> DoPreload()
    {
        WriteLog("Preloading ads...");
        yield return Wait.Seconds(InitWait);
        while (curAdUnits is null)
        {
            yield return Wait.Seconds(InitWait);
        }

        while (true)
        {
            if (AllInitialized())
            {
                WriteLog("Ad objects initialized");
                break;
            }

            initWaitTime++;
            if (initWaitTime > InitWaitLimit)
            {
                break;
            }

            yield return Wait.Seconds(InitWait);
        }

        if (preloadBanner)
        {
            RequestBannerAd();
            if (autoBanner)
            {
                StartSequence(StartDelayBanner());
            }
        }

        if (preloadInterstitial)
        {
            RequestInterstitialAd();
        }

        if (preloadReward)
        {
            RequestRewardAd();
        }

        resetTimer = Time.Now + ResetPeriod;
    }

    private bool AllInitialized()
    {
        foreach (var unit in curAdUnits ?? [])
        {
            if (unit is not null && !unit.initialized)
            {
                return false;
            }
        }

        return true;
    }

    // A line for the log, and for the overlay when one was handed in.
    private void WriteLog(string line)
    {
        if (log is not null)
        {
            log.Write(line);
        }
        else
        {
            PlatformLog.Write(line);
        }
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
