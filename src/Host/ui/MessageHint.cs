using Quillmarsh.Engine.Scene;
using Quillmarsh.Host.net;
using Quillmarsh.UI.Events;
using Quillmarsh.UI.Layout;
using Quillmarsh.UI.Panels;
using Quillmarsh.UI.Widgets;
using static Quillmarsh.Host.net.Global;

namespace Quillmarsh.Host.ui;

/// <summary>The start-up scene's hint box: one message, a confirm (retry) button and an upload (report a problem) button.</summary>
/// <remarks>
/// One message at a time: while the box shows, a new message is dropped and the first one stays with
/// its buttons and callback. The confirm button hides the box before it runs the callback, so the
/// callback may show a new message at once. The scene holds the box's object inactive; the component
/// wakes the first time it is shown.
/// </remarks>
public sealed class MessageHint : Component
{
    /// <summary>The confirm button; set in the scene.</summary>
    public UIButton? ButtonConfirm;

    /// <summary>The upload button; set in the scene.</summary>
    public UIButton? ButtonUpload;

    /// <summary>Shows the message; set in the scene.</summary>
    public UILabel? HintLabel;

    /// <summary>The clipped view the message scrolls in when it is taller than the box; optional, set in the scene.</summary>
    public UIScrollView? HintScrollView;

    /// <summary>Lays out the two buttons side by side; set in the scene.</summary>
    public UITable? ButtonTable;

    /// <summary>Caption of the confirm button; set in the scene.</summary>
    public UILabel? ConfirmLabel;

    /// <summary>Caption of the upload button; set in the scene.</summary>
    public UILabel? UploadLabel;

    private bool _showing;
    private Action? _confirmCallback;

    /// <summary>Whether the box is shown.</summary>
    public bool IsShowing => _showing;

    /// <inheritdoc/>
    protected override void OnWake()
    {
        foreach (var button in new[] { ButtonUpload, ButtonConfirm })
        {
            if (button is not null)
            {
                UIEventListener.Get(button.SceneObject).OnClick = OnButtonClicked;
            }
        }
        if (ConfirmLabel is not null)
        {
            ConfirmLabel.Text = GetHintMessage(HintCode.Retry);
        }
        if (UploadLabel is not null)
        {
            UploadLabel.Text = GetHintMessage(HintCode.Upload);
        }
    }

    /// <summary>Shows a message with the chosen buttons, unless a message already shows.</summary>
    public void ShowMessage(string? msg, bool showConfirm, Action? confirmCallback, bool showUpload)
    {
        if (_showing)
        {
            return;
        }
        if (HintLabel is not null)
        {
            HintLabel.Text = msg ?? "";
        }
        ButtonConfirm?.SceneObject.SetActive(showConfirm);
        ButtonUpload?.SceneObject.SetActive(showUpload);
        _confirmCallback = confirmCallback;
        ButtonTable?.Reposition();
        Show();
        // A long message starts at its first line; the rest is reached by scrolling.
        HintScrollView?.ResetPosition();
    }

    /// <summary>Shows a message with the confirm button, and the upload button when a problem-report page is configured.</summary>
    public void ShowConfirmMessage(string? msg, Action? confirmCallback) =>
        ShowMessage(msg, true, confirmCallback, !string.IsNullOrEmpty(UploadQuestionLink));

    /// <summary>Shows the box.</summary>
    public void Show()
    {
        if (!_showing)
        {
            SceneObject.SetActive(true);
            _showing = true;
        }
    }

    /// <summary>Hides the box.</summary>
    public void Hide()
    {
        if (_showing)
        {
            SceneObject.SetActive(false);
            _showing = false;
        }
    }

    /// <summary>Handles both buttons: upload opens the report page and keeps the box; confirm hides it and runs the callback.</summary>
    public void OnButtonClicked(SceneObject? go)
    {
        if (go is null)
        {
            return;
        }
        if (ButtonUpload is not null && go == ButtonUpload.SceneObject)
        {
            OpenURL(UploadQuestionLink, false, "");
        }
        else if (ButtonConfirm is not null && go == ButtonConfirm.SceneObject)
        {
            Hide();
            _confirmCallback?.Invoke();
        }
    }
}
