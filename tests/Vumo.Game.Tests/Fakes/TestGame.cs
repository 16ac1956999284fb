using Vumo.Engine.Hosting;
using Vumo.Engine.Scenes;
using Vumo.Game.Services;
using Vumo.Game.Services.Backend;
using Vumo.Game.Scenes;

namespace Vumo.Game.Tests.Fakes;

/// <summary>A headless game with in-memory stores and a fake backend, over the real scenes (or given ones).</summary>
public sealed class TestGame
{
    /// <summary>Creates the game; <paramref name="scenes"/> defaults to every real scene.</summary>
    public TestGame(SceneRegistry? scenes = null, IRandomNumbers? random = null, IPreferenceStore? prefs = null)
    {
        Prefs = prefs ?? new InMemoryPreferenceStore();
        var services = new ServiceRegistry();
        Headless = new HeadlessHost(scenes ?? VumoScenes.Create(), random, services);
        Backend = new FakeBackendClient(Headless.Host.MainThread);
        services.Add<IPreferenceStore>(Prefs).Add<ICredentialStorage>(Credentials).Add<IBackendClient>(Backend)
            .Add<IAccountClient>(Backend).Add<IPlayerFiles>(Files);
    }

    public HeadlessHost Headless { get; }

    /// <summary>The preference store; pass one store to two games to play a second launch.</summary>
    public IPreferenceStore Prefs { get; }

    public InMemoryCredentialStorage Credentials { get; } = new();

    public FakeBackendClient Backend { get; }

    /// <summary>The files the game saved for the player.</summary>
    public FakePlayerFiles Files { get; } = new();

    /// <summary>Loads the first scene.</summary>
    public TestGame Start(string scene)
    {
        Headless.Start(scene);
        return this;
    }

    /// <summary>Runs frames.</summary>
    public void Step(int frames = 1, float frameSeconds = 1f / 60f) => Headless.Step(frames, frameSeconds);

    /// <summary>An object of the active scene.</summary>
    public SceneObject Find(string name) => Headless.Find(name);

    /// <summary>The first component of a type on a named object.</summary>
    public T Get<T>(string objectName) where T : class => Find(objectName).Require<T>();
}
