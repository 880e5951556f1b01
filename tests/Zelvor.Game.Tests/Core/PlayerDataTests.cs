/*
 * Checks how progress and settings are keyed, defaulted and stored, by writing through Preferences
 * and reading through PlayerData or the other way round. Preferences is static, so each test case
 * runs on its own TestGame, which xUnit creates with a new class instance and Dispose ends.
 */
using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game.Tests.Core;

public class PlayerDataTests : IDisposable
{
    private readonly TestGame _game = new();
    public void Dispose() => _game.Dispose();

    [Fact]
    public void Fresh_install_reads_every_default()
    {
        Assert.Equal(0, Preferences.GetInt(PlayerData.PlayerDeathsKey, 0));
        Assert.False(PlayerData.IsLevelLocked(1));
        for (int n = 2; n <= PlayerData.EndlessLevel; n++) Assert.True(PlayerData.IsLevelLocked(n));
        Assert.False(PlayerData.GetBool(PlayerData.MusicMutedKey, "false"));
        Assert.True(PlayerData.GetBool(PlayerData.SendScoreKey, "true"));
        Assert.Equal([10, 8, 3, 360, 1000, 2000, 1200, 30, 5, 5], PlayerData.RemoteDefaults.Select(d => d.Default));
        // Reading must not write: after the reads above the store is still empty, so a default is
        // handed back without being saved.
        Assert.Equal(0, _game.Prefs.Count);
    }

    [Theory]
    [InlineData(3, "max_points_3", "03_locked")]
    [InlineData(12, "max_points_12", "12_locked")]
    [InlineData(51, "max_points_51", "51_locked")]
    public void Keys_embed_the_level_padded_for_locks_only(int level, string record, string lockKey)
    {
        Assert.Equal(record, PlayerData.RecordKey(level));
        Assert.Equal(lockKey, PlayerData.LockKey(level));
    }

    [Fact]
    public void Opening_the_next_level_writes_a_lower_case_flag_and_level_one_stays_open()
    {
        PlayerData.OpenLevel(10);
        PlayerData.OpenLevel(51);
        Assert.Equal("false", Preferences.GetString("10_locked", "true"));
        Assert.Equal("false", Preferences.GetString("51_locked", "true"));
        // Even a stored "true" for level 1 has to be ignored, or the player could be left with no
        // level to start.
        Preferences.SetString("01_locked", "true");
        Assert.False(PlayerData.IsLevelLocked(1));
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData("true", true)]
    [InlineData(" TRUE ", true)]
    [InlineData("False", false)]
    [InlineData("maybe", false)]
    public void Settings_read_back_case_insensitively(string stored, bool muted)
    {
        Preferences.SetString(PlayerData.MusicMutedKey, stored);
        Assert.Equal(muted, PlayerData.GetBool(PlayerData.MusicMutedKey, "false"));
    }

    [Fact]
    public void Settings_are_written_capitalised_and_skin_keys_come_from_template_names()
    {
        // Settings are stored as "True" while lock flags are stored as lower-case "false", so the
        // reader has to accept either spelling.
        PlayerData.SetSetting(PlayerData.MusicMutedKey, true);
        Assert.Equal("True", Preferences.GetString(PlayerData.MusicMutedKey, ""));
        // Only the number at the end of the template name goes into the key, so "Player7" gives 7.
        Assert.Equal("skin_enabled_7", PlayerData.SkinEnabledKey("Player7"));
    }
}
