namespace Vumo.Game.Play;

/// <summary>One level: the open interval of seconds it applies in, its label, its sound latch value and its generator-point changes.</summary>
/// <param name="Lower">The level applies while the timer is strictly above this.</param>
/// <param name="Upper">... and strictly below this.</param>
/// <param name="Label">The level label's text.</param>
/// <param name="SoundValue">The level-up sound plays when the latch holds this value.</param>
/// <param name="Activate">The number (2 to 8) of the generator point switched on, or 0.</param>
/// <param name="DeactivateFrom">The first generator point switched off (through the sixteenth), or 0.</param>
public readonly record struct Level(float Lower, float Upper, string Label, int SoundValue, int Activate = 0, int DeactivateFrom = 0);

/// <summary>The 27 levels, in order.</summary>
public static class LevelTable
{
    /// <summary>The rows. Odd rows sound on latch 0, even rows on latch 1, so entering them in order sounds once per level.</summary>
    public static IReadOnlyList<Level> Rows { get; } =
    [
        new(2, 5, "LEVEL: BORING", 0, Activate: 2, DeactivateFrom: 3),
        new(10, 20, "LEVEL: BABY", 1, Activate: 3),
        new(20, 30, "LEVEL: LOLLYPOP", 0),
        new(30, 40, "LEVEL: PUPPY", 1, Activate: 4),
        new(40, 50, "LEVEL: NOOB", 0),
        new(50, 60, "LEVEL: ROOKEY", 1),
        new(60, 70, "LEVEL: NOT BAD", 0, Activate: 5),
        new(70, 80, "LEVEL: TIGER", 1),
        new(80, 90, "LEVEL: LION", 0),
        new(90, 100, "LEVEL: SPARTAN", 1, Activate: 6),
        new(100, 110, "LEVEL: CHAOS", 0),
        new(110, 120, "LEVEL: DEVIL", 1),
        new(120, 130, "LEVEL: HERO", 0),
        new(130, 140, "LEVEL: DRAGON", 1),
        new(140, 150, "LEVEL: CARNAGE", 0),
        new(150, 160, "LEVEL: APOCALYPSE", 1, Activate: 7),
        new(160, 170, "LEVEL: HELL", 0),
        new(170, 180, "LEVEL: GOD", 1),
        new(180, 190, "LEVEL: XTREME", 0),
        new(190, 200, "LEVEL: FEAT", 1, Activate: 8),
        new(200, 220, "LEVEL: LEGEND", 0),
        new(220, 240, "LEVEL: UNBELIEVABLE", 1),
        new(240, 260, "LEVEL: ABSURD", 0),
        new(260, 280, "LEVEL: INSANE", 1),
        new(280, 300, "LEVEL: CRAZY", 0),
        new(300, 350, "LEVEL: IMPOSSIBLE", 1),
        new(350, float.PositiveInfinity, "LEVEL: WTF???!!!", 0),
    ];
}
