using Vumo.Engine.Hosting;
using Vumo.Engine.Scenes;
using Vumo.Game.Ads;
using Vumo.Game.Navigation;
using Vumo.Game.Services;
using Vumo.Game.Services.Ads;

namespace Vumo.Game.Tests.Ads;

/// <summary>
/// A headless game with the ad parts as the real scenes carry them: the first scene and the menu
/// each carry a controller, the menu and the play scene request a banner when they start, and the
/// ranking carries the interstitial pacing.
/// </summary>
internal sealed class AdsGame
{
    public AdsGame(IPreferenceStore? prefs = null, AdsSettings? settings = null, Func<HeadlessHost, IAdNetwork>? network = null)
    {
        Prefs = prefs ?? new InMemoryPreferenceStore();
        var services = new ServiceRegistry().Add(Prefs);
        if (settings is not null)
        {
            services.Add(settings);
        }

        Headless = new HeadlessHost(Scenes(), services: services);
        Network = network?.Invoke(Headless) ?? new FakeAdNetwork(Headless.Host.MainThread, Headless.Host.Log);
        services.Add(Network);
    }

    public HeadlessHost Headless { get; }

    public IPreferenceStore Prefs { get; }

    public IAdNetwork Network { get; }

    public FakeAdNetwork Fake => (FakeAdNetwork)Network;

    public AdsController? Controller => AdsController.InstanceIn(Headless.Host);

    public IReadOnlyList<AdsController> Controllers
        => [.. Headless.Host.Objects.Select(o => o.Get<AdsController>()).OfType<AdsController>()];

    public IReadOnlyList<string> Lines => Headless.LogSink.Messages;

    public string ActiveScene => Headless.Host.Scenes.ActiveSceneName;

    public static SceneRegistry Scenes() => new SceneRegistry()
        .Add(SceneNames.Idioma, scene => AdsSceneParts.AddController(scene))
        .Add(SceneNames.MenuInicio, scene =>
        {
            AdsSceneParts.AddController(scene);
            scene.CreateObject("menu").Add(new RequestsBannerAtStart());
        })
        .Add(SceneNames.Game, scene => scene.CreateObject("game").Add(new RequestsBannerAtStart()))
        .Add(SceneNames.Leaderboard, scene => AdsSceneParts.AddLeaderboardAds(scene))
        .Add(SceneNames.Register, _ => { })
        .Add(SceneNames.Pantalla, _ => { });

    /// <summary>Starts in <paramref name="scene"/> and runs its start hooks.</summary>
    public AdsGame Start(string scene = SceneNames.Idioma)
    {
        Headless.Start(scene);
        Headless.Step();
        return this;
    }

    /// <summary>Loads a scene and runs frames until its start hooks ran.</summary>
    public void Load(string scene)
    {
        Headless.Host.Scenes.LoadScene(scene);
        Headless.Step(2);
    }

    /// <summary>The network reports ready; the next frame loads the first interstitial.</summary>
    public FakeInterstitial Initialize()
    {
        Fake.CompleteInitialization();
        Headless.Step();
        return Fake.Interstitials[^1];
    }

    /// <summary>Runs <paramref name="action"/> on a fresh thread and waits for it.</summary>
    public static int OnWorkerThread(Action action)
    {
        var threadId = 0;
        var worker = new Thread(() =>
        {
            threadId = Environment.CurrentManagedThreadId;
            action();
        });
        worker.Start();
        worker.Join();
        return threadId;
    }

    /// <summary>Asks for the banner as the menu and the play scene do when they start.</summary>
    private sealed class RequestsBannerAtStart : Behaviour
    {
        protected override void OnStart() => AdsController.instance?.RequestBannerAd();
    }
}
