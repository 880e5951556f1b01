/*
 * Checks that the sound manager applies and stores its mute switches, keeps one music piece going
 * through level loads and varies pitch and volume for collision hits. Each test calls Start, which
 * loads scene 0 with a sound manager in it, and then reads what the silent backend recorded.
 * Stored preferences must be written before Start, because they are read as the manager starts.
 */
using Zelvor.Engine;
using Zelvor.Game.Scenes;

namespace Zelvor.Game.Tests.UI;

public class SoundTests : IDisposable
{
    private readonly MenuFixture _f = new();
    public void Dispose() => _f.Dispose();

    private SilentAudioBackend Backend => (SilentAudioBackend)AudioSystem.Current.Backend;

    private SoundManager Start()
    {
        // The builder for scene 0 must be in place before Load(0) uses it, and a frame runs before
        // the instance is handed out.
        _f.Game.Scene(0, _ => StartupScene.AddSoundManager());
        _f.Game.Load(0);
        _f.Game.Frames(1);
        return SoundManager.Instance;
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("True", true)]
    [InlineData("False", false)]
    public void Stored_mute_switches_are_applied_at_start_without_writing_anything(string? stored, bool muted)
    {
        // With null both keys stay absent, so the HasKey check below shows that starting up writes
        // no default.
        if (stored is not null)
        {
            _f.Prefs.SetString("music_muted", stored);
            _f.Prefs.SetString("sound_muted", stored);
        }
        var sound = Start();
        Assert.Equal(muted, sound.MusicMuted);
        Assert.Equal(muted, sound.SoundMuted);
        Assert.Equal(muted, sound.BGM_AudioSource!.Mute);
        Assert.Equal(muted, sound.SFX_AudioSource!.Mute);
        Assert.Equal(stored is not null, _f.Prefs.HasKey("music_muted"));
        // "TRUE" must still read "TRUE" here; a value written back from the bool would read
        // "True".
        Assert.Equal(stored ?? "absent", _f.Prefs.GetString("sound_muted", "absent"));
    }

    [Fact]
    public void Music_loops_from_the_start_and_keeps_playing_through_level_loads()
    {
        var sound = Start();
        _f.Load(1);
        _f.Load(2);
        var music = Assert.Single(Backend.Plays, p => p.Clip == StartupScene.Music);
        Assert.True(music.Loop && !music.OneShot);
        Assert.True(sound.BGM_AudioSource!.IsPlaying);
        Assert.Same(sound, SoundManager.Instance);
        // Switching mute on and off stores "False" and must not begin the piece a second time.
        sound.MusicMuted = true;
        sound.MusicMuted = false;
        Assert.Equal("False", _f.Prefs.GetString("music_muted", ""));
        Assert.Single(Backend.Plays, p => p.Clip == StartupScene.Music);
    }

    [Fact]
    public void Collisions_draw_their_own_pitch_and_volume_and_the_other_sounds_play_flat()
    {
        var sound = Start();
        sound.SoundMuted = true;
        // A fixed seed makes the two pairs of draws repeatable, so the NotEqual checks below
        // cannot fail by chance.
        GameRandom.Seed(7);
        Backend.Clear();
        sound.PlayPlayerCollision();
        sound.PlayPlayerCollision();
        sound.PlayButtonClick();
        sound.PlayButtonStartLevel();
        sound.PlayPlayerExplosion();
        sound.PlaySuccessLevel();

        var plays = Backend.Plays;
        Assert.Equal(["playerCollision", "playerCollision", "buttonClick", "startLevel", "playerExplosion", "endLevel"], plays.Select(p => p.Clip));
        Assert.All(plays, p => Assert.True(p.OneShot && p.Muted && p.Source == "Effects"));
        foreach (var hit in plays.Take(2))
        {
            Assert.InRange(hit.Pitch, 0.7f, 1.1f);
            Assert.InRange(hit.Volume, 0.5f, 0.8f);
        }
        Assert.NotEqual(plays[0].Pitch, plays[1].Pitch);
        Assert.NotEqual(plays[0].Volume, plays[1].Volume);
        Assert.All(plays.Skip(2), p => Assert.True(p.Pitch == 1f && p.Volume == 0.5f));
        Assert.Equal(1f, sound.SFX_AudioSource!.Pitch);
    }

    [Fact]
    public void Level_button_press_plays_the_click()
    {
        Start();
        _f.Load(1);
        // Cleared before both presses, so the one expected click covers "Levels" and "01"
        // together.
        Backend.Clear();
        _f.Press("Levels");
        _f.Settle();
        _f.Press("01");
        Assert.Equal(1, Backend.CountOf("buttonClick"));
    }
}
