// The shell's own vocabulary names these members; they stay as written.
#pragma warning disable IDE1006

using Overprint.App.Presentation;
using Overprint.Engine.Core;
using Overprint.Engine.Input;
using Overprint.Engine.Scene;
using Overprint.Engine.UI;

namespace Overprint.App.Shell;

/// <summary>
/// The shell's keys: Esc leaves fullscreen (or else closes an open panel), Space plays or pauses the
/// video. Keys typed into a focused text field are left to it.
/// </summary>
public sealed class ShellKeys : Behaviour
{
    public CorvaneVideoPlayerController? videoPlayerController;

    public UIController? uiController;

    private long _keyboardVersion = -1;

    /// <summary>The keys as the help panel lists them: the key, and what it does.</summary>
    public static readonly (string Key, string Meaning)[] KeyList =
    [
        ("Space", "play or pause the video"),
        ("Esc", "leave fullscreen, or close a panel"),
        ("F1", "show or hide the inspector (editor mode)"),
    ];

    protected override void Update()
    {
        if (Keyboard.Version == _keyboardVersion)
        {
            return;
        }

        _keyboardVersion = Keyboard.Version;
        if (EventSystem.Current?.Selected is TextInput { IsFocused: true })
        {
            return;
        }

        if (Keyboard.WasPressedThisFrame(Key.Escape))
        {
            if (EngineObject.IsAlive(videoPlayerController) && videoPlayerController.IsFullscreen)
            {
                videoPlayerController.ToggleFullscreenState();
            }
            else if (EngineObject.IsAlive(uiController))
            {
                uiController.HideHelpPanel();
                uiController.HideInfoPanel();
            }
        }

        if (Keyboard.WasPressedThisFrame(Key.Space) && EngineObject.IsAlive(videoPlayerController) && videoPlayerController.IsActiveAndEnabled)
        {
            videoPlayerController.TogglePlayState();
        }
    }
}
