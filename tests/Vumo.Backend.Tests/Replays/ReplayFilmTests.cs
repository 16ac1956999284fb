/*
 * Parses the picture drawn from a recorded game to check its timing and shapes, and expects null
 * for bytes that hold no replay.
 */
using System.Xml.Linq;
using Vumo.Verification;

namespace Vumo.Backend.Tests.Replays;

/// <summary>A stored game drawn as an animated picture by the game's own rules.</summary>
public sealed class ReplayFilmTests
{
    private static readonly XNamespace Svg = "http://www.w3.org/2000/svg";

    [Fact]
    public void A_replay_is_drawn_with_the_avatar_moving_through_the_whole_game_and_the_meteors_it_met()
    {
        var game = ReplayServer.GameA;
        var film = ReplayFilm.Draw(game.File)!;

        var picture = XDocument.Parse(film).Root!;
        Assert.Equal(Svg + "svg", picture.Name);
        // The last rectangle in document order is taken as the avatar; SVG paints later elements
        // on top.
        var avatar = picture.Elements(Svg + "rect").Last().Element(Svg + "animate")!;
        var seconds = double.Parse(avatar.Attribute("dur")!.Value.TrimEnd('s'), System.Globalization.CultureInfo.InvariantCulture);
        // The score counts as milliseconds of play: 12000 would allow 11.5 to 13.5 seconds.
        Assert.InRange(seconds, (game.Score / 1000.0) - 0.5, (game.Score / 1000.0) + 1.5);
        // SVG requires one key time for each value.
        Assert.Equal(avatar.Attribute("values")!.Value.Split(';').Length, avatar.Attribute("keyTimes")!.Value.Split(';').Length);
        Assert.NotEmpty(picture.Elements(Svg + "circle"));
        Assert.DoesNotContain("<script", film, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4 })]
    public void A_file_that_is_no_replay_draws_nothing(byte[] file) => Assert.Null(ReplayFilm.Draw(file));
}
