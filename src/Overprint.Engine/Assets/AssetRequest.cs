using Overprint.Engine.Core;

namespace Overprint.Engine.Assets;

/// <summary>
/// A pending asset load. Reading and decompression run on a worker thread; the asset is completed on the
/// main thread when <see cref="Asset"/> or <see cref="AllAssets"/> is first read, which waits for the work
/// when it is not yet done.
/// </summary>
public sealed class AssetRequest : AsyncOperation
{
    private readonly AssetArchive? _archive;
    private readonly Type _type = typeof(EngineObject);
    private readonly TaskOperation<PreparedAsset[]>? _work;
    private EngineObject[]? _assets;

    /// <summary>A request that is done at once with <paramref name="asset"/> (null for none).</summary>
    internal AssetRequest(EngineObject? asset)
    {
        _assets = asset is null ? [] : [asset];
    }

    internal AssetRequest(AssetArchive archive, Type type, IReadOnlyList<ArchiveEntry> entries)
    {
        _archive = archive;
        _type = type;
        _work = new TaskOperation<PreparedAsset[]>(progress =>
        {
            var prepared = new PreparedAsset[entries.Count];
            for (var i = 0; i < prepared.Length; i++)
            {
                prepared[i] = archive.Prepare(entries[i]);
                progress((i + 1f) / (prepared.Length + 1f));
            }

            return prepared;
        });
    }

    public override bool IsDone => _work is null || _work.IsDone;

    public override float Progress => _work?.Progress ?? 1f;

    /// <summary>The loaded asset, or null when there is none of the requested name and type.</summary>
    public EngineObject? Asset => AllAssets.Length > 0 ? AllAssets[0] : null;

    /// <summary>The loaded assets, in build order (for a load of all assets).</summary>
    public EngineObject[] AllAssets
    {
        get
        {
            if (_assets is null)
            {
                MainThread.AssertMainThread();
                var assets = new List<EngineObject>();
                foreach (var prepared in _work!.Result)
                {
                    var asset = _archive!.Finish(prepared, _type);
                    if (asset is not null)
                    {
                        assets.Add(asset);
                    }
                }

                _assets = [.. assets];
            }

            return _assets;
        }
    }
}
