using Vumo.Engine.Hosting;
using Vumo.Engine.UI;
using Vumo.Game.Services;
using Vumo.Game.Services.Backend;
using Vumo.Game.Scenes;

namespace Vumo.Desktop.Tests.Fixture;

/// <summary>
/// The game's scenes built headless, offline and with fresh stores, so a test can read where the
/// scene's own layout puts a widget the real window is then pressed or photographed at.
/// </summary>
public static class HeadlessScenes
{
    /// <summary>Starts <paramref name="scene"/>; <paramref name="language"/> is the language the player has stored (none: not chosen yet).</summary>
    public static HeadlessHost Start(string scene, string? language = null, IReadOnlyDictionary<string, string>? storedTexts = null)
    {
        var prefs = new InMemoryPreferenceStore();
        if (language is not null)
        {
            prefs.SetString("Language", language);
        }

        foreach (var (key, value) in storedTexts ?? new Dictionary<string, string>())
        {
            prefs.SetString(key, value);
        }

        var services = new ServiceRegistry()
            .Add<IPreferenceStore>(prefs)
            .Add<ICredentialStorage>(new InMemoryCredentialStorage());
        var game = new HeadlessHost(VumoScenes.Create(), services: services);
        services.Add<IBackendClient>(new OfflineBackendClient(game.Host.MainThread));
        game.Start(scene);
        return game;
    }

    /// <summary>
    /// Where <paramref name="scene"/>'s layout puts <paramref name="widget"/> once its start hooks
    /// have laid it out (<paramref name="language"/> as for <see cref="Start"/>).
    /// </summary>
    public static RectF WidgetRect(string scene, string widget, string? language = null, IReadOnlyDictionary<string, string>? storedTexts = null)
    {
        var game = Start(scene, language, storedTexts);
        game.Step();
        return game.Find(widget).Require<Widget>().Rect;
    }

    /// <summary>
    /// Where the menu of a player whose saved account logged in puts <paramref name="widget"/>: the
    /// headless menu is offline, so its view is turned into the logged-in one (the daily challenge
    /// shown, no retry) and the stack laid out again.
    /// </summary>
    public static RectF LoggedInMenuRect(string widget, string language, IReadOnlyDictionary<string, string> account)
    {
        var game = Start(Vumo.Game.Navigation.SceneNames.MenuInicio, language, account);
        game.Step();
        game.Find("btnRetry").SetActive(false);
        game.Find("btnDaily").SetActive(true);
        game.Step();
        return game.Find(widget).Require<Widget>().Rect;
    }

    /// <summary>
    /// Where the menu of a player whose saved account could not reach the service puts
    /// <paramref name="widget"/>: the offline view, once the failed login has moved its buttons.
    /// </summary>
    public static RectF OfflineMenuRect(string widget, IReadOnlyDictionary<string, string> account)
    {
        var game = Start(Vumo.Game.Navigation.SceneNames.MenuInicio, storedTexts: account);
        Assert.True(game.RunUntil(() => game.LogSink.Messages.Any(m => m.Contains("offline", StringComparison.Ordinal)), maxFrames: 10));
        game.Step();
        return game.Find(widget).Require<Widget>().Rect;
    }

    /// <summary>The scenes a run's log says were loaded, in order.</summary>
    public static string[] ScenesLoaded(string log)
    {
        const string marker = "Scene loaded: ";
        return [.. log.Split('\n')
            .Select(line => line.IndexOf(marker, StringComparison.Ordinal) is var at and >= 0 ? line[(at + marker.Length)..].Trim() : null)
            .OfType<string>()];
    }
}
