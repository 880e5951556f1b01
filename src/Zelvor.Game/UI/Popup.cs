using System.Collections;
using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game;

/// <summary>
/// The game's one dialog and its wait indicator. A new dialog replaces the one on screen (nothing is
/// queued); the dialog is always hidden before its callback runs, so a callback may raise the next one.
/// </summary>
public sealed class Popup : PersistentSingleton<Popup>
{
    public SceneObject? wait;
    public SceneObject? popup;
    public float timeoutTime = 5.0f;

    private TimedSequence? timeoutCo;
    private Action? callbackOk;
    private Action? callbackCancel;

    /// <summary>Raised by every <see cref="ShowPopup(bool,string,string,string,string,Action?,Action?,bool)"/> with (title, message).</summary>
    public static event Action<string, string>? DialogShown;

    /// <summary>The dialog panel is up (whatever the shared group's alpha).</summary>
    public bool IsPopupShown => popup != null ? popup.ActiveSelf : _shownWithoutPanel;

    public bool IsWaitShown => wait != null ? wait.ActiveSelf : _waitWithoutPanel;

    /// <summary>Title and message of the dialog last shown.</summary>
    public string CurrentTitle { get; private set; } = "";
    public string CurrentMessage { get; private set; } = "";

    // an instance made on demand (no scene wiring) still tracks what it would show
    private bool _shownWithoutPanel;
    private bool _waitWithoutPanel;

    public void ShowWait()
    {
        if (wait != null) wait.SetActive(true); else _waitWithoutPanel = true;
        FadeIn();
    }

    public void HideWait()
    {
        if (wait != null) wait.SetActive(false); else _waitWithoutPanel = false;
        Clear();
    }

    public void ShowPopup(bool timeout, string titleString, string mensageString, string okLabel, string cancelLabel,
        Action? okCallback, Action? cancelCallback, bool showCancel)
    {
        ShowPopup();
        callbackOk = okCallback;
        callbackCancel = cancelCallback;
        CurrentTitle = titleString;
        CurrentMessage = mensageString;
        StopTimeout();
        if (timeout) timeoutCo = StartSequence(TimeoutTimer());
        DialogShown?.Invoke(titleString, mensageString);
    }

    public void Confirm()
    {
        HidePopup();
        StopTimeout();
        callbackOk?.Invoke();
    }

    public void Cancel()
    {
        HidePopup();
        StopTimeout();
        callbackCancel?.Invoke();
    }

    public void HidePopup()
    {
        if (popup != null) popup.SetActive(false); else _shownWithoutPanel = false;
        Clear();
    }

    private void ShowPopup()
    {
        if (popup != null) popup.SetActive(true); else _shownWithoutPanel = true;
        FadeIn();
    }

    private void StopTimeout()
    {
        if (timeoutCo is null) return;
        timeoutCo.Stop();
        timeoutCo = null;
    }

    private IEnumerator TimeoutTimer()
    {
        yield return Wait.Seconds(timeoutTime);
        HidePopup();
        callbackOk?.Invoke();
    }

    private void FadeIn()
    {
    }

    private void Clear()
    {
    }
}
