/*
 * Holds the two mute states and plays the game's sounds through one shared effects source. The
 * states are read from the store once, at first activation or at the first use of a mute property,
 * whichever comes first. From then on the fields answer reads, and each setter updates field,
 * source and store together.
 */
using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game;

/// <summary>
/// The music and effects channels, their mute switches (written through to the store) and the game's
/// five sounds, played as overlapping one-shots on the effects channel.
/// </summary>
public sealed class SoundManager : PersistentSingleton<SoundManager>
{
    /// <summary>
    /// These four bounds vary the collision sound only; the other effects use pitch 1 and volume
    /// 0.5.
    /// </summary>
    public float minPitch = 0.7f;
    public float maxPitch = 1.1f;
    public float minVolume = 0.5f;
    public float maxVolume = 0.8f;
    internal AudioClip? buttonClickAC;
    internal AudioClip? startLevelAC;
    internal AudioClip? EndLevel;
    internal AudioClip? playerCollisionAC;
    internal AudioClip? playerExplosionAC;
    internal AudioSource? BGM_AudioSource;
    internal AudioSource? SFX_AudioSource;

    private bool _musicMuted;
    private bool _soundMuted;
    private bool _loaded;

    public bool MusicMuted
    {
        get { EnsureLoaded(); return _musicMuted; }
        set
        {
            // Load before changing, so that a first activation coming later finds the work done
            // and does not read the store again.
            EnsureLoaded();
            _musicMuted = value;
            if (BGM_AudioSource != null) BGM_AudioSource.Mute = value;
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
            if (SFX_AudioSource != null) SFX_AudioSource.Mute = value;
            PlayerData.SetSetting(PlayerData.SoundMutedKey, value);
        }
    }

    protected override void OnFirstActivation() => EnsureLoaded();

    // normally on first activation; earlier when a menu in the same first frame asks before us
    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _musicMuted = PlayerData.ParseBool(Preferences.GetString(PlayerData.MusicMutedKey, "false"));
        _soundMuted = PlayerData.ParseBool(Preferences.GetString(PlayerData.SoundMutedKey, "false"));
        // A missing source is skipped; the flag is still kept, so the menu icons show the stored
        // state.
        if (BGM_AudioSource != null) BGM_AudioSource.Mute = _musicMuted;
        if (SFX_AudioSource != null) SFX_AudioSource.Mute = _soundMuted;
    }

    public void PlayPlayerCollision()
    {
        // Drawn anew for each hit, so repeated knocks differ: with the defaults, pitch lies
        // between 0.7 and 1.1 and volume between 0.5 and 0.8.
        float pitch = GameRandom.Range(minPitch, maxPitch);
        float volume = GameRandom.Range(minVolume, maxVolume);
        PlayEffect(playerCollisionAC, pitch, volume);
    }

    public void PlayButtonStartLevel() => PlayEffect(startLevelAC, 1f, 0.5f);
    public void PlayButtonClick() => PlayEffect(buttonClickAC, 1f, 0.5f);
    public void PlayPlayerExplosion() => PlayEffect(playerExplosionAC, 1f, 0.5f);
    public void PlaySuccessLevel() => PlayEffect(EndLevel, 1f, 0.5f);

    private void PlayEffect(AudioClip? clip, float pitch, float volume)
    {
        var sfx = SFX_AudioSource;
        if (sfx == null) return;
        // Pitch and volume belong to the shared source, so they are set before the one-shot
        // starts, and each call replaces the values of the one before. A null clip still sets them
        // but plays nothing.
        sfx.Pitch = pitch;
        sfx.Volume = volume;
        if (clip is not null) sfx.PlayOneShot(clip, 1f);
    }
}
