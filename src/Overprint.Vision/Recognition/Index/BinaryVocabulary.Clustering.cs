/*
 * Groups 256-bit descriptors into clusters, one tree node at a time, for Train. Cluster seeds the
 * centres, then alternates Assign and MoveToMajority until no member changes centre or the
 * iterations run out, and NonEmptyGroups packs the result. Members are descriptor indices:
 * descriptor m takes four words of data from m * 4, and centres are laid out the same way. The
 * methods only read data and write to arrays made within the call, so Train can cluster the nodes
 * of a level in parallel.
 */
namespace Overprint.Vision.Recognition.Index;

public sealed partial class BinaryVocabulary
{
    /// <summary>
    /// Splits one node's members into at most <paramref name="k"/> groups by k-means over Hamming
    /// distance: the centres and the members of each non-empty group; none when too few members.
    /// </summary>
    private static (ulong[] Centres, int[][] Groups) Cluster(ulong[] data, int[] members, int k, int seed, int iterations)
    {
        // Train reads fewer than two groups as a leaf, so such a node becomes a word.
        if (members.Length <= k)
        {
            return ([], []);
        }

        var centres = SeedCentres(data, members, k, new Random(seed));
        var assignment = new int[members.Length];
        for (var iteration = 0; iteration < iterations; iteration++)
        {
            // Assignments start at zero, so a first round that puts every member on centre 0
            // reports no change; the iteration test still forces one move. Assign must stay the
            // left operand, or the first round would skip it.
            var changed = Assign(data, members, centres, k, assignment) || iteration == 0;
            if (!changed)
            {
                break;
            }

            MoveToMajority(data, members, centres, k, assignment);
        }

        return NonEmptyGroups(members, centres, k, assignment);
    }

    /// <summary>k-means++ seeding: each next centre far from the ones already chosen.</summary>
    private static ulong[] SeedCentres(ulong[] data, int[] members, int k, Random random)
    {
        var centres = new ulong[k * 4];
        var first = members[random.Next(members.Length)];
        Array.Copy(data, first * 4, centres, 0, 4);
        var nearest = new int[members.Length];
        Array.Fill(nearest, int.MaxValue);
        for (var c = 1; c < k; c++)
        {
            long total = 0;
            for (var m = 0; m < members.Length; m++)
            {
                // Only the newest centre needs comparing, as nearest already holds the minimum
                // over the earlier ones.
                nearest[m] = Math.Min(nearest[m], Distance(data, members[m], centres, c - 1));
                total += (long)nearest[m] * nearest[m];
            }

            // The total is zero when every member equals a chosen centre. The duplicate centre
            // this adds loses all ties in Assign.
            var pick = members[^1];
            if (total > 0)
            {
                // Picks a member with probability proportional to its squared distance. With
                // squares 0, 9, 1 and target 8, the remainders are 8 and -1, so the second is
                // picked; a member at distance 0 never is.
                var target = (long)(random.NextDouble() * total);
                for (var m = 0; m < members.Length; m++)
                {
                    target -= (long)nearest[m] * nearest[m];
                    if (target < 0)
                    {
                        pick = members[m];
                        break;
                    }
                }
            }

            Array.Copy(data, pick * 4, centres, c * 4, 4);
        }

        return centres;
    }

    /// <summary>Gives every member its nearest centre; whether any assignment changed.</summary>
    private static bool Assign(ulong[] data, int[] members, ulong[] centres, int k, int[] assignment)
    {
        var changed = false;
        for (var m = 0; m < members.Length; m++)
        {
            var best = 0;
            var bestDistance = int.MaxValue;
            for (var c = 0; c < k; c++)
            {
                var distance = Distance(data, members[m], centres, c);
                // Strict comparison gives ties to the lowest centre index.
                if (distance < bestDistance)
                {
                    bestDistance = distance;
                    best = c;
                }
            }

            changed |= assignment[m] != best;
            assignment[m] = best;
        }

        return changed;
    }

    /// <summary>Each centre with members becomes the bitwise majority of its members.</summary>
    private static void MoveToMajority(ulong[] data, int[] members, ulong[] centres, int k, int[] assignment)
    {
        var votes = new int[k * 256];
        var sizes = new int[k];
        for (var m = 0; m < members.Length; m++)
        {
            var c = assignment[m];
            sizes[c]++;
            var o = members[m] * 4;
            for (var w = 0; w < 4; w++)
            {
                var word = data[o + w];
                while (word != 0)
                {
                    var bit = System.Numerics.BitOperations.TrailingZeroCount(word);
                    votes[(c * 256) + (w * 64) + bit]++;
                    // Clears the lowest set bit, so the loop runs once per set bit.
                    word &= word - 1;
                }
            }
        }

        for (var c = 0; c < k; c++)
        {
            // An empty centre keeps its value and may win members later; voting would zero it.
            if (sizes[c] == 0)
            {
                continue;
            }

            for (var w = 0; w < 4; w++)
            {
                ulong value = 0;
                for (var bit = 0; bit < 64; bit++)
                {
                    // A tie clears the bit: 3 votes of 5 set it, 2 of 4 do not.
                    if (votes[(c * 256) + (w * 64) + bit] * 2 > sizes[c])
                    {
                        value |= 1UL << bit;
                    }
                }

                centres[(c * 4) + w] = value;
            }
        }
    }

    /// <summary>The centres that kept members, and their members, in centre order.</summary>
    private static (ulong[] Centres, int[][] Groups) NonEmptyGroups(int[] members, ulong[] centres, int k, int[] assignment)
    {
        var groups = new List<int>[k];
        for (var c = 0; c < k; c++)
        {
            groups[c] = [];
        }

        for (var m = 0; m < members.Length; m++)
        {
            groups[assignment[m]].Add(members[m]);
        }

        // Ascending order keeps centre i paired with group i, which Train relies on.
        var kept = Enumerable.Range(0, k).Where(c => groups[c].Count > 0).ToArray();
        var keptCentres = new ulong[kept.Length * 4];
        for (var i = 0; i < kept.Length; i++)
        {
            Array.Copy(centres, kept[i] * 4, keptCentres, i * 4, 4);
        }

        return (keptCentres, kept.Select(c => groups[c].ToArray()).ToArray());
    }
}
