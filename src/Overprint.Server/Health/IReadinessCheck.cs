namespace Overprint.Server.Health;

/// <summary>One condition a replica needs before the load balancer should send it requests.</summary>
public interface IReadinessCheck
{
    /// <summary>Null when ready, else what is missing, in a sentence.</summary>
    string? NotReadyBecause();
}
