namespace Overprint.Server.Bundles.Builder;

/// <summary>A bundle source that cannot be built; the message names the file or folder at fault.</summary>
public sealed class BundleBuildException : Exception
{
    public BundleBuildException()
    {
    }

    public BundleBuildException(string message)
        : base(message)
    {
    }

    public BundleBuildException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
