using System.Numerics;

namespace Zelvor.Game.Tests.Flight;

public class GhostPathTests
{
    // samples at 0, 0.1 and 0.2 s; between the last two the endless course wrapped the rocket 60 units down
    private static readonly GhostPath Path = new(
        [0f, 0.1f, 0.2f],
        [new Vector2(0, 5), new Vector2(1, 7), new Vector2(1, -53)],
        [0f, 30f, 40f]);

    [Theory]
    [InlineData(-1f, 0f, 5f, 0f)]      // before the launch: on the pad
    [InlineData(0.05f, 0.5f, 6f, 15f)] // between two samples: the straight line
    [InlineData(0.14f, 1f, 7f, 30f)]   // a jump is not flown across: held at its start …
    [InlineData(0.2f, 1f, -53f, 40f)]  // … then at its end
    [InlineData(9f, 1f, -53f, 40f)]    // after the end: where it ended
    public void A_ghost_is_where_its_flight_was_at_that_time(float t, float x, float y, float rotation)
    {
        Path.At(t, out var p, out float r);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
        Assert.Equal(rotation, r, 3);
    }

    [Fact]
    public void Times_that_fall_back_are_not_a_path()
    {
        Assert.Throws<ArgumentException>(() => new GhostPath([0f, 0.2f, 0.1f], new Vector2[3], new float[3]));
    }
}
