namespace Overprint.Vision.Recognition.Index;

/// <summary>
/// One thread's running scores per target slot during a query, with the slots touched so far, so
/// that a query clears only what it used. Grown to the index's slots as they grow.
/// </summary>
internal sealed class SlotTally
{
    public float[] Scores { get; private set; } = [];

    /// <summary>Per slot, the last voter that counted for it (0 for none).</summary>
    public int[] Voted { get; private set; } = [];

    public List<int> Touched { get; } = [];

    /// <summary>Makes room for <paramref name="slots"/> slots and forgets the touched list of the last query.</summary>
    public void Begin(int slots)
    {
        if (Scores.Length < slots)
        {
            Scores = new float[slots];
            Voted = new int[slots];
        }

        Touched.Clear();
    }
}
