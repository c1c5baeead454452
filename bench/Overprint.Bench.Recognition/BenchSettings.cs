namespace Overprint.Bench.Recognition;

/// <summary>Command-line settings of the recognition benchmark.</summary>
internal sealed record BenchSettings(int[] TargetCounts, int Views, int Negatives, int Baseline, bool Disk, int Branching, int Depth, int VocabularyPages, int Candidates, int SignatureDistance, int WordsPerFeature, int CellDepth, bool Verbose, int FullMatches, int Clients, int LoadSeconds, int MaxRequests, int SecondLookCandidates, int HashedLimit, int SecondLookEvidence, int ProbeIterations, int RatingViews)
{
    public static BenchSettings Parse(string[] args)
    {
        string? Value(string name)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }

        int Int(string name, int fallback) => Value(name) is { } v ? int.Parse(v, System.Globalization.CultureInfo.InvariantCulture) : fallback;

        var counts = (Value("--targets") ?? "1000,10000").Split(',').Select(s => int.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).Order().ToArray();
        return new BenchSettings(counts, Int("--views", 300), Int("--negatives", 400), Int("--baseline", 20), args.Contains("--disk"), Int("--branching", 10), Int("--depth", 5), Int("--vocabulary-pages", 600), Int("--candidates", 12), Int("--signature-distance", 10), Int("--words-per-feature", 0), Int("--cell-depth", 2), args.Contains("--verbose"), Int("--full-matches", 0), Int("--clients", 16), Int("--seconds", 20), Int("--max-requests", 100_000), Int("--second-look-candidates", 100), Int("--hashed-limit", 2000), Int("--second-look-evidence", 0), Int("--probe-iterations", 0), Int("--rating-views", 10));
    }
}
