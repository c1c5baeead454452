using System.Text;
using Microsoft.Extensions.Logging;
using Overprint.Vision;
using Overprint.Vision.Recognition;
using Overprint.Vision.Recognition.Features;
using Overprint.Vision.Recognition.Index;
using Overprint.Vision.Recognition.Storage;
using Overprint.Vision.Synthesis;

namespace Overprint.Server.Recognition;

/// <summary>
/// The target database and its recognition index: target images in <c>recognition/images</c>,
/// their features in <c>recognition/features</c>, rows in <c>recognition/targets.db</c>, the
/// vocabulary in <c>recognition/vocabulary.bin</c> (trained on first start); a large database
/// reads its features from <c>recognition/features.store</c>, written anew at each start.
/// </summary>
/// <remarks>Thread-safe: queries run in parallel; changes to targets are serialised.</remarks>
public sealed partial class RecognitionService : IDisposable
{
    public const string VocabularyFile = "vocabulary.bin";
    private const string ExtractorFile = "extractor.txt";
    private const string FeatureStoreFile = "features.store";
    private const string SuspendedKey = "suspended";
    private const string MinimumVersionKey = "minimum-client-version";

    private readonly string _folder;
    private readonly string _localFolder;
    private readonly ITargetStore _store;
    private readonly RecognitionIndex _index;
    private readonly FeatureExtractor _targetExtractor = FeatureExtractor.ForTargets();
    private readonly FeatureExtractor _queryExtractor = FeatureExtractor.ForQueries();
    private readonly FeatureExtractor _secondLookExtractor = FeatureExtractor.ForSecondLook();
    private readonly ViewRating _rating = new();
    private readonly SemaphoreSlim _writes = new(1, 1);
    private readonly Dictionary<string, TargetRecord> _targets = new(StringComparer.Ordinal);
    private readonly Lock _targetsLock = new();
    private readonly ILogger _log;
    private volatile bool _suspended;
    private readonly VocabularyProgress? _vocabularyProgress;
    private volatile string? _minimumVersion;
    private volatile bool _loaded;

    public RecognitionService(ServerOptions options, RecognitionLimits limits, ILogger<RecognitionService> log, ITargetStore store, VocabularyProgress? vocabularyProgress = null)
    {
        _vocabularyProgress = vocabularyProgress;
        ArgumentNullException.ThrowIfNull(options);
        Limits = limits ?? throw new ArgumentNullException(nameof(limits));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _store = store ?? throw new ArgumentNullException(nameof(store));
        VisionRuntime.UseCallingThreadOnly();
        _localFolder = LocalFolder(options);
        _folder = options.SharedFolder ?? _localFolder;
        Directory.CreateDirectory(_localFolder);
        Directory.CreateDirectory(Path.Combine(_folder, "images"));
        Directory.CreateDirectory(Path.Combine(_folder, "features"));
        if (options.SharedCatalogue)
        {
            // Replicas load the shared catalogue when they reach it, and follow its changes from there.
            _index = new RecognitionIndex(LoadOrTrainVocabulary()) { CandidateCount = 12 };
            ForgetFeaturesOfOtherExtractors();
            return;
        }

        var targets = _store.All();
        IFeatureStore? onDisk = null;
        if (targets.Count > Limits.FeaturesInMemoryLimit)
        {
            var path = Path.Combine(_localFolder, FeatureStoreFile);
            _log.LogInformation("{Count} targets: their features are kept in {Path} and read when a query verifies them.", targets.Count, path);
            onDisk = new FileFeatureStore(path);
        }

        _index = new RecognitionIndex(LoadOrTrainVocabulary(), onDisk) { CandidateCount = 12 };
        _suspended = _store.GetSetting(SuspendedKey) == "true";
        _minimumVersion = _store.GetSetting(MinimumVersionKey);
        ForgetFeaturesOfOtherExtractors();
        LoadTargets(targets);
        _index.TrimExcess();
        _loaded = true;
    }

    /// <summary>The recognition folder of this server's own data folder (the SQLite catalogue and the feature store).</summary>
    public static string LocalFolder(ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return Path.Combine(options.DataFolder, "recognition");
    }

    public RecognitionLimits Limits { get; }

    public bool Suspended => _suspended;

    /// <summary>Whether the targets are loaded: at once from an SQLite catalogue, when the shared one is first read otherwise.</summary>
    public bool Loaded => _loaded;

    public string? MinimumClientVersion => _minimumVersion;

    public int Count
    {
        get
        {
            lock (_targetsLock)
            {
                return _targets.Count;
            }
        }
    }

    /// <summary>The path of a target's stored image and its content type, or null for an unknown id.</summary>
    public (string Path, string ContentType)? ImageOf(string id)
    {
        var target = Find(id);
        return target is null ? null : (ImagePath(target.Id, target.ImageFormat), target.ImageFormat == "png" ? "image/png" : "image/jpeg");
    }

    public TargetRecord? Find(string id)
    {
        lock (_targetsLock)
        {
            return _targets.GetValueOrDefault(id);
        }
    }

    public List<TargetRecord> List()
    {
        lock (_targetsLock)
        {
            return [.. _targets.Values.OrderBy(t => t.Name, StringComparer.Ordinal)];
        }
    }

    public void Dispose()
    {
        _index.Dispose();
        _writes.Dispose();
    }

    private BinaryVocabulary LoadOrTrainVocabulary()
    {
        var path = Path.Combine(_folder, VocabularyFile);
        if (File.Exists(path))
        {
            var read = BinaryVocabulary.Read(File.ReadAllBytes(path));
            if (read is not null)
            {
                return read;
            }

            _log.LogWarning("The vocabulary in {Path} is unreadable; training a new one.", path);
        }

        _log.LogInformation("Training the recognition vocabulary on {Pages} generated pages (first start).", Limits.VocabularyPages);
        var vocabulary = VocabularyTrainer.FromGeneratedPages(Limits.VocabularyPages, Limits.VocabularyBranching, Limits.VocabularyDepth, progress: _vocabularyProgress?.Progress);
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllBytes(temporary, vocabulary.ToBytes());
        File.Move(temporary, path, overwrite: true);
        _log.LogInformation("Saved a vocabulary of {Words} words to {Path}.", vocabulary.WordCount, path);
        return vocabulary;
    }

    private void LoadTargets(List<TargetRecord> targets)
    {
        foreach (var target in targets)
        {
            var features = LoadFeatures(target);
            if (features is null)
            {
                _log.LogWarning("Target {Name} ({Id}) has no readable image; it is listed but not recognised.", target.Name, target.Id);
            }
            else
            {
                _index.Add(target.Id, features);
            }

            _targets[target.Id] = target;
        }

        _log.LogInformation("Recognition database: {Count} targets.", _targets.Count);
    }

    /// <summary>
    /// Removes images and cached features of targets the database does not hold, and temporary files:
    /// what a process killed while adding or changing a target left behind. Only for a server that
    /// holds its data folder's lock, before it takes requests; how many files were removed.
    /// </summary>
    public int RemoveLeftovers()
    {
        HashSet<string> live;
        lock (_targetsLock)
        {
            live = _targets.Values.SelectMany(t => new[] { ImagePath(t.Id, t.ImageFormat), FeaturePath(t.Id) }).ToHashSet(StringComparer.Ordinal);
        }

        var removed = 0;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(_folder, "images")).Concat(Directory.EnumerateFiles(Path.Combine(_folder, "features"), "*.bin*")).ToList())
        {
            if (!live.Contains(file))
            {
                File.Delete(file);
                removed++;
            }
        }

        return removed;
    }

    /// <summary>Drops cached features that an extractor with other settings made; they are extracted again.</summary>
    private void ForgetFeaturesOfOtherExtractors()
    {
        var folder = Path.Combine(_folder, "features");
        var marker = Path.Combine(folder, ExtractorFile);
        var fingerprint = _targetExtractor.Fingerprint;
        if (File.Exists(marker) && File.ReadAllText(marker) == fingerprint)
        {
            return;
        }

        var stale = Directory.GetFiles(folder, "*.bin");
        if (stale.Length > 0)
        {
            _log.LogInformation("Target features were made with other settings; extracting them again for {Count} targets.", stale.Length);
        }

        foreach (var file in stale)
        {
            File.Delete(file);
        }

        WriteAtomically(marker, Encoding.UTF8.GetBytes(fingerprint));
    }

    /// <summary>A target's features from its cache file, or extracted again from its image when the cache is missing or stale.</summary>
    private ImageFeatures? LoadFeatures(TargetRecord target)
    {
        var cache = FeaturePath(target.Id);
        if (File.Exists(cache) && ImageFeatures.Read(File.ReadAllBytes(cache)) is { } cached)
        {
            return cached;
        }

        var image = ImagePath(target.Id, target.ImageFormat);
        if (!File.Exists(image))
        {
            return null;
        }

        using var gray = ImageDecoder.DecodeGray(File.ReadAllBytes(image));
        if (gray is null)
        {
            return null;
        }

        var features = _targetExtractor.Extract(gray);
        WriteAtomically(cache, features.ToBytes());
        return features;
    }

    private string ImagePath(string id, string format) => Path.Combine(_folder, "images", id + "." + format);

    private string FeaturePath(string id) => Path.Combine(_folder, "features", id + ".bin");

    private static void WriteAtomically(string path, byte[] bytes)
    {
        // A name of its own: replicas sharing the folder may write the same file at once.
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }

    private static int Utf8Length(string text) => Encoding.UTF8.GetByteCount(text);
}
