namespace Overprint.Server.Tests.Videos;

/// <summary>A service whose uploads may carry at most 1 MB.</summary>
public sealed class SmallUploadService : VideoServiceFixture
{
    public const long Limit = 1 << 20;

    public SmallUploadService()
        : base(Limit)
    {
    }
}
