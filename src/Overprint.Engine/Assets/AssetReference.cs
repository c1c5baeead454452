using Overprint.Engine.Core;

namespace Overprint.Engine.Assets;

/// <summary>
/// References from one asset to another: a plain asset name for an asset of the same bundle, or
/// "bundle/name" for an asset of another bundle, found among the archives open in the process.
/// </summary>
/// <remarks>
/// While an archive loads an asset that holds references (a material, an object template), it is the
/// current archive of the loading thread, so that <see cref="Resolve{T}"/> finds plain names in it.
/// </remarks>
public static class AssetReference
{
    private const int MaxDepth = 8;

    [ThreadStatic]
    private static AssetArchive? _current;

    [ThreadStatic]
    private static int _depth;

    /// <summary>The archive whose asset is being loaded on this thread, if any.</summary>
    public static AssetArchive? Current => _current;

    public static bool IsValid(string? reference) => TrySplit(reference, out _, out _);

    /// <summary>Splits "bundle/name" into its parts; a plain name has no bundle.</summary>
    public static bool TrySplit(string? reference, out string? bundleName, out string assetName)
    {
        bundleName = null;
        assetName = "";
        if (reference is null)
        {
            return false;
        }

        var slash = reference.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0)
        {
            assetName = reference;
            return ArchiveFormat.IsValidName(reference);
        }

        bundleName = reference[..slash];
        assetName = reference[(slash + 1)..];
        return ArchiveFormat.IsValidName(bundleName) && ArchiveFormat.IsValidName(assetName);
    }

    /// <summary>
    /// The referenced asset as a <typeparamref name="T"/>, or null (with a warning) when it cannot be found:
    /// a plain name is looked up in the current archive, "bundle/name" in the open archive of that bundle.
    /// </summary>
    public static T? Resolve<T>(string? reference)
        where T : EngineObject => Resolve(reference, typeof(T)) as T;

    /// <summary>The referenced asset if it is of <paramref name="type"/>, or null (with a warning); see <see cref="Resolve{T}"/>.</summary>
    public static EngineObject? Resolve(string? reference, Type type)
    {
        if (!TrySplit(reference, out var bundleName, out var assetName))
        {
            Log.Warning("Not an asset reference: {0}", reference);
            return null;
        }

        var archive = bundleName is null || bundleName == _current?.BundleName ? _current : AssetArchiveRegistry.Find(bundleName);
        if (archive is null)
        {
            Log.Warning(
                bundleName is null ? "The asset {1} is referenced outside of a bundle load" : "The asset {1} refers to the bundle {0}, which is not open",
                bundleName,
                assetName);
            return null;
        }

        if (_depth >= MaxDepth)
        {
            Log.Warning("The asset reference {0} is nested too deeply", reference);
            return null;
        }

        _depth++;
        try
        {
            var asset = archive.LoadAsset(assetName, type);
            if (asset is null)
            {
                Log.Warning("The referenced asset {0} of type {1} is not in the bundle {2}", assetName, type.Name, archive.BundleName);
            }

            return asset;
        }
        finally
        {
            _depth--;
        }
    }

    /// <summary>Makes <paramref name="archive"/> the current archive of this thread until the scope is disposed.</summary>
    internal static Scope Enter(AssetArchive archive)
    {
        var previous = _current;
        _current = archive;
        return new Scope(previous);
    }

    internal readonly struct Scope(AssetArchive? previous) : IDisposable
    {
        public void Dispose() => _current = previous;
    }
}
