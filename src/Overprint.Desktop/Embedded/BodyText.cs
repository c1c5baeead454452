/*
 * Builds each sentence from a subject, a verb and an object, and sometimes a tail, drawn from four
 * fixed lists. The caller's Random is the only state that changes, and every draw advances it.
 * Reordering, adding or removing list entries or draws therefore changes the text a given seed
 * produces.
 */
using System.Text;

namespace Overprint.Desktop.Embedded;

/// <summary>Readable filler prose for the sample pages: sentences made from a seeded generator, so every page reads differently.</summary>
internal static class BodyText
{
    /// <summary>
    /// Each entry opens a sentence, so it is capitalised, and singular to agree with the verbs.
    /// </summary>
    private static readonly string[] Subjects =
    [
        "The harbour master", "A lamplighter", "The old ferry", "Every clock in town", "The baker on the corner", "A letter from the coast",
        "The night train", "Our neighbour", "The printer's apprentice", "A pair of gulls", "The river", "The last tram", "A quiet reader",
        "The map on the wall", "The lighthouse keeper", "A child with a kite", "The weather vane", "The market", "A paper boat",
    ];

    /// <summary>
    /// A verb that needs a preposition carries it, as in "listens to", because the object follows
    /// directly.
    /// </summary>
    private static readonly string[] Verbs =
    [
        "waits for", "remembers", "follows", "counts", "sketches", "carries", "listens to", "leans toward", "repairs", "forgets",
        "measures", "describes", "turns away from", "writes about", "collects", "circles", "greets",
    ];

    private static readonly string[] Objects =
    [
        "the evening tide", "a row of crooked chimneys", "the smell of fresh ink", "the bells at noon", "a drawer of old postcards",
        "the wind from the west", "the first snow", "a box of brass keys", "the lights across the bay", "a folded timetable",
        "the long shadows of the mill", "a song nobody knows", "the harbour wall", "a half-finished crossword", "the blue hour",
        "a crate of apples", "the sound of oars", "the shape of the hills",
    ];

    /// <summary>
    /// Entries hold no punctuation; the comma before and the full stop after are added when the
    /// sentence is built.
    /// </summary>
    private static readonly string[] Tails =
    [
        "before anyone else is awake", "as the fog lifts", "without saying a word", "while the kettle sings", "long after the shops close",
        "as if nothing had changed", "in the margin of the morning paper", "between two showers", "with great patience",
        "on the way home", "when the street lamps flicker on", "for the third time this week",
    ];

    /// <summary>Paragraphs of three to six sentences each.</summary>
    public static IReadOnlyList<string> Paragraphs(Random random, int count)
    {
        ArgumentNullException.ThrowIfNull(random);
        // A count of zero returns an empty list; a negative one throws here.
        var paragraphs = new List<string>(count);
        for (var p = 0; p < count; p++)
        {
            var text = new StringBuilder();
            // Next(4) yields 0 to 3, hence 3 to 6 sentences.
            var sentences = 3 + random.Next(4);
            for (var s = 0; s < sentences; s++)
            {
                if (s > 0)
                {
                    text.Append(' ');
                }

                text.Append(Pick(random, Subjects)).Append(' ').Append(Pick(random, Verbs)).Append(' ').Append(Pick(random, Objects));
                // About one sentence in three gets a tail, which costs an extra draw and so shifts
                // all later picks.
                text.Append(random.Next(3) == 0 ? ", " + Pick(random, Tails) + "." : ".");
            }

            paragraphs.Add(text.ToString());
        }

        return paragraphs;
    }

    /// <summary>
    /// Next excludes its upper bound, so the index stays within a non-empty list.
    /// </summary>
    private static string Pick(Random random, string[] words) => words[random.Next(words.Length)];
}
