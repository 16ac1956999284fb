using Vumo.Engine.Audio;
using Vumo.Engine.Hosting;
using Vumo.Engine.Input;
using Vumo.Engine.Logging;
using Vumo.Engine.Physics;
using Vumo.Engine.Scenes;
using Vumo.Engine.Threading;
using Vumo.Engine.Timing;
using Vumo.Engine.UI;

namespace Vumo.Engine;

/// <summary>The parts of one game that its host makes and its context hands on to the components.</summary>
internal sealed record GameParts(
    FrameClock Time,
    InputState Input,
    DebugLog Log,
    ServiceRegistry Services,
    IRandomNumbers Random,
    MainThreadQueue MainThread,
    ObjectLifecycle Objects,
    IAudioOutput Audio,
    PhysicsWorld Physics,
    HookRunner Hooks,
    GameSwitches Switches,
    UiSystem Ui);
