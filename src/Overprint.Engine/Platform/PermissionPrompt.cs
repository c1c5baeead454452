using System.Numerics;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;
using Overprint.Engine.UI;

namespace Overprint.Engine.Platform;

/// <summary>
/// The window's prompt for the loop's <see cref="PermissionStore"/>: a dialog with Allow and Deny
/// while a request waits, and, while the camera is denied, a notice with a button to change the answer.
/// </summary>
/// <remarks>Main thread only; it follows the store once per frame.</remarks>
public sealed class PermissionPrompt : Behaviour
{
    private SceneObject? _dialog;
    private Text? _question;
    private SceneObject? _deniedNotice;
    private Text? _deniedText;
    private string? _shown;

    /// <summary>The name the prompt gives the application.</summary>
    public string ApplicationName { get; set; } = "Overprint";

    public Button? AllowButton { get; private set; }

    public Button? DenyButton { get; private set; }

    /// <summary>The button of the denied notice, which asks again.</summary>
    public Button? ChangeButton { get; private set; }

    public bool IsDialogShown => _dialog is { IsDestroyed: false, ActiveSelf: true };

    public bool IsDeniedNoticeShown => _deniedNotice is { IsDestroyed: false, ActiveSelf: true };

    /// <summary>The question the dialog asks now.</summary>
    public string Question => _question?.Content ?? "";

    /// <summary>The words for a permission in a question: "the camera" for the camera.</summary>
    public static string Describe(string permission) => permission == Permission.Camera ? "the camera" : permission;

    protected override void Awake()
    {
        var canvas = UiWidgets.Overlay("Permission Prompt", sortingOrder: 1000);
        canvas.Transform.SetParent(Transform, worldPositionStays: false);

        var backdrop = UiWidgets.Fill<Image>(canvas.Transform, "Permission Dialog");
        backdrop.Color = UiPalette.Backdrop; // takes the presses meant for what is under it
        _dialog = backdrop.SceneObject;
        var panel = UiWidgets.AddAt<Image>(backdrop.Transform, "Panel", UiWidgets.Centre, Vector2.Zero, new Vector2(600, 260));
        panel.Color = UiPalette.Panel with { A = 1 };
        var question = UiWidgets.AddAt<Text>(panel.Transform, "Question", new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(560, 40));
        question.FontSize = UiPalette.TitleSize;
        question.Alignment = TextAnchor.MiddleCenter;
        question.Color = UiPalette.Text;
        _question = question;
        var detail = UiWidgets.AddAt<Text>(panel.Transform, "Detail", new Vector2(0.5f, 1), new Vector2(0, -92), new Vector2(560, 52));
        detail.Content = "The camera shows the printed page; nothing is recorded.\nYou can change the answer later.";
        detail.FontSize = UiPalette.SmallSize;
        detail.Alignment = TextAnchor.MiddleCenter;
        detail.Color = UiPalette.MutedText;
        DenyButton = UiWidgets.Button(panel.Transform, "Deny", "Deny", new Vector2(0.5f, 0), new Vector2(-110, 46), new Vector2(190, 56));
        AllowButton = UiWidgets.Button(panel.Transform, "Allow", "Allow", new Vector2(0.5f, 0), new Vector2(110, 46), new Vector2(190, 56), UiPalette.Accent);
        DenyButton.OnClick += () => Answer(false);
        AllowButton.OnClick += () => Answer(true);
        _dialog.SetActive(false);

        var notice = UiWidgets.AddAt<Image>(canvas.Transform, "Camera Denied", new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(760, 72));
        notice.Color = UiPalette.Panel;
        _deniedText = UiWidgets.Label(notice.Transform, "Text", "", UiPalette.BodySize, TextAnchor.MiddleLeft, inset: 20);
        ChangeButton = UiWidgets.Button(notice.Transform, "Allow Camera", "Allow camera", new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(190, 52), UiPalette.Warning);
        ChangeButton.OnClick += () => Store?.Reconsider(Permission.Camera);
        _deniedNotice = notice.SceneObject;
        _deniedNotice.SetActive(false);
    }

    protected override void Update()
    {
        var store = Store;
        var pending = store?.PendingRequest;
        if (pending != _shown && _question is not null)
        {
            _shown = pending;
            _question.Content = pending is null ? "" : $"Allow {ApplicationName} to use {Describe(pending)}?";
        }

        if (_deniedText is not null)
        {
            _deniedText.Content = $"The camera is off: {ApplicationName} may not use it.";
        }

        _dialog?.SetActive(pending is not null);
        _deniedNotice?.SetActive(pending is null && store?.GetAnswer(Permission.Camera) == PermissionAnswer.Denied);
    }

    private static PermissionStore? Store => EngineLoop.BackEnd<IPermissionService>() as PermissionStore;

    private void Answer(bool granted)
    {
        if (Store is { PendingRequest: { } pending } store)
        {
            store.Answer(pending, granted);
        }

        Update();
    }
}
