using Overprint.Engine.Core;
using Overprint.Engine.Scene;
using Overprint.Engine.UI;

namespace Overprint.Desktop;

/// <summary>
/// A band along the bottom of the window that says what keeps content from showing: a problem of
/// the start (services that cannot run) for good, and each error the log reports while the app runs
/// (a video that cannot be played, a bundle that fails) for a few seconds, so that the user learns
/// of it without reading the log.
/// </summary>
internal sealed class ProblemBanner : Behaviour
{
    /// <summary>How long an error from the log stays in view.</summary>
    public const double ShowSeconds = 8;

    private Text? _text;
    private SceneObject? _band;
    private string? _lasting;
    private double _hideAt = double.NegativeInfinity;

    /// <summary>The band under <paramref name="overlay"/>, a screen-space canvas, saying <paramref name="lasting"/> until the app ends when given.</summary>
    public static ProblemBanner Build(Transform overlay, string? lasting)
    {
        var (band, text) = BottomStrip.Build(overlay, "Problem", height: 48, raise: 0, new Color(0.55f, 0.1f, 0.08f, 0.9f), fontSize: 20, Color.White);

        var banner = new SceneObject("Problem banner").AddComponent<ProblemBanner>();
        banner._band = band;
        banner._text = text;
        banner._lasting = lasting;
        banner.Show(lasting);
        return banner;
    }

    /// <summary>What the band says now; null while it is hidden.</summary>
    public string? Shown => _band is { ActiveSelf: true } ? _text?.Content : null;

    protected override void OnEnable() => Log.MessageLogged += OnLogged;

    protected override void OnDisable() => Log.MessageLogged -= OnLogged;

    protected override void Update()
    {
        if (_lasting is null && _band is { ActiveSelf: true } && Time.TimeSinceStart >= _hideAt)
        {
            Show(null);
        }
    }

    private void OnLogged(string message, string stackTrace, LogType type)
    {
        // The start's own problem stays; later errors would hide it.
        if (_lasting is not null || type is not (LogType.Error or LogType.Exception))
        {
            return;
        }

        Show(message.Length > 160 ? message[..157] + "..." : message);
        _hideAt = Time.TimeSinceStart + ShowSeconds;
    }

    private void Show(string? message)
    {
        _text!.Content = message ?? string.Empty;
        _band!.SetActive(message is not null);
    }
}
