/*
 * Builds the shell's object tree and returns its parts in one ShellParts record. Build keeps the
 * root inactive while the private helpers make the crosshair, panels, key table and loading card,
 * then adds the controller and the key handler, fills in their references, connects the buttons
 * and activates the root last. Sizes and offsets are fixed layout units, and several depend on
 * each other: the key table shares the help panel with the body text and the Close button, and the
 * bar's height also shifts the panels.
 */
using System.Numerics;
using Overprint.Engine.Core;
using Overprint.Engine.Platform;
using Overprint.Engine.Scene;
using Overprint.Engine.UI;

namespace Overprint.App.Shell;

/// <summary>
/// Makes the screen shell on a screen overlay: a top bar with the marker page, reset, help and
/// information buttons; the crosshair shown while scanning; the help and information panels; and
/// the loading card that the object placement shows, wired to a <see cref="UIController"/>.
/// </summary>
/// <remarks>
/// Laid out in units of a 1280 x 720 window and scaled with the window, so that text stays
/// readable and every button keeps at least <see cref="UiPalette.MinimumHitSize"/> units a side.
/// The controller's scene references (video, placement, cloud search) are left for the scene to set.
/// </remarks>
public static class ShellBuilder
{
    /// <summary>
    /// Also used by Panel to centre below the bar and by the scene to hang its status line under
    /// it, so a change moves those too.
    /// </summary>
    public const float TopBarHeight = 64;

    /// <summary>
    /// Shared by the top bar and the Close buttons; their positions are derived from half its
    /// width.
    /// </summary>
    private static readonly Vector2 ButtonSize = new(132, 52);

    public static ShellParts Build(string? markerUrl)
    {
        var root = new SceneObject("Shell");
        // Inactive during assembly, so that the controller and the key handler have their
        // references before they start to run.
        root.SetActive(false);
        var canvas = UiWidgets.Overlay("Shell Canvas", sortingOrder: 10);
        canvas.Transform.SetParent(root.Transform, worldPositionStays: false);
        var parent = canvas.Transform;

        var crosshair = Crosshair(parent);

        var bar = UiWidgets.Add<Image>(parent, "Top Bar", new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, TopBarHeight));
        bar.Color = UiPalette.Panel;
        // Runs from 24 units inside the left edge to the middle of the bar: at a width of 1280
        // that is 24 to 640. The leftmost button starts at 700, so the two do not meet.
        var title = UiWidgets.Add<Text>(bar.Transform, "Title", Vector2.Zero, new Vector2(0.5f, 1), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(-24, 0));
        title.Content = "Overprint";
        title.FontSize = UiPalette.TitleSize;
        title.Alignment = TextAnchor.MiddleLeft;
        title.Color = UiPalette.Text;

        // Right to left: About, Help, Reset, Markers.
        var step = ButtonSize.X + 12;
        // A step is 132 + 12 = 144 units, which puts the button centres 82, 226, 370 and 514 units
        // from the right edge.
        var info = TopButton(bar.Transform, "About Button", "About", 0 * step);
        var help = TopButton(bar.Transform, "Help Button", "Help", 1 * step);
        var reset = TopButton(bar.Transform, "Reset Button", "Reset", 2 * step);
        var markers = TopButton(bar.Transform, "Markers Button", "Markers", 3 * step, UiPalette.Accent);

        var (helpPanel, helpText, closeHelp) = Panel(parent, "Help Panel", "Help", new Vector2(680, 480), HelpText());
        // Drawn into the lower part of the help panel, over the area of its body text.
        var helpKeys = KeyTable(helpPanel);
        var (infoPanel, infoText, closeInfo) = Panel(parent, "Info Panel", "About Overprint", new Vector2(620, 330), InfoText(markerUrl));
        helpPanel.SceneObject.SetActive(false);
        infoPanel.SceneObject.SetActive(false);

        var (placeholder, loadingBar) = LoadingCard(parent);
        // Stays hidden until the object placement shows it.
        placeholder.SetActive(false);

        var controller = root.AddComponent<UIController>();
        controller.crosshairPanel = crosshair;
        controller.infoPanel = infoPanel;
        controller.helpPanel = helpPanel;
        controller.markerURL = markerUrl;
        var keys = root.AddComponent<ShellKeys>();
        keys.uiController = controller;

        markers.OnClick += controller.OpenMarkerDownloadPage;
        // Without a page address there is nothing to open, so the button is disabled; InfoText
        // makes the same blank test for its own line.
        markers.Interactable = !string.IsNullOrWhiteSpace(markerUrl);
        reset.OnClick += controller.Reset;
        // The other panel is hidden first, because both are centred on the same point and would
        // overlap.
        help.OnClick += () =>
        {
            controller.HideInfoPanel();
            controller.ShowHelpPanel();
        };
        info.OnClick += () =>
        {
            controller.HideHelpPanel();
            controller.ShowInfoPanel();
        };
        closeHelp.OnClick += controller.HideHelpPanel;
        closeInfo.OnClick += controller.HideInfoPanel;

        // Must come after the wiring above, since activation lets the components run.
        root.SetActive(true);
        return new ShellParts(controller, keys, canvas, crosshair, infoPanel, helpPanel, markers, reset, help, info, closeHelp, closeInfo, helpText, helpKeys, infoText, placeholder, loadingBar);
    }

    /// <summary>What the help panel says above its table of keys.</summary>
    public static string HelpText() => string.Join('\n',
    [
        "Point the camera at one of the printed marker pages.",
        "Its video plays on the page, or its 3D object appears on it.",
        "Click the video to play or pause it, drag its seek bar to move",
        "through it, and use the corner button for fullscreen.",
        "Markers opens the page to print the markers from.",
        "Reset goes back to scanning.",
    ]);

    /// <summary>The keys in two columns under a caption; returns the column of key names.</summary>
    private static Text KeyTable(RectTransform panel)
    {
        // Measured from the panel's bottom edge: the caption takes 190 to 220, which leaves the
        // body text, whose top is at 404, 184 units above it.
        var caption = UiWidgets.Add<Text>(panel, "Keys Caption", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(-56, 30));
        caption.Content = "Keys";
        caption.FontSize = UiPalette.BodySize;
        caption.Alignment = TextAnchor.MiddleLeft;
        caption.Color = UiPalette.Text;
        // 28 units a row. Three keys give 84, so the columns reach from 102 to 186. The Close
        // button's top is at 70, so a fourth row still fits (bottom at 74), but a fifth would run
        // into it.
        var lines = ShellKeys.KeyList.Length * 28;
        var names = UiWidgets.Add<Text>(panel, "Key Names", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(28, 186 - lines), new Vector2(110, lines));
        names.Content = string.Join('\n', ShellKeys.KeyList.Select(k => k.Key));
        // Starts at 140, just past the names column that ends at 138, and stops 28 units before
        // the panel's right side.
        var meanings = UiWidgets.Add<Text>(panel, "Key Meanings", Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(140, 186 - lines), new Vector2(-168, lines));
        meanings.Content = string.Join('\n', ShellKeys.KeyList.Select(k => k.Meaning));
        // Both columns need the same font size and top edge, because their rows line up only by
        // line number; an entry that wrapped would shift the ones below it.
        foreach (var column in new[] { names, meanings })
        {
            column.FontSize = UiPalette.SmallSize + 2;
            column.Alignment = TextAnchor.UpperLeft;
            column.Color = column == names ? UiPalette.Text : UiPalette.MutedText;
        }

        return names;
    }

    /// <summary>
    /// Put together once, when the shell is built; a blank marker address is replaced by a note.
    /// </summary>
    private static string InfoText(string? markerUrl) => string.Join('\n',
    [
        "Augmented reality for printed pages.",
        "",
        "Version " + ApplicationInfo.Version + " (engine " + ApplicationInfo.EngineVersion + ")",
        "Platform " + ApplicationInfo.Platform,
        "Markers " + (string.IsNullOrWhiteSpace(markerUrl) ? "(no marker page set)" : markerUrl),
    ]);

    /// <summary>
    /// The position is the button's centre: 16 units of margin, half a button, then the distance
    /// given. With 144 the centre lies 16 + 66 + 144 = 226 units left of the bar's right edge.
    /// </summary>
    private static Button TopButton(Transform bar, string name, string caption, float fromRight, Color? color = null) =>
        UiWidgets.Button(bar, name, caption, new Vector2(1, 0.5f), new Vector2(-16 - (ButtonSize.X / 2) - fromRight, 0), ButtonSize, color);

    /// <summary>A frame of four corner brackets around a centre cross with an open middle, and a hint under it.</summary>
    private static RectTransform Crosshair(Transform parent)
    {
        // A clear image that only groups the pieces, so hiding it hides the brackets, cross and
        // hint together. It and its pieces ignore the pointer, leaving clicks to what lies
        // beneath.
        var panel = UiWidgets.AddAt<Image>(parent, "Crosshair", UiWidgets.Centre, Vector2.Zero, new Vector2(240, 240));
        panel.Color = Color.Clear;
        panel.RaycastTarget = false;
        var t = panel.Transform;
        const float size = 240, arm = 48, thickness = 6, half = size / 2;
        var bars = new List<(Vector2 Centre, Vector2 Size)>();
        // The signs pick the corner, and the negated signs move the arms inwards from it. For (-1,
        // 1) the corner is (-120, 120); the horizontal arm is centred at (-96, 117), covering x
        // -120 to -72 and y 114 to 120, and the vertical arm is centred at (-117, 96).
        foreach (var (sx, sy) in new[] { (-1, 1), (1, 1), (-1, -1), (1, -1) })
        {
            var corner = new Vector2(sx * half, sy * half);
            bars.Add((corner + new Vector2(-sx * arm / 2, -sy * thickness / 2), new Vector2(arm, thickness)));
            bars.Add((corner + new Vector2(-sx * thickness / 2, -sy * arm / 2), new Vector2(thickness, arm)));
        }

        // The cross: four ticks around an open centre, and a dot in it.
        const float gap = 10, tick = 22, line = 4;
        // Each tick's centre is 10 + 11 = 21 units from the middle, so it covers 10 to 32 and
        // leaves the centre open.
        bars.Add((new Vector2(0, gap + (tick / 2)), new Vector2(line, tick)));
        bars.Add((new Vector2(0, -gap - (tick / 2)), new Vector2(line, tick)));
        bars.Add((new Vector2(gap + (tick / 2), 0), new Vector2(tick, line)));
        bars.Add((new Vector2(-gap - (tick / 2), 0), new Vector2(tick, line)));
        bars.Add((Vector2.Zero, new Vector2(line, line)));

        // White on a dark edge, so that it shows on light paper and dark desks alike; edges first, so none covers a bar.
        foreach (var (colour, grow, name) in new[] { (new Color(0, 0, 0, 0.55f), 4f, "Edge"), (Color.White, 0f, "Bar") })
        {
            foreach (var (centre, barSize) in bars)
            {
                // The edge pass adds 4 to both sides of the size around the same centre, giving a
                // rim 2 units wide: a 48 x 6 arm gets a 52 x 10 edge.
                var image = UiWidgets.AddAt<Image>(t, name, UiWidgets.Centre, centre, barSize + new Vector2(grow));
                image.Color = colour;
                image.RaycastTarget = false;
            }
        }

        // Hangs from the frame's bottom edge: the centre is 44 units below it and the height is
        // 44, which leaves a gap of 22.
        var hint = UiWidgets.AddAt<Image>(t, "Hint", new Vector2(0.5f, 0), new Vector2(0, -44), new Vector2(460, 44));
        hint.Color = UiPalette.Panel;
        hint.RaycastTarget = false;
        UiWidgets.Label(hint.Transform, "Text", "Point the camera at a printed page", UiPalette.BodySize, TextAnchor.MiddleCenter);
        return panel.RectTransform;
    }

    /// <summary>
    /// Makes a panel with a title, a body and a Close button, but leaves it visible and the button
    /// unconnected; Build hides it and attaches the handler.
    /// </summary>
    private static (RectTransform Panel, Text Body, Button Close) Panel(Transform parent, string name, string caption, Vector2 size, string body)
    {
        // Lowered by half the bar's height, 32 units, which centres it in the space under the bar.
        var panel = UiWidgets.AddAt<Image>(parent, name, UiWidgets.Centre, new Vector2(0, -TopBarHeight / 2), size);
        panel.Color = UiPalette.Panel with { A = 0.98f };
        var title = UiWidgets.Add<Text>(panel.Transform, "Title", new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(-56, 40));
        title.Content = caption;
        title.FontSize = UiPalette.TitleSize;
        title.Alignment = TextAnchor.MiddleLeft;
        title.Color = UiPalette.Text;
        // Keeps 28 units free at each side, 76 above for the title and 84 below for the Close
        // button. A panel 330 high therefore has 170 units of body.
        var text = UiWidgets.Add<Text>(panel.Transform, "Body", Vector2.Zero, Vector2.One, UiWidgets.Centre, new Vector2(0, 4), new Vector2(-56, -160));
        text.Content = body;
        text.FontSize = UiPalette.SmallSize + 2;
        text.Alignment = TextAnchor.UpperLeft;
        text.Color = UiPalette.MutedText;
        var close = UiWidgets.Button(panel.Transform, "Close", "Close", new Vector2(1, 0), new Vector2(-28 - (ButtonSize.X / 2), 44), ButtonSize);
        return (panel.RectTransform, text, close);
    }

    /// <summary>The card shown while an object loads: a caption, and a bar whose fill follows the asset's progress under a sweeping highlight.</summary>
    private static (SceneObject Card, Slider Bar) LoadingCard(Transform parent)
    {
        var card = UiWidgets.AddAt<Image>(parent, "Loading Placeholder", new Vector2(0.5f, 0), new Vector2(0, 72), new Vector2(460, 92));
        card.Color = UiPalette.Panel;
        card.RaycastTarget = false;
        var caption = UiWidgets.Add<Text>(card.Transform, "Caption", new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(-40, 32));
        caption.Content = "Loading the 3D object…";
        caption.FontSize = UiPalette.BodySize;
        caption.Alignment = TextAnchor.MiddleCenter;
        caption.Color = UiPalette.Text;

        // Inset 24 units on both sides, so it is 412 wide in the 460 wide card.
        var track = UiWidgets.Add<Image>(card.Transform, "Loading Bar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0.5f), new Vector2(24, 28), new Vector2(-48, 14));
        track.Color = UiPalette.Control;
        track.RaycastTarget = false;
        // Starts with no width; the slider below takes it as its fill.
        var fill = UiWidgets.Add<Image>(track.Transform, "Fill", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fill.Color = UiPalette.Accent;
        fill.RaycastTarget = false;
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        // The bar only reports progress, so the user must not be able to drag it.
        slider.Interactable = false;

        // LoadingBarMotion places the left edge and takes the bar's width from the parent, so the
        // left pivot and the track as parent are both required. At 80 wide it travels 412 - 80 =
        // 332 units. Added after the fill, so that it is drawn over it.
        var highlight = UiWidgets.Add<Image>(track.Transform, "Highlight", Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(80, 0));
        highlight.Color = new Color(1, 1, 1, 0.35f);
        highlight.RaycastTarget = false;
        // On the card itself, so the sweep runs only while the card is shown and starts from the
        // left each time it appears.
        var motion = card.SceneObject.AddComponent<LoadingBarMotion>();
        motion.highlight = highlight.RectTransform;
        return (card.SceneObject, slider);
    }
}
