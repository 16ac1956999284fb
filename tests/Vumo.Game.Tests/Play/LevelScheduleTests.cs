/*
 * Checks the timed level table of the meteor field: label, level-up sound, spawner points and
 * direction buttons. Field builds the scene around one generadorMeteoritos, and its StepTo moves
 * the timer to a chosen second in a single frame, so a test can land inside a row, on a bound or
 * past a whole row. The Levels table feeds the test of single rows and also gives the expected
 * order for the play-through. Sounds depend on flagSonido, which carries over from row to row, so
 * the path taken to a level matters as well as the time.
 */
using Vumo.Engine.Audio;
using Vumo.Engine.Hosting;
using Vumo.Engine.Scenes;
using Vumo.Engine.UI;
using Vumo.Game.Play;

namespace Vumo.Game.Tests.Play;

/// <summary>The meteor field on its own: status label, sixteen bare points, two buttons.</summary>
public class LevelScheduleTests
{
    private sealed class Field
    {
        public Field()
        {
            Headless = new HeadlessHost(new SceneRegistry().Add("Field", Build)).Start("Field");
        }

        public HeadlessHost Headless { get; }

        public generadorMeteoritos Schedule => Headless.Find("MeteorField").Require<generadorMeteoritos>();

        /// <summary>
        /// Point n sits at index n - 1, so generador12 is read as PointsActive[11].
        /// </summary>
        public IReadOnlyList<bool> PointsActive => [.. Enumerable.Range(1, 16).Select(n => Headless.Find($"generador{n}").ActiveSelf)];

        /// <summary>Level-ups heard: each sounds now and again a second later, and every test lets the second play happen.</summary>
        public int LevelUpPlays => Headless.Audio.Events.Count(e => e.Clip == "levelup" && e.Kind == AudioEventKind.Play) / 2;

        /// <summary>Runs one frame that ends with the timer at <paramref name="seconds"/>.</summary>
        public void StepTo(float seconds) => Headless.Step(1, seconds - Schedule.contador);

        private static void Build(Scene scene)
        {
            var status = scene.CreateObject("txtGameOver").Add(new TextLabel { Text = PlayStatus.Running });
            // Points 1 to 12 start switched on and 13 to 16 off, so a test can see the first level
            // switch points off.
            var points = Enumerable.Range(1, 16).Select(n => scene.CreateObject($"generador{n}", active: n <= 12)).ToArray();
            var field = new generadorMeteoritos
            {
                btnDcha = scene.CreateObject("btnDcha"),
                btnIzqda = scene.CreateObject("btnIzqda"),
                txtGameOver = status,
                Marcador = scene.CreateObject("Marcador").Add(new RichTextLabel()),
                txtLevel = scene.CreateObject("txtLevel").Add(new RichTextLabel { Text = "GET READY!" }),
            };
            var o = scene.CreateObject("MeteorField");
            o.Add(field);
            // The source goes on the same object as the field, and has to be assigned before the
            // scene's first frame can play it.
            field.Upgrade = o.Add(new AudioSource { Clip = new AudioClip("levelup") });
            var f = field;
            (f.generador1, f.generador2, f.generador3, f.generador4, f.generador5, f.generador6, f.generador7, f.generador8) =
                (points[0], points[1], points[2], points[3], points[4], points[5], points[6], points[7]);
            (f.generador9, f.generador10, f.generador11, f.generador12, f.generador13, f.generador14, f.generador15, f.generador16) =
                (points[8], points[9], points[10], points[11], points[12], points[13], points[14], points[15]);
        }
    }

    // The level table as the game must have it, written out here rather than read from the code under test.
    public static TheoryData<float, float, string, int, int> Levels => new()
    {
        { 2f, 5f, "LEVEL: BORING", 0, 2 },
        { 10f, 20f, "LEVEL: BABY", 1, 3 },
        { 20f, 30f, "LEVEL: LOLLYPOP", 0, 0 },
        { 30f, 40f, "LEVEL: PUPPY", 1, 4 },
        { 40f, 50f, "LEVEL: NOOB", 0, 0 },
        { 50f, 60f, "LEVEL: ROOKEY", 1, 0 },
        { 60f, 70f, "LEVEL: NOT BAD", 0, 5 },
        { 70f, 80f, "LEVEL: TIGER", 1, 0 },
        { 80f, 90f, "LEVEL: LION", 0, 0 },
        { 90f, 100f, "LEVEL: SPARTAN", 1, 6 },
        { 100f, 110f, "LEVEL: CHAOS", 0, 0 },
        { 110f, 120f, "LEVEL: DEVIL", 1, 0 },
        { 120f, 130f, "LEVEL: HERO", 0, 0 },
        { 130f, 140f, "LEVEL: DRAGON", 1, 0 },
        { 140f, 150f, "LEVEL: CARNAGE", 0, 0 },
        { 150f, 160f, "LEVEL: APOCALYPSE", 1, 7 },
        { 160f, 170f, "LEVEL: HELL", 0, 0 },
        { 170f, 180f, "LEVEL: GOD", 1, 0 },
        { 180f, 190f, "LEVEL: XTREME", 0, 0 },
        { 190f, 200f, "LEVEL: FEAT", 1, 8 },
        { 200f, 220f, "LEVEL: LEGEND", 0, 0 },
        { 220f, 240f, "LEVEL: UNBELIEVABLE", 1, 0 },
        { 240f, 260f, "LEVEL: ABSURD", 0, 0 },
        { 260f, 280f, "LEVEL: INSANE", 1, 0 },
        { 280f, 300f, "LEVEL: CRAZY", 0, 0 },
        { 300f, 350f, "LEVEL: IMPOSSIBLE", 1, 0 },
        { 350f, float.PositiveInfinity, "LEVEL: WTF???!!!", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_row_applies_on_its_own_inside_its_open_interval(float lower, float upper, string label, int soundValue, int activates)
    {
        var field = new Field();
        // Takes the middle of the row, 3.5 for the row from 2 to 5; the last row has no upper end,
        // so 355 is used.
        var inside = float.IsInfinity(upper) ? lower + 5f : (lower + upper) / 2f;
        // A row sounds only if the latch holds that row's value, and then flips it. Setting it
        // here stands in for the rows that would have come before.
        field.Schedule.flagSonido = soundValue;

        // At its lower bound exactly (the upper bound of the row before) no row applies yet.
        field.StepTo(lower);
        // Both ends of a row are open: at exactly 20 neither the row ending there nor the one
        // starting there matches, so the starting text remains.
        Assert.Equal("GET READY!", field.Schedule.txtLevel.Text);

        field.StepTo(inside);

        Assert.Equal(label, field.Schedule.txtLevel.Text);
        Assert.Equal(1, field.LevelUpPlays);
        Assert.Equal(1 - soundValue, field.Schedule.flagSonido);
        // Zero means the row switches no point on; other values are point numbers counted from 1,
        // hence the index one lower.
        if (activates > 0)
        {
            Assert.True(field.PointsActive[activates - 1]);
        }
    }

    [Fact]
    public void Playing_through_every_level_in_order_shows_each_label_and_sounds_once_per_level()
    {
        var field = new Field();
        var seen = new List<string>();
        // Steps of 0.05 are far shorter than the narrowest row, 3 seconds, so no row is jumped and
        // the latch alternates as the table expects.
        while (field.Schedule.contador < 400f)
        {
            field.Headless.Step(1, 0.05f);
            var label = field.Schedule.txtLevel.Text;
            // Adds a label only when it differs from the last one seen, and leaves out the
            // starting text, so the list holds one entry per change.
            if (seen.Count == 0 ? label != "GET READY!" : seen[^1] != label)
            {
                seen.Add(label);
            }
        }

        Assert.Equal(Levels.Select(row => (string)row[2]), seen);
        // The sound values in the table alternate 0, 1, 0 through its 27 rows, so each row finds
        // the latch as the row before left it.
        Assert.Equal(27, field.LevelUpPlays);
        // Point 1 is on from the start and the rows switch on 2 to 8 one after another; none
        // switches on 9 to 16.
        Assert.Equal([true, true, true, true, true, true, true, true, false, false, false, false, false, false, false, false], field.PointsActive);
    }

    [Theory]
    [InlineData(1.9f)]
    [InlineData(2f)]
    public void Nothing_changes_until_the_timer_passes_two_seconds(float seconds)
    {
        var field = new Field();
        field.StepTo(seconds);

        Assert.Equal("GET READY!", field.Schedule.txtLevel.Text);
        Assert.Equal(0, field.LevelUpPlays);
        // Point 12 starts switched on and the first level switches it off, so finding it on shows
        // that level has not applied yet.
        Assert.True(field.PointsActive[11]);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(7.5f)]
    [InlineData(10f)]
    public void Gaps_and_exact_bounds_keep_the_previous_label(float seconds)
    {
        var field = new Field();
        // Enters the first level before moving on, so there is a label to keep: 5 is its upper
        // bound, 7.5 lies in the gap and 10 is the next row's lower bound.
        field.StepTo(3f);
        field.StepTo(seconds);

        Assert.Equal("LEVEL: BORING", field.Schedule.txtLevel.Text);
        Assert.Equal(1, field.LevelUpPlays);
    }

    [Fact]
    public void The_first_level_switches_the_second_point_on_and_points_three_to_sixteen_off()
    {
        var field = new Field();
        field.StepTo(2.5f);

        Assert.Equal([true, true, .. Enumerable.Repeat(false, 14)], field.PointsActive);
    }

    [Fact]
    public void A_frame_that_jumps_a_row_skips_its_label_and_the_next_row_stays_silent()
    {
        var field = new Field();
        field.StepTo(3f);   // BORING sounds, latch 1
        field.StepTo(25f);  // BABY jumped: LOLLYPOP wants latch 0 and stays silent
        Assert.Equal("LEVEL: LOLLYPOP", field.Schedule.txtLevel.Text);
        Assert.Equal(1, field.LevelUpPlays);

        // A silent row leaves the latch alone, so it is still 1 from the first level and matches
        // this row.
        field.StepTo(35f);  // PUPPY wants latch 1 and sounds
        Assert.Equal("LEVEL: PUPPY", field.Schedule.txtLevel.Text);
        Assert.Equal(2, field.LevelUpPlays);
    }

    [Fact]
    public void After_three_hundred_and_fifty_seconds_the_label_stays_and_no_sound_repeats()
    {
        var field = new Field();
        // The last row sounds on 0 and leaves 1 behind. The 600 steps then add 300 seconds inside
        // that row, where the latch no longer matches.
        field.Schedule.flagSonido = 0;
        field.StepTo(351f);
        field.Headless.Step(600, 0.5f);

        Assert.Equal("LEVEL: WTF???!!!", field.Schedule.txtLevel.Text);
        Assert.Equal(1, field.LevelUpPlays);
    }

    [Theory]
    [InlineData(PlayStatus.Hit, false)]
    [InlineData(PlayStatus.Over, true)]
    public void The_direction_buttons_are_hidden_in_every_frame_that_reads_a_hit(string status, bool stayVisible)
    {
        var field = new Field();
        field.Headless.Step(10);
        field.Schedule.txtGameOver.Text = status;
        var timer = field.Schedule.contador;

        for (var frame = 0; frame < 3; frame++)
        {
            // Switching the buttons on again before each step shows that a hit hides them in every
            // frame, not only in the one where the status changes.
            field.Headless.Find("btnDcha").SetActive(true);
            field.Headless.Find("btnIzqda").SetActive(true);
            field.Headless.Step();
            Assert.Equal(stayVisible, field.Headless.Find("btnDcha").ActiveSelf);
            Assert.Equal(stayVisible, field.Headless.Find("btnIzqda").ActiveSelf);
        }

        // The timer stands still under both statuses, although only a hit hides the buttons.
        Assert.Equal(timer, field.Schedule.contador);
    }
}
