// The shell's own vocabulary names these members; they stay as written.
#pragma warning disable IDE1006

using System.Numerics;
using Overprint.Engine.Scene;

namespace Overprint.App.Shell;

/// <summary>Sweeps a highlight across a loading bar while it is shown, so that a wait that reports no progress still moves.</summary>
public sealed class LoadingBarMotion : Behaviour
{
    /// <summary>The highlight; its pivot on its left edge, inside a parent as wide as the bar.</summary>
    public RectTransform? highlight;

    /// <summary>Trips there and back per second.</summary>
    public float sweepsPerSecond = 0.6f;

    private float _phase;

    /// <summary>How far across the bar the highlight is, 0 to 1.</summary>
    public float Phase => _phase;

    protected override void OnEnable() => _phase = 0;

    protected override void Update()
    {
        _phase = (_phase + (sweepsPerSecond * Time.DeltaTime)) % 1f;
        if (highlight?.Parent is RectTransform track)
        {
            var width = track.Rect.Width;
            // Back and forth inside the bar, so that it never overhangs the track.
            var travel = MathF.Max(0, width - highlight.SizeDelta.X);
            var along = _phase < 0.5f ? _phase * 2 : 2 - (_phase * 2);
            highlight.AnchoredPosition = new Vector2(along * travel, 0);
        }
    }
}
