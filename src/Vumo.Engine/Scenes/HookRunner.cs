using Vumo.Engine.Logging;
using Vumo.Engine.Physics;

namespace Vumo.Engine.Scenes;

/// <summary>The hooks the engine calls on a behaviour.</summary>
internal enum Hook
{
    Created,
    Enabled,
    Start,
    Update,
    Contact,
    Disabled,
    Destroyed,
}

/// <summary>
/// Calls game code for the engine. A fault in one hook, listener or posted action is logged and
/// the frame goes on, as a player would want: one faulty behaviour must not stop the others.
/// </summary>
internal sealed class HookRunner(DebugLog log)
{
    public void Run(Behaviour behaviour, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Created:
                    behaviour.OnCreated();
                    break;
                case Hook.Enabled:
                    behaviour.OnEnabled();
                    break;
                case Hook.Start:
                    behaviour.OnStart();
                    break;
                case Hook.Update:
                    behaviour.OnUpdate();
                    break;
                case Hook.Disabled:
                    behaviour.OnDisabled();
                    break;
                case Hook.Destroyed:
                    behaviour.OnDestroyed();
                    break;
            }
        }
        catch (Exception ex)
        {
            Failed(behaviour, hook, ex);
        }
    }

    public void RunContact(Behaviour behaviour, in Contact contact)
    {
        try
        {
            behaviour.OnContact(contact);
        }
        catch (Exception ex)
        {
            Failed(behaviour, Hook.Contact, ex);
        }
    }

    /// <summary>Logs a fault of game code the engine ran outside a hook (<paramref name="what"/> names it).</summary>
    public void Report(string what, Exception ex) => log.LogError($"{what} failed: {ex}");

    /// <summary>Logs a fault of an action posted to the main thread.</summary>
    public void ReportPosted(Exception ex) => Report("A main-thread action", ex);

    private void Failed(Behaviour behaviour, Hook hook, Exception ex)
        => log.LogError($"{behaviour.GetType().Name} on '{behaviour.Owner.Name}' failed in {hook}: {ex}");
}
