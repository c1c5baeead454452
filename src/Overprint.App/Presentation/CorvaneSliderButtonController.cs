// The presentation's own vocabulary names these members; they stay as written.

using System.Globalization;
using System.Numerics;
using Overprint.Engine.Media;
using Overprint.Engine.Rendering;
using Overprint.Engine.Scene;
using Overprint.Engine.UI;

namespace Overprint.App.Presentation;

/// <summary>
/// The seek bar under the video screen: a slider showing the playback position, the elapsed and the
/// total time. Pressing and dragging moves the bar; the release seeks the video there.
/// </summary>
/// <remarks>
/// Main thread only. <see cref="IsSeeking"/> is read and written with full memory barriers, as the
/// video controller polls it.
/// </remarks>
public sealed class CorvaneSliderButtonController : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>The bar; range 0 to 1, the position as a fraction of the duration. Its rectangle's pivot sits on its left edge.</summary>
    public Slider? seekbarSlider;

    public Text? elapsedTimeText;

    public Text? totalTime;

    /// <summary>The player that is sought; optional.</summary>
    public VideoPlayer? mediaPlayer;

#pragma warning disable IDE1006 // the product's own names
    private float totalTimeInMillis;

    private Canvas? rootSeekbarCanvas;

    private RectTransform? seekbarSliderXForm;

    private bool isSeeking;
#pragma warning restore IDE1006

    /// <summary>The video's duration in milliseconds; writing it shows it on the total-time label.</summary>
    public float TotalTimeInMilliseconds
    {
        get => totalTimeInMillis;
        set
        {
            totalTimeInMillis = value;
            var span = SpanOfMilliseconds(value);
            var pattern = span.Hours > 0 ? @"hh\:mm\:ss" : @"mm\:ss";
            if (totalTime is not null)
            {
                totalTime.Content = span.ToString(pattern, CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>The user holds the bar.</summary>
    public bool IsSeeking => Interlocked.CompareExchange(ref isSeeking, false, false);

    /// <summary>
    /// Moves the bar and the elapsed-time label to a position (clamped to 0..1); seeks the video
    /// there too while the user holds the bar or when forced.
    /// </summary>
    public void SetSeekPosition(float normalizedPosition, bool force = false)
    {
        var position = Math.Clamp(normalizedPosition, 0f, 1f);
        if (seekbarSlider is not null)
        {
            seekbarSlider.Value = position;
        }

        float milliseconds = position * totalTimeInMillis;
        var span = SpanOfMilliseconds(milliseconds);
        var elapsed = span.ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture);
        if (elapsed.StartsWith("00:", StringComparison.Ordinal))
        {
            elapsed = elapsed[3..];
        }

        if (elapsedTimeText is not null)
        {
            elapsedTimeText.Content = elapsed;
        }

        if ((IsSeeking || force) && mediaPlayer is not null && !mediaPlayer.IsDestroyed && mediaPlayer.Control is { } control)
        {
            control.Seek((float)span.TotalMilliseconds);
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        SetSeeking(true);
        CalculateSeek(eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // Still seeking here, so the release seeks the video. Without a bar there is no position to seek to.
        if (seekbarSlider is not null)
        {
            SetSeekPosition(seekbarSlider.Value);
        }

        SetSeeking(false);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsSeeking)
        {
            CalculateSeek(eventData.Position);
        }
    }

    protected override void Awake()
    {
        if (seekbarSlider is not null)
        {
            seekbarSlider.Value = 0;
        }

        rootSeekbarCanvas = Canvas.Nearest(Transform)?.RootCanvas;
        seekbarSliderXForm = seekbarSlider?.SceneObject.RectTransform;
        SetSeeking(false);
    }

    /// <summary>A span of the milliseconds rounded to whole ones, halves away from zero; out-of-range values give the nearest span, NaN and infinities none.</summary>
    private static TimeSpan SpanOfMilliseconds(float milliseconds)
    {
        if (!float.IsFinite(milliseconds))
        {
            return TimeSpan.Zero;
        }

        var rounded = Math.Round((double)milliseconds, MidpointRounding.AwayFromZero);
        var limit = (double)TimeSpan.MaxValue.Ticks / TimeSpan.TicksPerMillisecond;
        rounded = Math.Clamp(rounded, -limit + 1, limit - 1);
        return TimeSpan.FromTicks((long)rounded * TimeSpan.TicksPerMillisecond);
    }

    private void SetSeeking(bool value) => Interlocked.Exchange(ref isSeeking, value);

    private void CalculateSeek(Vector2 pointerPos)
    {
        if (seekbarSlider is null || seekbarSliderXForm is null)
        {
            return;
        }

        Camera? camera = null;
        if (rootSeekbarCanvas is not { RenderMode: RenderMode.ScreenSpaceOverlay })
        {
            camera = rootSeekbarCanvas?.WorldCamera ?? Camera.Main;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(seekbarSliderXForm, pointerPos, camera, out var local))
        {
            return;
        }

        seekbarSlider.Value = local.X / seekbarSliderXForm.Rect.Width;
    }
}
