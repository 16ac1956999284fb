using Vumo.Engine;
using Vumo.Game.Navigation;
using Vumo.Game.Services.Backend;

namespace Vumo.Game.Online.Tickets;

/// <summary>
/// Starts a game. A logged-in player's game is ranked: the launcher first asks the service for the
/// game's ticket (its seed and id) and loads the play scene with it. Without a login, or when no
/// ticket comes within <see cref="TicketWaitSeconds"/> (no network, a slow service), the game starts
/// at once unranked, on a seed of its own. A second press while a ticket is on its way does nothing.
/// </summary>
public sealed class GameLauncher : VumoBehaviour
{
    /// <summary>How long a start waits for the service's ticket before it plays unranked.</summary>
    public const float TicketWaitSeconds = 4f;

    /// <summary>The name of the object that carries the launcher in a scene.</summary>
    public const string ObjectName = "GameLauncher";

    private float _waited = -1f;
    private GameTicketMode _mode;
    private int _request;
    private string _scene = SceneNames.Game;

    /// <summary>True while a start waits for its ticket.</summary>
    public bool IsWaiting => _waited >= 0f;

    /// <summary>The launcher of the scene now shown, made there on first use.</summary>
    public static GameLauncher In(GameContext host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var scene = host.ActiveScene ?? throw new InvalidOperationException("No scene is shown.");
        return scene.Find(ObjectName)?.Get<GameLauncher>() ?? scene.CreateObject(ObjectName).Add(new GameLauncher());
    }

    /// <summary>
    /// Starts a game of <paramref name="mode"/> in the play scene (<paramref name="scene"/>, by
    /// default "Game"): ranked on the service's ticket when it can be, otherwise unranked.
    /// </summary>
    public void Play(GameTicketMode mode = GameTicketMode.Normal, string? scene = null)
    {
        _scene = scene ?? SceneNames.Game;
        if (IsWaiting)
        {
            return;
        }

        if (Host.Services.TryGet<IBackendClient>() is null || !Backend.IsLoggedIn)
        {
            Begin(null, mode);
            return;
        }

        (_waited, _mode) = (0f, mode);
        var request = ++_request;
        Backend.RequestGameTicket(
            new RequestGameTicketRequest { Mode = mode },
            ticket =>
            {
                if (request == _request && IsWaiting)
                {
                    Begin(ticket, mode);
                }
            },
            error =>
            {
                if (request == _request && IsWaiting)
                {
                    Debug.LogWarning(error.GenerateErrorReport());
                    Begin(null, mode);
                }
            });
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (!IsWaiting)
        {
            return;
        }

        _waited += Time.UnscaledDeltaTime;
        if (_waited >= TicketWaitSeconds)
        {
            Debug.LogWarning("No game ticket came in time: the game starts unranked.");
            Begin(null, _mode);
        }
    }

    private void Begin(GameTicket? ticket, GameTicketMode mode)
    {
        _waited = -1f;
        _request++;
        if (ticket is not null)
        {
            GameTicketDesk.Of(Host.Services).Hand(ticket, mode);
        }

        SceneManager.LoadScene(_scene);
    }
}
