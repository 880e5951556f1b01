using System.Collections;
using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game;

/// <summary>
/// The game's one dialog and its wait indicator, under one canvas group. A new dialog replaces the one
/// on screen (nothing is queued); the dialog is always hidden before its callback runs, so a callback
/// may raise the next one. The whole subtree survives scene loads.
/// </summary>
public sealed class Popup : PersistentSingleton<Popup>
{
    public SceneObject? wait;
    public SceneObject? popup;
    public float timeoutTime = 5.0f;
    public TextLabel? title;
    public TextLabel? mensage;
    public SceneObject? cancelBtn;
    public TextLabel? cancelBtnLabel;
    public TextLabel? okBtnLabel;
    public CanvasGroup? cg;

    /// <summary>The OK button's rectangle; centred when the Cancel button is hidden.</summary>
    internal RectTransform? okBtnRect;
    internal float okBtnPairedX;

    private TimedSequence? timeoutCo;
    private Tween? _fade;
    private Action? callbackOk;
    private Action? callbackCancel;
    private string _okLabel = "", _cancelLabel = "";
    private bool _showCancel;
    private float? _timeoutAt;

    /// <summary>Raised by every dialog the current game shows, with (title, message).</summary>
    public static event Action<string, string>? DialogShown
    {
        add => GameSignals.Current.DialogShown += value;
        remove => GameSignals.Current.DialogShown -= value;
    }

    /// <summary>The dialog's buttons (null for an instance made on demand).</summary>
    public Selectable? OkButton => okBtnRect?.SceneObject.GetComponent<Button>();
    public Selectable? CancelButton => cancelBtn?.GetComponent<Button>();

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
        Action? okCallback, Action? cancelCallback, bool showCancel) =>
        Show(titleString, mensageString, okLabel, cancelLabel, okCallback, cancelCallback, showCancel, timeout ? GameTime.Time + timeoutTime : null);

    /// <summary>The dialog up now, as another game can show it again; null when none is.</summary>
    public DialogState? Shown => IsPopupShown
        ? new DialogState(CurrentTitle, CurrentMessage, _okLabel, _cancelLabel, _showCancel,
            DialogState.NameOf(callbackOk), DialogState.NameOf(callbackCancel), _timeoutAt)
        : null;

    /// <summary>Shows <paramref name="dialog"/> as it was (its timeout at the same game time), or hides the dialog when null.</summary>
    public void Show(DialogState? dialog)
    {
        if (dialog is null)
        {
            StopTimeout();
            HidePopup();
            return;
        }
        Show(dialog.Title, dialog.Message, dialog.OkLabel, dialog.CancelLabel, DialogState.Of(dialog.Ok), DialogState.Of(dialog.Cancel),
            dialog.ShowCancel, dialog.TimeoutAt);
        // it was up well before: no fade-in over the attempt's start
        _fade?.Kill();
        _fade = null;
        if (cg != null) cg.Alpha = 1f;
    }

    private void Show(string titleString, string mensageString, string okLabel, string cancelLabel,
        Action? okCallback, Action? cancelCallback, bool showCancel, float? timeoutAt)
    {
        if (okBtnLabel != null) okBtnLabel.Text = okLabel;
        if (cancelBtnLabel != null) cancelBtnLabel.Text = cancelLabel;
        if (cancelBtn != null) cancelBtn.SetActive(showCancel);
        if (okBtnRect != null) okBtnRect.AnchoredPosition = new Vector2(showCancel ? okBtnPairedX : 0, okBtnRect.AnchoredPosition.Y);
        ShowPopup();
        callbackOk = okCallback;
        callbackCancel = cancelCallback;
        if (title != null) title.Text = titleString;
        if (mensage != null) mensage.Text = mensageString;
        CurrentTitle = titleString;
        CurrentMessage = mensageString;
        (_okLabel, _cancelLabel, _showCancel) = (okLabel, cancelLabel, showCancel);
        StopTimeout();
        if (timeoutAt is { } at)
        {
            _timeoutAt = at;
            timeoutCo = StartSequence(TimeoutTimer(at));
        }
        GameSignals.Current.RaiseDialogShown(titleString, mensageString);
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
        _timeoutAt = null;
        if (timeoutCo is null) return;
        timeoutCo.Stop();
        timeoutCo = null;
    }

    private IEnumerator TimeoutTimer(float at)
    {
        // a game time, not a span: a dialog shown again elsewhere times out in the same frame
        yield return Wait.Until(() => GameTime.Time >= at);
        _timeoutAt = null;
        HidePopup();
        callbackOk?.Invoke();
    }

    private void FadeIn()
    {
        if (cg == null) return;
        cg.Interactable = true;
        cg.BlocksPointer = true;
        _fade?.Kill();
        _fade = cg.TweenAlpha(1f, 0.25f);
    }

    private void Clear()
    {
        if (cg == null) return;
        // a fade still running would bring the group back: hiding must win at once
        _fade?.Kill();
        _fade = null;
        cg.Interactable = false;
        cg.BlocksPointer = false;
        cg.Alpha = 0f;
    }
}
