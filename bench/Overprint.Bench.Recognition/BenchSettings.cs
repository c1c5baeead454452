/*
 * Declares the command-line options of the recognition benchmark and turns the parsed arguments
 * into one immutable record. Options is the single table of names, help texts and defaults, which
 * Parse hands to the shared argument parser. Parse then reads the values back by name, so a name
 * has to be spelt the same in both places.
 */
namespace Overprint.Bench.Recognition;

/// <summary>Command-line settings of the recognition benchmark.</summary>
internal sealed record BenchSettings(int[] TargetCounts, int Views, int Negatives, int Baseline, bool Disk, int Branching, int Depth, int VocabularyPages, int Candidates, int SignatureDistance, int WordsPerFeature, int CellDepth, bool Verbose, int FullMatches, int Clients, int LoadSeconds, int MaxRequests, int SecondLookCandidates, int HashedLimit, int SecondLookEvidence, int ProbeIterations, int RatingViews)
{
    /// <summary>
    /// Entries with a third argument take a value and have that text as default; those without one
    /// are switches, read with Flag. The record does not carry all of them: --load, --real and
    /// --phases, for example, are declared here but not read in Parse.
    /// </summary>
    public static readonly BenchOption[] Options =
    [
        new("--targets", "comma-separated database sizes to measure", "1000,10000"),
        new("--views", "synthesised views of targets queried per size", "300"),
        new("--negatives", "frames without a target queried per size", "400"),
        new("--baseline", "queries checked against a full match of every target", "20"),
        new("--disk", "keep the targets' features on disk, as a large service does"),
        new("--branching", "vocabulary branching factor", "10"),
        new("--depth", "vocabulary depth", "5"),
        new("--vocabulary-pages", "pages drawn to train the vocabulary", "600"),
        new("--candidates", "candidates verified per query", "12"),
        new("--signature-distance", "largest Hamming distance of a hash-table signature match", "10"),
        new("--words-per-feature", "words a query descriptor looks up (0: the index's choice)", "0"),
        new("--cell-depth", "vocabulary level of the coarse cells", "2"),
        new("--verbose", "print each miss"),
        new("--full-matches", "queries also matched against every target in full", "0"),
        new("--load", "run the HTTP load test instead: signed queries from many clients"),
        new("--clients", "load test: concurrent clients", "16"),
        new("--seconds", "load test: duration", "20"),
        new("--max-requests", "load test: most requests sent", "100000"),
        new("--second-look-candidates", "candidates of the second look at missed frames", "100"),
        new("--hashed-limit", "largest database searched through the hash tables", "2000"),
        new("--misses", "explain the misses of the first size"),
        new("--diagnose", "print a per-query diagnosis of the first size"),
        new("--second-look-evidence", "evidence a second-look candidate needs (0: the index's default)", "0"),
        new("--probe-iterations", "probe iterations of the verifiers (0: their default)", "0"),
        new("--real", "also register real pictures installed by install-pictures.sh and query their views"),
        new("--real-vocabulary", "train the vocabulary on the real vocabulary pictures"),
        new("--shots", "with --real: a folder to save a sheet of the real views in", "none"),
        new("--rating", "with --real: how well the rating predicts each real target's recall"),
        new("--rating-views", "with --rating: views per real target", "10"),
        new("--phases", "time the phases of a query"),
        new("--target-views", "the target extractor's simulated views, as scale:squeeze:angle:features,... (none: the service's)", "none"),
    ];

    /// <summary>The settings, or null with <paramref name="exitCode"/> set when the benchmark should not run.</summary>
    public static BenchSettings? Parse(string[] args, out int exitCode)
    {
        // Null means the caller should stop and return exitCode, which the argument parser has
        // set.
        var a = BenchArguments.Parse(args, "Overprint.Bench.Recognition", "Recognition over synthesised views: accuracy and query times per database size, or an HTTP load test.", Options, out exitCode);
        if (a is null)
        {
            return null;
        }

        // Sorted ascending, so "10000,1000" becomes 1000, 10000 and the options that speak of the
        // first size mean the smallest one. Duplicates stay and are listed twice. An empty or
        // non-numeric entry, as in "1000,,5", makes int.Parse throw.
        var counts = a.Text("--targets").Split(',').Select(s => int.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).Order().ToArray();
        // The arguments are positional and nearly all integers, so two swapped ones would still
        // compile; keep them in the order of the record's parameters, which differs from that of
        // Options. Zeros that stand for a default, as in --words-per-feature, are passed on
        // unchanged for the consumer to interpret.
        return new BenchSettings(counts, a.Int("--views"), a.Int("--negatives"), a.Int("--baseline"), a.Flag("--disk"), a.Int("--branching"), a.Int("--depth"), a.Int("--vocabulary-pages"), a.Int("--candidates"), a.Int("--signature-distance"), a.Int("--words-per-feature"), a.Int("--cell-depth"), a.Flag("--verbose"), a.Int("--full-matches"), a.Int("--clients"), a.Int("--seconds"), a.Int("--max-requests"), a.Int("--second-look-candidates"), a.Int("--hashed-limit"), a.Int("--second-look-evidence"), a.Int("--probe-iterations"), a.Int("--rating-views"));
    }
}
