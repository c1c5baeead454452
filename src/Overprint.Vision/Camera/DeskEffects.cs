namespace Overprint.Vision.Camera;

/// <summary>The virtual desk's camera effects, each switchable.</summary>
public sealed record DeskEffects
{
    /// <summary>Blur along the picture's motion during the exposure.</summary>
    public bool MotionBlur { get; init; }

    /// <summary>Standard deviation of the sensor's noise in grey levels; 0 for none.</summary>
    public double Noise { get; init; }

    /// <summary>Exposure changes: the script's exposure values, or a slow swing when it gives none.</summary>
    public bool Exposure { get; init; }

    /// <summary>A hand sweeping over the first page: the script's coverage values, or a sweep back and forth.</summary>
    public bool Occluder { get; init; }

    public static DeskEffects None { get; } = new();
}
