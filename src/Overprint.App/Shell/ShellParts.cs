using Overprint.Engine.Scene;
using Overprint.Engine.UI;

namespace Overprint.App.Shell;

/// <summary>The parts of the screen shell made by <see cref="ShellBuilder"/>.</summary>
public sealed record ShellParts(
    UIController Controller,
    ShellKeys Keys,
    Canvas Canvas,
    RectTransform Crosshair,
    RectTransform InfoPanel,
    RectTransform HelpPanel,
    Button MarkersButton,
    Button ResetButton,
    Button HelpButton,
    Button InfoButton,
    Button CloseHelpButton,
    Button CloseInfoButton,
    Text HelpText,
    Text HelpKeys,
    Text InfoText,
    SceneObject LoadingPlaceholder,
    Slider LoadingBar);
