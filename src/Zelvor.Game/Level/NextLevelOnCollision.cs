/*
 * Ends a numbered level when something touches its trigger. The touch starts Finish, which stops
 * the rocket, shows the effects, waits for the record and then schedules LoadNextLevel after
 * GameManager's restart delay. GameManager also calls LoadNextLevel directly after a rewarded
 * video, passing false so that no interstitial follows it.
 */
using System.Collections;
using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game;

/// <summary>
/// The finish line of a numbered level: stops the flight, celebrates, keeps the record, then opens and
/// loads the next level (with an interstitial past the first levels).
/// </summary>
public sealed class NextLevelOnCollision : BaseBehaviour
{
    public ParticleForceField? forceField;
    public SceneObject? explosion;
    public SceneObject? starsAndFireworks;
    public SceneObject?[] emmitersGOs = [];

    /// <summary>
    /// Runs parallel to emmitersGOs; an entry is null where the object or its particle system is
    /// absent, and Finish skips it.
    /// </summary>
    private EmissionModule?[] emmiters = [];

    protected override void OnCreate()
    {
        logTag = "NextLevelOnCollision";
        emmiters = new EmissionModule?[emmitersGOs.Length];
        for (int i = 0; i < emmitersGOs.Length; i++)
            emmiters[i] = emmitersGOs[i] != null ? emmitersGOs[i]!.GetComponent<ParticleSystem>()?.Emission : null;
    }

    protected override void OnTriggerBegin(Collider2D other)
    {
        // Sparks can reach the line without the rocket, so their collider must not finish the
        // level.
        if (other.SceneObject.Name == "SparkController") return;
        StartSequence(Finish());
    }

    private IEnumerator Finish()
    {
        for (int i = 0; i < emmiters.Length; i++)
            if (emmiters[i] is { } e) e.Enabled = false;
        var rocket = PlayerRocketController.Instance;
        if (forceField != null)
        {
            forceField.Transform.Position = rocket.Transform.Position;
            forceField.SceneObject.SetActive(true);
        }
        SoundManager.Instance.PlaySuccessLevel();
        SetExplosion();
        Invoke(SetStars, 0.8f);
        var cam = SceneObject.FindObjectOfType<CameraController>();
        // The camera lets go of its target before the rocket is switched off.
        if (cam != null) cam.target = null;
        rocket.KillSparks();
        rocket.Enabled = false;
        AnalyticsManager.Instance.SendFinishedLevel(SceneManager.ActiveBuildIndex);
        // The record has to be written while this scene is active, because UpdateRecord takes both
        // its key and the points from the current level.
        yield return GameManager.Instance.UpdateRecord();
        Invoke(LoadNextLevel, GameManager.Instance.timeToRestart);
    }

    public void SetStars()
    {
        if (starsAndFireworks != null) starsAndFireworks.SetActive(true);
    }

    public void SetExplosion()
    {
        if (explosion == null) return;
        explosion.Transform.Position = PlayerRocketController.Instance.Transform.Position;
        explosion.SetActive(true);
    }

    public void LoadNextLevel() => LoadNextLevel(true);

    public void LoadNextLevel(bool showInterstitial)
    {
        int n = SceneManager.ActiveBuildIndex;
        // the endless level is the last one; nothing lies past it
        if (n >= PlayerData.EndlessLevel)
        {
            SceneManager.LoadScene(PlayerData.EndlessLevel);
            return;
        }
        int m = n + 1;
        // Progress is stored and the death counter cleared before the scene changes, so the next
        // level begins its count towards the video offer at zero.
        PlayerData.OpenLevel(m);
        SkinManager.Instance.CheckSkinEnableByLevel(m);
        GameManager.Instance.ClearDeathsAtCurrentLevel();
        // Compares the level just finished, not the next: with a threshold of 3, finishing level 3
        // shows no ad and finishing level 4 may show one.
        if (showInterstitial && n > GameManager.RemoteValue("min_level_to_ads")) AdsManager.Instance.ShowInterstitialIfAvailable();
        SceneManager.LoadScene(m);
    }
}
