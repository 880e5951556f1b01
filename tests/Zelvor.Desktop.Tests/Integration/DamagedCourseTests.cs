/*
 * Plays level 1 for ten seconds with a course file cut off in mid-JSON, expecting an error that
 * names the file and no death or restart counted.
 */
using Zelvor.Game;

namespace Zelvor.Desktop.Tests.Integration;

public sealed class DamagedCourseTests
{
    [Fact]
    public void A_damaged_course_tells_the_player_and_counts_nothing()
    {
        using var game = new PlayedGame(courses: Courses.Levels("{ \"version\": 1, \"pieces\": [ "));
        Assert.True(game.RunUntil(() => game.InLevel(1), 15), $"scene {game.Scene}");
        game.Run(10);

        Assert.Contains(game.Errors, l => l.Contains("level01.json", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Lines, l => l.Contains("DieAndRestart", StringComparison.Ordinal));
        Assert.Equal(0, game.Stored().GetInt("player_deaths", 0));
    }
}
