using Zelvor.Game;

namespace Zelvor.Desktop.Tests.Integration;

/// <summary>Starting without the internet: the player is told, and plays with the tuning kept from before.</summary>
public sealed class OfflineStartTests
{
    private const string Dialog = "dialog: \"Error\" \"Internet not accessible\"";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Offline_start_up_tells_the_player_then_opens_level_1_with_the_cached_tuning(bool pressOk)
    {
        using var game = new PlayedGame(offline: true, stored: s => s.SetInt("player_acc", 1500));

        Assert.True(game.RunUntilLine(Dialog, 12), string.Join("\n", game.Lines));
        Assert.Equal(0, game.Scene);
        if (pressOk) Assert.True(game.Press("Ok"));

        // Ok goes on at once; left alone, the dialog's time limit does the same
        Assert.True(game.RunUntil(() => game.InLevel(1), pressOk ? 1 : 6), $"scene {game.Scene}");
        game.Run(0.5f);
        Assert.Equal(1, game.Count(Dialog));
        Assert.Equal(1500, PlayerRocketController.Instance.acc);
        Assert.Equal(1500, game.Stored().GetInt("player_acc", 0));
    }
}
