using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game;

/// <summary>The music and effects channels, their mute switches (kept in the store) and the game's sounds.</summary>
public sealed class SoundManager : PersistentSingleton<SoundManager>
{
    public float minPitch = 0.7f;
    public float maxPitch = 1.1f;
    public float minVolume = 0.5f;
    public float maxVolume = 0.8f;

    private bool _musicMuted;
    private bool _soundMuted;
    private bool _loaded;

    public bool MusicMuted
    {
        get { EnsureLoaded(); return _musicMuted; }
        set
        {
            EnsureLoaded();
            _musicMuted = value;
            PlayerData.SetSetting(PlayerData.MusicMutedKey, value);
        }
    }

    public bool SoundMuted
    {
        get { EnsureLoaded(); return _soundMuted; }
        set
        {
            EnsureLoaded();
            _soundMuted = value;
            PlayerData.SetSetting(PlayerData.SoundMutedKey, value);
        }
    }

    protected override void OnFirstActivation() => EnsureLoaded();

    // read on first activation, or earlier if someone asks first (a menu may activate before us)
    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _musicMuted = PlayerData.ParseBool(Preferences.GetString(PlayerData.MusicMutedKey, "false"));
        _soundMuted = PlayerData.ParseBool(Preferences.GetString(PlayerData.SoundMutedKey, "false"));
    }

    public void PlayPlayerCollision() { }
    public void PlayButtonStartLevel() { }
    public void PlayButtonClick() { }
    public void PlayPlayerExplosion() { }
    public void PlaySuccessLevel() { }
}
