/*
 * Runs a table of named fault scenarios through one theory, each checking that a failure or
 * awkward moment stays contained. Most scenarios build a small scene with Run, or a TestGame over
 * the real scenes, step some frames and then look at the log and at what small recording
 * behaviours saw. Others call the embedded backend or the password helper directly. The nested
 * classes are the scenarios' props: behaviours that throw, count or record, and services that note
 * or fail their own disposal.
 */
using System.Numerics;
using Vumo.Engine.Hosting;
using Vumo.Engine.Logging;
using Vumo.Engine.Physics;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Game.Navigation;
using Vumo.Game.Online;
using Vumo.Game.Online.Registration;
using Vumo.Game.Services;
using Vumo.Game.Services.Backend;
using Vumo.Game.Tests.Fakes;
using Vumo.Platform.Backend.Embedded;

namespace Vumo.Game.Tests.Faults;

/// <summary>
/// Faults found in the engine and its callers, one row each, through the real engine (and the real
/// scenes where the fault was seen in them).
/// </summary>
public sealed class FaultCaseTests
{
    /// <summary>
    /// Evaluated at each access, not once at type initialisation; an initialiser here would run
    /// before Rows, which is declared below it, and find null.
    /// </summary>
    public static TheoryData<string> Cases => [.. Rows.Keys];

    /// <summary>
    /// The keys are the test data, since plain strings can be shown and serialised by the test
    /// runner where delegates cannot. A new scenario needs a row here and its method; a repeated
    /// key would silently replace the earlier row.
    /// </summary>
    private static readonly Dictionary<string, Action> Rows = new()
    {
        ["a contact hook that throws does not make its neighbour see the contact again"] = ThrowingContactHook,
        ["a main-thread action that throws is logged and the next one runs"] = ThrowingPostedAction,
        ["a click listener that throws is logged and the next listener runs"] = ThrowingClickListener,
        ["a contact whose collider was switched off earlier in the step is not delivered"] = TwoHitsInOneStep,
        ["a backend answer for a scene the player left does not act"] = AnswerAfterTheSceneWasLeft,
        ["a copy of a started object is created and started afresh"] = CopyOfAStartedObject,
        ["the services are disposed newest first, a failing one logged"] = ServicesDisposedAtExit,
        ["a fault inside the embedded backend is logged whole, once"] = EmbeddedFaultLogged,
        ["the ranking's visit counter at the top of its range triggers and resets"] = CounterAtTheTop,
        ["a plain saved password survives reads while the credential storage cannot keep it"] = PlainPasswordKept,
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Fault_is_gone(string fault) => Rows[fault]();

    /// <summary>
    /// The scene is built before this returns, so objects captured by the build delegate can be
    /// used straight afterwards.
    /// </summary>
    private static HeadlessHost Run(Action<Scene> build)
        => new HeadlessHost(new SceneRegistry().Add("Faults", build)).Start("Faults");

    /// <summary>
    /// Both bodies lie inside the rock's trigger box, which reaches from -1.5 to 1.5 on x, so both
    /// get a contact in the same step. Over five steps the neighbour must see the rock once only,
    /// even though the other hook threw.
    /// </summary>
    private static void ThrowingContactHook()
    {
        Recorder neighbour = null!;
        var game = Run(scene =>
        {
            var rock = Solid(scene, "rock", Vector3.Zero).Require<BoxCollider>();
            (rock.IsTrigger, rock.Size) = (true, new Vector3(3f, 1f, 1f));
            Body(scene, "faulty", new Vector3(-0.8f, 0f, 0f)).Add(new Thrower());
            neighbour = Body(scene, "neighbour", new Vector3(0.8f, 0f, 0f)).Add(new Recorder());
        });

        game.Step(5);

        Assert.Equal(["rock"], neighbour.Seen);
        Assert.Single(game.LogSink.At(LogLevel.Error), e => e.Contains("Thrower on 'faulty' failed in Contact", StringComparison.Ordinal));
    }

    /// <summary>
    /// The throwing action is queued first, so the second one runs only if draining goes on after
    /// the failure.
    /// </summary>
    private static void ThrowingPostedAction()
    {
        var game = Run(_ => { });
        var ran = false;
        game.Host.MainThread.Enqueue(() => throw new InvalidOperationException("faulty callback"));
        game.Host.MainThread.Enqueue(() => ran = true);

        game.Step();

        Assert.True(ran);
        Assert.Single(game.LogSink.At(LogLevel.Error), e => e.Contains("faulty callback", StringComparison.Ordinal));
    }

    private static void ThrowingClickListener()
    {
        Button button = null!;
        var game = Run(scene => button = scene.CreateObject("btn").Add(new Button { Rect = new RectF(0, 0, 200, 200) }));
        var ran = false;
        // Added ahead of the good listener, so that its exception would cut the list short if it
        // were not caught for each listener.
        button.OnClick.Add(() => throw new InvalidOperationException("faulty listener"));
        button.OnClick.Add(() => ran = true);

        // A click needs the press and the release in separate frames, both with the pointer inside
        // the 200 by 200 button.
        game.Host.Input.PointerPosition = new Vector2(100, 100);
        game.Host.Input.SetPointerHeld(true);
        game.Step();
        game.Host.Input.SetPointerHeld(false);
        game.Step();

        Assert.True(ran);
        Assert.Single(game.LogSink.At(LogLevel.Error), e => e.Contains("click listener of 'btn'", StringComparison.Ordinal) && e.Contains("faulty listener", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both meteors overlap the avatar from the start, so the step finds two contacts. Whichever is
    /// delivered first switches the collider off, and the other must then be dropped, leaving one
    /// hit.
    /// </summary>
    private static void TwoHitsInOneStep()
    {
        Avatar avatar = null!;
        var game = Run(scene =>
        {
            avatar = Body(scene, "avatar", Vector3.Zero).Add(new Avatar());
            Body(scene, "meteor1", new Vector3(0.2f, 0f, 0f));
            Body(scene, "meteor2", new Vector3(-0.2f, 0f, 0f));
        });

        game.Step(3);

        Assert.Equal(1, avatar.Hits);
    }

    private static void AnswerAfterTheSceneWasLeft()
    {
        var game = new TestGame();
        game.Prefs.SetString(PreferenceKeys.Language, LanguageCodes.English);
        game.Start(SceneNames.Register);
        game.Get<Register>(nameof(Register)).OnClickLogin();
        // The login call is still unanswered here; the frame that follows completes the change of
        // scene before the answer is given.
        game.Headless.Host.Scenes.LoadScene(SceneNames.Game);
        game.Step();

        Assert.Single(game.Backend.CallsTo("LoginWithEmail")).Succeed(new LoginResult("player-1"));
        // The first frame runs the queued answer, and the second gives any scene load it asked for
        // time to show.
        game.Step(2);

        Assert.Equal(SceneNames.Game, game.Headless.Scene.Name);
    }

    /// <summary>
    /// The copy takes over the template's counts of 1 and 1, and its own creation and start raise
    /// them to 2 and 2. A copy that also inherited the started state would stay at 2 and 1.
    /// </summary>
    private static void CopyOfAStartedObject()
    {
        SceneObject template = null!;
        var game = Run(scene => template = scene.CreateObject("template").Add(new Counter()).Owner);
        game.Step();
        Assert.Equal((1, 1), (template.Require<Counter>().Created, template.Require<Counter>().Started));

        var copy = game.Host.Instantiate(template, Vector3.One).Require<Counter>();
        game.Step();

        Assert.Equal((2, 2), (copy.Created, copy.Started));
    }

    private static void ServicesDisposedAtExit()
    {
        var closed = new List<string>();
        // Registration order is what is under test: the backend, added last, must close first, and
        // the failure in the middle must not keep the preferences from closing.
        var services = new ServiceRegistry()
            .Add(new Closing("prefs", closed))
            .Add(new FaultyClosing())
            .Add<IBackendClient>(new ClosingBackend(closed));
        var game = new HeadlessHost(new SceneRegistry().Add("Faults", _ => { }), services: services).Start("Faults");

        game.Dispose();
        // A second disposal must do nothing, or the list would hold each name twice and the error
        // would be logged again.
        game.Dispose();

        Assert.Equal(["backend", "prefs"], closed);
        Assert.Single(game.LogSink.At(LogLevel.Error), e => e.Contains("Closing FaultyClosing", StringComparison.Ordinal));
    }

    /// <summary>
    /// Registration asks the broken clock for the time and fails inside the client. The caller gets
    /// only a general error code, while the log must hold the exception's text and its stack trace
    /// in a single entry.
    /// </summary>
    private static void EmbeddedFaultLogged()
    {
        var folder = Directory.CreateTempSubdirectory("vumo-faults-");
        try
        {
            var sink = new MemoryLogSink();
            var queue = new Engine.Threading.MainThreadQueue();
            // The using block ends before the log is read and the folder deleted, so the client
            // has closed its database by then.
            using (var client = new EmbeddedBackendClient(Path.Combine(folder.FullName, "b.db"), queue, new BrokenClock(), new DebugLog(sink)) { TitleId = BackendTitle.Configured })
            {
                BackendError? error = null;
                client.RegisterUser(new RegisterUserRequest { Username = "marta", Email = "marta@example.org", Password = "correct-horse-42" }, _ => { }, e => error = e);
                // The answer comes from a worker thread and only waits in the queue; Drain runs
                // the callback on this thread, which is why error can be read right after it.
                Assert.True(SpinWait.SpinUntil(() => queue.Count > 0, BackendWaits.Limit));
                queue.Drain();
                Assert.Equal("internal_error", error?.ErrorCode);
            }

            var logged = Assert.Single(sink.Entries, e => e.Level == LogLevel.Error);
            Assert.Contains(nameof(BrokenClock), logged.Message, StringComparison.Ordinal);
            // Stack trace lines contain this word, so it tells a whole exception from a bare
            // message.
            Assert.Contains(" at ", logged.Message, StringComparison.Ordinal);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Adding one to int.MaxValue without a check wraps to -2147483648, which would show up as a
    /// minus sign in the logged counter. The visit must instead trigger the request and leave the
    /// stored counter at 0.
    /// </summary>
    private static void CounterAtTheTop()
    {
        var game = new TestGame();
        game.Prefs.SetInt(PreferenceKeys.ContaInterstitial, int.MaxValue);
        game.Start(SceneNames.Leaderboard);
        game.Step();

        Assert.Contains("Interstitial Request", game.Headless.LogSink.Messages);
        Assert.DoesNotContain(game.Headless.LogSink.Messages, m => m.Contains("contaInterstitial: -", StringComparison.Ordinal));
        Assert.Equal(0, game.Prefs.GetInt(PreferenceKeys.ContaInterstitial));
    }

    private static void PlainPasswordKept()
    {
        var prefs = new InMemoryPreferenceStore();
        prefs.SetString(PreferenceKeys.MasterPass, "correct-horse-42");
        // A storage that does not outlast the run must not cause the plain copy in the preferences
        // to be removed, as the password would then be lost at exit.
        var thisRun = new InMemoryCredentialStorage { IsPersistent = false };

        // The menu, the profile and the combined controller each read it in one run.
        for (var read = 0; read < 3; read++)
        {
            Assert.Equal("correct-horse-42", SavedPassword.Read(prefs, thisRun));
        }

        // A fresh storage stands for the next launch: it holds nothing from the earlier reads, so
        // the password can only come from the preferences.
        Assert.Equal("correct-horse-42", SavedPassword.Read(prefs, new InMemoryCredentialStorage()));
    }

    /// <summary>
    /// Has a collider but no rigid body; Body adds one for the objects that are to receive
    /// contacts.
    /// </summary>
    private static SceneObject Solid(Scene scene, string name, Vector3 at)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = at;
        o.Add(new BoxCollider());
        return o;
    }

    private static SceneObject Body(Scene scene, string name, Vector3 at)
    {
        var o = Solid(scene, name, at);
        // Without gravity the bodies stay where they were placed, so the overlaps do not depend on
        // how many steps run.
        o.Add(new RigidBody { UseGravity = false });
        return o;
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnContact(Contact contact) => throw new InvalidOperationException("faulty contact hook");
    }

    private sealed class Recorder : Behaviour
    {
        public List<string> Seen { get; } = [];

        /// <summary>
        /// Keeps one entry for each delivery, so a contact reported twice shows as a repeated name.
        /// </summary>
        protected override void OnContact(Contact contact) => Seen.Add(contact.Other.Name);
    }

    // Reacts to its first hit and switches its collider off, as the player's avatar does.
    private sealed class Avatar : Behaviour
    {
        public int Hits { get; private set; }

        protected override void OnContact(Contact contact)
        {
            Hits++;
            Owner.Require<BoxCollider>().Enabled = false;
        }
    }

    /// <summary>
    /// The counts only ever go up and are not reset on creation, which lets a copy's numbers show
    /// both what it inherited and what ran again.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Created;
        public int Started;

        protected override void OnCreated() => Created++;

        protected override void OnStart() => Started++;
    }

    /// <summary>
    /// Services share one list, so the order of its entries is the order of disposal.
    /// </summary>
    private sealed class Closing(string name, List<string> closed) : IDisposable
    {
        public void Dispose() => closed.Add(name);
    }

    private sealed class FaultyClosing : IDisposable
    {
        public void Dispose() => throw new IOException("disk gone");
    }

    /// <summary>
    /// Only its disposal matters: the requests drop their callbacks, so a caller gets neither
    /// success nor failure.
    /// </summary>
    private sealed class ClosingBackend(List<string> closed) : IBackendClient, IDisposable
    {
        public bool IsLoggedIn => false;

        public string TitleId { get; set; } = "";

        public void Dispose() => closed.Add("backend");

        public void LoginWithEmail(LoginWithEmailRequest request, Action<LoginResult> onSuccess, Action<BackendError> onFailure) { }

        public void RegisterUser(RegisterUserRequest request, Action<RegisterUserResult> onSuccess, Action<BackendError> onFailure) { }

        public void UpdateDisplayName(UpdateDisplayNameRequest request, Action<UpdateDisplayNameResult> onSuccess, Action<BackendError> onFailure) { }

        public void AddOrUpdateContactEmail(AddOrUpdateContactEmailRequest request, Action<AddOrUpdateContactEmailResult> onSuccess, Action<BackendError> onFailure) { }

        public void GetPlayerStatistics(GetPlayerStatisticsRequest request, Action<GetPlayerStatisticsResult> onSuccess, Action<BackendError> onFailure) { }

        public void ExecuteServerFunction(ExecuteServerFunctionRequest request, Action<ExecuteServerFunctionResult> onSuccess, Action<BackendError> onFailure) { }

        public void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult> onSuccess, Action<BackendError> onFailure) { }

        public void GetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest request, Action<GetLeaderboardAroundPlayerResult> onSuccess, Action<BackendError> onFailure) { }

        public void RequestGameTicket(RequestGameTicketRequest request, Action<GameTicket> onSuccess, Action<BackendError> onFailure) { }

        public void Logout(LogoutRequest request, Action<LogoutResult> onSuccess, Action<BackendError> onFailure) { }

        public string SerializeJson(object? value) => "";
    }

    private sealed class BrokenClock : TimeProvider
    {
        /// <summary>
        /// The class name is part of the message because the log check searches for it.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => throw new InvalidOperationException(nameof(BrokenClock) + " cannot tell the time");
    }
}
