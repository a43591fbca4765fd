using System.Numerics;
using OpenCvSharp;

namespace Tolvane.Desktop.Vision;

/// <summary>
/// An index over the ORB descriptors of every target, so that a frame's descriptors are matched against a large
/// library without comparing each with all of them. Locality-sensitive hashing: each of several tables keys a
/// descriptor by a fixed random choice of its bits, so descriptors a few bits apart share a bucket in most tables;
/// only the descriptors in a query's buckets are compared in full.
/// </summary>
/// <remarks>
/// The ratio test is made per target: a match counts for a target when its nearest descriptor there is clearly
/// nearer than the nearest one at another place of the same picture. Features that many portraits share (a frame,
/// a name plate) therefore still count for each of them, and the geometric and appearance checks decide; but a
/// descriptor counts only for the targets about as near to it as the nearest target is.
/// Not thread-safe: one caller.
/// </remarks>
public sealed class DescriptorIndex
{
    /// <summary>A frame descriptor paired with a descriptor of one target.</summary>
    public readonly record struct Pair(int Query, int Point, int Distance);

    /// <summary>Descriptors farther apart than this (bits of 256) are never paired.</summary>
    public const int MaxDistance = 64;
    // Second-nearest candidates are looked for up to here, so that the ratio test can see them.
    private const int SecondLimit = 80;
    // A second-nearest descriptor of the same target this close to the nearest one's place is the same point seen at
    // another pyramid level, not a rival.
    private const float SamePlace = 8f;
    private const int Words = 4;
    // A descriptor votes for a target only when its nearest descriptor there is within this many bits of the
    // nearest one in any target. Features that pictures share (a frame, a name plate) match them all about equally
    // and still count for each; a loose resemblance, a few dozen bits farther than the true picture's, does not.
    // Without it every target gathered a hundred or more stray votes, and a small, far picture's few true matches
    // drowned in them before the rough fit.
    private const int RivalMargin = 20;
    private const int MaxTargetsPerQuery = 8;

    private readonly ulong[] words;
    private readonly int[] owner;
    private readonly int[] pointOf;
    private readonly Point2f[][] places;
    private readonly int[][] keyBits;
    private readonly int[][] bucketStart;
    private readonly int[][] bucketEntries;
    // Per table, sixteen more bits of each entry's descriptor (in bucket order, beside the entry) and where they sit:
    // a first look at those tells most far descriptors from near ones without reading the descriptor itself, which
    // in a large library is a fetch from main memory.
    private readonly ushort[][] bucketSketches;
    private readonly int[] sketchChunk;
    // Sketch bits (of 16) that may differ for a descriptor to be read in full: a descriptor within the second-nearest
    // limit passes nearly always, one of an unrelated picture (half its bits differ) in about one look of four.
    private const int SketchLimit = 7;
    private readonly int bucketCap;
    private int seenStamp;
    private readonly int[] bestEntry, bestDistance, secondDistance, touchedStamp;
    private readonly List<int> touched = new();
    private readonly List<(int Distance, int Entry)> candidates = new();
    // The least distance among the candidates: the nearest target's, for the margin.
    private int nearest;
    private readonly List<(int Distance, int Target)> passed = new();

    private bool SamePlaceAs(int target, int a, int b)
    {
        var pa = places[target][pointOf[a]];
        var pb = places[target][pointOf[b]];
        return Math.Abs(pa.X - pb.X) <= SamePlace && Math.Abs(pa.Y - pb.Y) <= SamePlace;
    }

    public DescriptorIndex(IReadOnlyList<TargetFeatures> targets, int tables = 16)
    {
        TargetCount = targets.Count;
        int total = targets.Sum(t => t.Descriptors.Rows);
        Count = total;
        words = new ulong[total * Words];
        owner = new int[total];
        pointOf = new int[total];
        places = targets.Select(t => t.KeyPoints).ToArray();
        int at = 0;
        for (int t = 0; t < targets.Count; t++)
        {
            var d = targets[t].Descriptors;
            if (d.Rows == 0) continue;
            if (d.Cols != Words * 8 || d.Type() != MatType.CV_8UC1) throw new ArgumentException($"target {targets[t].Name}: descriptors are not 32-byte ORB descriptors");
            d.GetArray(out byte[] bytes);
            Buffer.BlockCopy(bytes, 0, words, at * Words * 8, bytes.Length);
            int rows = d.Rows;
            for (int i = 0; i < rows; i++) { owner[at + i] = t; pointOf[at + i] = i; }
            at += rows;
        }
        // About a few dozen descriptors per bucket: enough tables that a near neighbour shares a bucket in one of
        // them, buckets small enough that a query compares a small share of the library.
        int bits = Math.Clamp((int)Math.Round(Math.Log2(Math.Max(1, total) / 16.0)), 8, 15);
        KeyBitsPerTable = bits;
        // A bucket far fuller than the rest holds a pattern that many pictures share (frame corners, plain edges):
        // it says little about which picture is seen and costs the most, so queries pass it by.
        bucketCap = 16 + 6 * total / (1 << bits);
        var rng = new Random(20261224);
        keyBits = new int[tables][];
        bucketStart = new int[tables][];
        bucketEntries = new int[tables][];
        bucketSketches = new ushort[tables][];
        sketchChunk = new int[tables];
        var keys = new int[total];
        for (int table = 0; table < tables; table++)
        {
            keyBits[table] = Enumerable.Range(0, 256).OrderBy(_ => rng.Next()).Take(bits).ToArray();
            var start = new int[(1 << bits) + 1];
            for (int e = 0; e < total; e++) { keys[e] = Key(words.AsSpan(e * Words, Words), keyBits[table]); start[keys[e] + 1]++; }
            for (int k = 0; k < 1 << bits; k++) start[k + 1] += start[k];
            var fill = (int[])start.Clone();
            var entries = new int[total];
            for (int e = 0; e < total; e++) entries[fill[keys[e]]++] = e;
            bucketStart[table] = start;
            bucketEntries[table] = entries;
            // The sketch is the 16-bit piece of the descriptor that shares the fewest bits with the table's key (key
            // bits agree within a bucket and would tell nothing).
            var key = keyBits[table];
            sketchChunk[table] = Enumerable.Range(0, 16).OrderBy(c => key.Count(b => b >> 4 == c)).ThenBy(c => (c + table) % 16).First();
            var sketches = new ushort[total];
            for (int j = 0; j < total; j++) sketches[j] = Sketch(words.AsSpan(entries[j] * Words, Words), sketchChunk[table]);
            bucketSketches[table] = sketches;
        }
        bestEntry = new int[targets.Count];
        bestDistance = new int[targets.Count];
        secondDistance = new int[targets.Count];
        touchedStamp = new int[targets.Count];
    }

    public int TargetCount { get; }
    /// <summary>Descriptors in the index.</summary>
    public int Count { get; }
    public int KeyBitsPerTable { get; }

    private static ushort Sketch(ReadOnlySpan<ulong> d, int chunk) => (ushort)(d[chunk >> 2] >> ((chunk & 3) * 16));

    private static int Key(ReadOnlySpan<ulong> d, int[] bits)
    {
        int key = 0;
        foreach (int b in bits) key = (key << 1) | (int)((d[b >> 6] >> (b & 63)) & 1);
        return key;
    }

    /// <summary>
    /// Pairs every frame descriptor (one 32-byte row each) with the targets it matches under the per-target ratio
    /// test; returns the pairs per target index.
    /// </summary>
    public Dictionary<int, List<Pair>> Match(Mat queries, float ratio)
    {
        var result = new Dictionary<int, List<Pair>>();
        if (queries.Rows == 0 || Count == 0) return result;
        queries.GetArray(out byte[] bytes);
        int count = queries.Rows;
        var q = new ulong[count * Words];
        Buffer.BlockCopy(bytes, 0, q, 0, bytes.Length);
        for (int i = 0; i < count; i++)
        {
            var query = q.AsSpan(i * Words, Words);
            Gather(query);
            if (candidates.Count == 0) continue;
            touched.Clear();
            // Nearest descriptor per target, and the nearest one at another place of the same picture (the same
            // point seen at another pyramid level is no rival). One pass, in the order the buckets gave them.
            foreach (var (distance, entry) in candidates)
            {
                int t = owner[entry];
                if (touchedStamp[t] != seenStamp)
                {
                    touchedStamp[t] = seenStamp;
                    bestEntry[t] = entry; bestDistance[t] = distance; secondDistance[t] = int.MaxValue;
                    touched.Add(t);
                    continue;
                }
                bool elsewhere = !SamePlaceAs(t, bestEntry[t], entry);
                if (distance < bestDistance[t])
                {
                    if (elsewhere) secondDistance[t] = Math.Min(secondDistance[t], bestDistance[t]);
                    bestEntry[t] = entry; bestDistance[t] = distance;
                }
                else if (elsewhere && distance < secondDistance[t]) secondDistance[t] = distance;
            }
            passed.Clear();
            foreach (int t in touched)
            {
                int best = bestDistance[t];
                if (best > MaxDistance || best > nearest + RivalMargin) continue;
                if (secondDistance[t] != int.MaxValue && best >= ratio * secondDistance[t]) continue;
                passed.Add((best, t));
            }
            // A descriptor votes for the few pictures it is nearest to, not for every one it resembles.
            if (passed.Count > MaxTargetsPerQuery)
            {
                passed.Sort((a, b) => a.Distance.CompareTo(b.Distance));
                passed.RemoveRange(MaxTargetsPerQuery, passed.Count - MaxTargetsPerQuery);
            }
            foreach (var (best, t) in passed)
            {
                if (!result.TryGetValue(t, out var list)) result[t] = list = new List<Pair>();
                list.Add(new Pair(i, pointOf[bestEntry[t]], best));
            }
        }
        return result;
    }

    private void Gather(ReadOnlySpan<ulong> query)
    {
        candidates.Clear();
        nearest = int.MaxValue;
        // The same descriptor met again in another table changes nothing below, so it is not looked up twice.
        if (++seenStamp == int.MaxValue) { Array.Clear(touchedStamp); seenStamp = 1; }
        ulong q0 = query[0], q1 = query[1], q2 = query[2], q3 = query[3];
        for (int table = 0; table < keyBits.Length; table++)
        {
            int key = Key(query, keyBits[table]);
            var start = bucketStart[table];
            var entries = bucketEntries[table];
            var sketches = bucketSketches[table];
            if (start[key + 1] - start[key] > bucketCap) continue;
            uint sketch = Sketch(query, sketchChunk[table]);
            for (int j = start[key], end = start[key + 1]; j < end; j++)
            {
                if (BitOperations.PopCount(sketches[j] ^ sketch) > SketchLimit) continue;
                int e = entries[j];
                int o = e * Words;
                int distance = BitOperations.PopCount(words[o] ^ q0) + BitOperations.PopCount(words[o + 1] ^ q1)
                             + BitOperations.PopCount(words[o + 2] ^ q2) + BitOperations.PopCount(words[o + 3] ^ q3);
                if (distance <= SecondLimit) { candidates.Add((distance, e)); nearest = Math.Min(nearest, distance); }
            }
        }
    }
}
