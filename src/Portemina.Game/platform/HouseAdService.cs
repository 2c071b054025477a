using Portemina.Game.Presentation;
using Portemina.Game.Scenes;
using Portemina.Runtime;

namespace Portemina.Game.Platform;

/// <summary>
/// Video ads on the desktop: the game's own house ad, played full screen with a countdown and a close button.
/// Watching to the end is "finished", closing early "skipped". No video is ready for a moment after the service
/// starts (AdReadySeconds); the AdForceFailure setting makes every show fail.
/// </summary>
public sealed class HouseAdService(IHost host, GameSettings settings) : IRewardedAdService
{
    public const string ClipPath = "Movies/Ads/house_ad";
    static readonly string[] Placements = { "video", "rewardedVideo" };

    readonly List<IRewardedAdListener> _listeners = new();
    GameWorld? _world;
    float _readyAt = float.MaxValue;
    bool _readyAnnounced;
    HouseAdPlayer? _playing;

    public bool IsInitialized { get; private set; }
    /// <summary>The placement on screen now, or null.</summary>
    public string? Playing => _playing?.placementId;

    float Now => _world?.Time.unscaledTime ?? 0f;
    bool WarmedUp => IsInitialized && Now >= _readyAt;

    public void Initialize(string gameId)
    {
        if (IsInitialized) return;
        IsInitialized = true;
        _world = GameWorld.Current;
        _readyAt = Now + Math.Max(0f, settings.Number("AdReadySeconds", 1.5f));
        var driver = new SceneObject(_world, "HouseAds");
        driver.AddComponent(new HouseAdDriver { service = this });
        _world.Scenes.DontDestroyOnLoad(driver);
        host.LogDebug($"House ads started (game id {gameId})");
    }

    public bool IsReady() => WarmedUp && _playing == null;

    /// <summary>When the first ad is ready, in the world's unscaled seconds, and whether that has been announced.</summary>
    public (float readyAt, bool announced) Readiness => (_readyAt, _readyAnnounced);

    /// <summary>Starts the service as another game's stood (a replay): ready at the same moment, announced or not.</summary>
    public void Resume(string gameId, float readyAt, bool announced)
    {
        Initialize(gameId);
        _readyAt = readyAt;
        _readyAnnounced = announced;
    }

    public PlacementState GetPlacementState(string placementId)
    {
        if (!IsInitialized || !Placements.Contains(placementId)) return PlacementState.NotAvailable;
        return IsReady() ? PlacementState.Ready : PlacementState.Waiting;
    }

    /// <summary>Plays the house ad; a request while one plays, or before one is ready, is ignored.</summary>
    public void Show(string placementId)
    {
        if (GetPlacementState(placementId) != PlacementState.Ready) return;
        if (settings.Flag("AdForceFailure"))
        {
            Notify(l => l.OnError("the house ad could not be played"));
            Notify(l => l.OnFinish(placementId, ShowResult.Failed));
            return;
        }
        _playing = HouseAdPlayer.Open(_world!, this, placementId, Math.Max(0.1f, settings.Number("AdVideoSeconds", 5f)));
        Notify(l => l.OnStart(placementId));
    }

    public void AddListener(IRewardedAdListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveListener(IRewardedAdListener listener) => _listeners.Remove(listener);

    public void ShowBanner() => HouseBanner.Open(GameWorld.Current);

    internal void Ended(HouseAdPlayer player, ShowResult result)
    {
        if (_playing != player) return;
        _playing = null;
        Notify(l => l.OnFinish(player.placementId, result));
    }

    internal void Tick()
    {
        if (_readyAnnounced || !WarmedUp) return;
        _readyAnnounced = true;
        foreach (var p in Placements) Notify(l => l.OnReady(p));
    }

    void Notify(Action<IRewardedAdListener> call)
    {
        foreach (var l in _listeners.ToArray()) call(l);
    }
}

/// <summary>Tells the house-ad service that frames pass (for its ready notice).</summary>
internal sealed class HouseAdDriver : Component
{
    public HouseAdService service = null!;
    protected override void Update() => service.Tick();
}

/// <summary>The full-screen house ad: a clip, a countdown and a close button, above every other layer.</summary>
public sealed class HouseAdPlayer : Component
{
    internal HouseAdService service = null!;
    internal string placementId = "";
    public float duration;
    public float elapsed;
    public Text? countdown;
    bool _ended;

    internal static HouseAdPlayer Open(GameWorld world, HouseAdService service, string placementId, float seconds)
    {
        using var _ = world.MakeCurrent();
        var root = UiFactory.Canvas(world, "HouseAd", 200);
        world.Scenes.DontDestroyOnLoad(root);
        UiFactory.Panel(root, "HouseAdBack", new Color(0.05f, 0.05f, 0.08f));
        var screen = new SceneObject(world, "HouseAdClip", root).Place(0, -40, 1242, 2200);
        var video = screen.AddComponent(new VideoPlayer { clip = world.Resources.LoadVideo(HouseAdService.ClipPath), isLooping = true, playOnAwake = true });
        screen.AddComponent(new RawImage { texture = video.texture, raycastTarget = false });
        UiFactory.Label(root, "HouseAdLabel", GameText.Get("ad.label"), -360, 1230, 480, 120, 60, Color.white, TextAnchor.MiddleLeft);
        var count = UiFactory.Label(root, "HouseAdCountdown", "", 0, 1230, 520, 120, 60, new Color(1f, 0.85f, 0.3f));
        var close = UiFactory.Button(root, "HouseAdClose", "×", 500, 1230, 160, 160);
        // closing gives up what the ad pays for: the ring goes there only when the player moves it there, never by
        // itself, so an Enter pressed once too often on the way in does not close it
        close.gameObject.AddComponent(new NoAutoFocus());
        var player = root.AddComponent(new HouseAdPlayer { service = service, placementId = placementId, duration = seconds, countdown = count });
        close.onClick.AddListener(player.Close);
        player.ShowCountdown();
        return player;
    }

    protected override void Update()
    {
        if (_ended) return;
        elapsed += World.Time.unscaledDeltaTime;
        ShowCountdown();
        if (elapsed >= duration) End(ShowResult.Finished);
    }

    void ShowCountdown()
    {
        int left = (int)MathF.Ceiling(Math.Max(0f, duration - elapsed));
        if (countdown != null) countdown.text = GameText.Format("ad.countdown", ("left", left));
    }

    /// <summary>The close button: the ad ends unwatched.</summary>
    public void Close() => End(ShowResult.Skipped);

    void End(ShowResult result)
    {
        if (_ended) return;
        _ended = true;
        World.Destroy(gameObject);
        service.Ended(this, result);
    }
}

/// <summary>The short house banner at the foot of the screen; it goes away by itself.</summary>
public sealed class HouseBanner : Component
{
    public const float Seconds = 4f;
    float _left = Seconds;

    internal static void Open(GameWorld world)
    {
        var old = world.Find("HouseBanner");
        if (old != null) world.Destroy(old);
        var root = UiFactory.Canvas(world, "HouseBanner", 150);
        world.Scenes.DontDestroyOnLoad(root);
        // a slim strip at the very foot, below where a movie's caption sits
        var bar = new SceneObject(world, "HouseBannerBar", root).Place(0, -1289, 1242, 110);
        bar.AddComponent(new Image { color = new Color(0.12f, 0.1f, 0.2f, 0.92f), raycastTarget = false });
        UiFactory.Label(bar, "HouseBannerText", GameText.Get("ad.banner"), 0, 0, 1200, 100, 48, Color.white);
        root.AddComponent(new HouseBanner());
    }

    protected override void Update()
    {
        _left -= World.Time.unscaledDeltaTime;
        if (_left <= 0) World.Destroy(gameObject);
    }
}
