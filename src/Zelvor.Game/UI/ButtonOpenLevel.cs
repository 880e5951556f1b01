/*
 * Shows one level's number and lock state and loads that level on press. MenuLevels calls
 * Initialize when its page first activates; before that the number is 0, and Open uses whatever
 * number was stored last.
 */
using System.Globalization;
using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game;

/// <summary>One level button of a level page: its two-digit number, its lock, and the load on press.</summary>
public sealed class ButtonOpenLevel : BaseBehaviour
{
    private int Level;
    public TextLabel? label;
    public SceneObject? lockedImage;
    public Button? button;

    public bool Locked { get; private set; }

    /// <summary>The level this button opens (0 until numbered).</summary>
    public int LevelNumber => Level;

    protected override void OnCreate() => logTag = "ButtonOpenLevel";

    public void Initialize(int lvl)
    {
        Level = lvl;
        label = SceneObject.GetComponentInChildren<TextLabel>();
        if (label != null)
        {
            label.Text = lvl.ToString("00", CultureInfo.InvariantCulture);
            label.Transform.Rotation = 0;
        }
        // Read once and kept, so progress saved later shows only after another Initialize. The
        // button, the lock picture and Locked all follow this one answer, and Open itself does not
        // look at it.
        Locked = PlayerData.IsLevelLocked(lvl);
        if (button != null) button.Interactable = !Locked;
        if (lockedImage != null)
        {
            lockedImage.SetActive(Locked);
            lockedImage.Transform.Rotation = 0;
        }
    }

    public void Open()
    {
        Log("Open " + Level.ToString(CultureInfo.InvariantCulture));
        SoundManager.Instance.PlayButtonClick();
        SceneManager.LoadScene(Level);
    }
}
