using Overprint.Engine.Core;

namespace Overprint.Engine.Assets;

/// <summary>
/// A pending archive open. The reading is done on a worker thread; the result and any error enter the
/// main thread when it polls: an error is logged on the thread that first sees the operation done.
/// Reading <see cref="Archive"/> before the operation is done waits for it.
/// </summary>
public sealed class ArchiveOpenOperation : AsyncOperation
{
    private readonly TaskOperation<(AssetArchive? Archive, string? Error)> _work;
    private int _reported;

    internal ArchiveOpenOperation(OpenWork open)
    {
        _work = new TaskOperation<(AssetArchive?, string?)>(progress =>
        {
            progress(0.1f);
            var archive = open(out var error);
            return (archive, error);
        });
    }

    internal delegate AssetArchive? OpenWork(out string? error);

    public override bool IsDone
    {
        get
        {
            if (!_work.IsDone)
            {
                return false;
            }

            Publish();
            return true;
        }
    }

    public override float Progress => _work.Progress;

    /// <summary>The open archive, or null when it was refused.</summary>
    public AssetArchive? Archive
    {
        get
        {
            Publish();
            return _work.Result.Archive;
        }
    }

    private void Publish()
    {
        var (_, error) = _work.Result;
        if (error is not null && Interlocked.Exchange(ref _reported, 1) == 0)
        {
            Log.Error(error);
        }
    }
}
