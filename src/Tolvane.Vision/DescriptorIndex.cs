using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using OpenCvSharp;

namespace Tolvane.Vision;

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

    // Every descriptor as four words, each on its own 32-byte line of memory (never split over two cache lines),
    // in an array that never moves so that the lookups can read it by address.
    private readonly ulong[] words;
    private readonly unsafe ulong* wordsAt;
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
    // Bucket bounds of the query being compared and of the next one; keys of those and of the one after.
    private readonly int[] bucketLo, bucketHi, queryKeys;
    private readonly int[] pending, pendingDistance;
    // The least distance among the candidates: the nearest target's, for the margin.
    private int nearest;
    private readonly List<(int Distance, int Target)> passed = new();

    private bool SamePlaceAs(int target, int a, int b)
    {
        var pa = places[target][pointOf[a]];
        var pb = places[target][pointOf[b]];
        return Math.Abs(pa.X - pb.X) <= SamePlace && Math.Abs(pa.Y - pb.Y) <= SamePlace;
    }

    public unsafe DescriptorIndex(IReadOnlyList<TargetFeatures> targets, int tables = 16)
    {
        TargetCount = targets.Count;
        int total = targets.Sum(t => t.Descriptors.Rows);
        Count = total;
        words = GC.AllocateArray<ulong>(total * Words + 8, pinned: true);
        fixed (ulong* first = words) wordsAt = first + (int)((64 - ((nuint)first & 63)) & 63) / 8;
        var all = new Span<ulong>(wordsAt, total * Words);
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
            MemoryMarshal.Cast<byte, ulong>(bytes).CopyTo(all.Slice(at * Words));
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
            for (int e = 0; e < total; e++) { keys[e] = Key(all.Slice(e * Words, Words), keyBits[table]); start[keys[e] + 1]++; }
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
            for (int j = 0; j < total; j++) sketches[j] = Sketch(all.Slice(entries[j] * Words, Words), sketchChunk[table]);
            bucketSketches[table] = sketches;
        }
        bestEntry = new int[targets.Count];
        bestDistance = new int[targets.Count];
        secondDistance = new int[targets.Count];
        touchedStamp = new int[targets.Count];
        bucketLo = new int[2 * tables];
        bucketHi = new int[2 * tables];
        queryKeys = new int[3 * tables];
        // Every entry of every bucket looked at may be written before its sketch is judged.
        pending = new int[tables * (bucketCap + 1)];
        pendingDistance = new int[pending.Length];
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
        if (queries.Cols != Words * 8 || queries.Type() != MatType.CV_8UC1) throw new ArgumentException("queries are not 32-byte ORB descriptors");
        int count = queries.Rows;
        if (queryWords.Length < count * Words) queryWords = new ulong[count * Words];
        CopyRows(queries, queryWords);
        // Each query's buckets are found while the one before it is compared, and its keys worked out a query
        // earlier still, so that what a query reads has been fetched by the time it is needed.
        if (count > 0) FindKeys(0);
        if (count > 1) FindKeys(1);
        if (count > 0) FindBuckets(0);
        for (int i = 0; i < count; i++)
        {
            var query = queryWords.AsSpan(i * Words, Words);
            if (i + 2 < count) FindKeys(i + 2);
            if (i + 1 < count) FindBuckets(i + 1);
            touched.Clear();
            Gather(i, query);
            if (touched.Count == 0) continue;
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

    private ulong[] queryWords = Array.Empty<ulong>();

    // The rows of a descriptor matrix as words, without an intermediate byte array.
    private static unsafe void CopyRows(Mat rows, ulong[] into)
    {
        int rowBytes = Words * 8;
        fixed (ulong* to = into)
        {
            if (rows.IsContinuous())
                Buffer.MemoryCopy((void*)rows.Data, to, (long)into.Length * 8, (long)rows.Rows * rowBytes);
            else
                for (int r = 0, count = rows.Rows; r < count; r++)
                    Buffer.MemoryCopy((void*)rows.Ptr(r), (byte*)to + (long)r * rowBytes, rowBytes, rowBytes);
        }
    }

    // Looks the query up in every table and keeps, per target, the nearest descriptor and the nearest one at another
    // place of the same picture (the same point seen at another pyramid level is no rival), in the order the tables
    // and their buckets give them. The work is done in passes over all tables so that the memory a pass needs is
    // asked for before it is read: the buckets' sketches first, then the descriptors whose sketches pass. In a large
    // library each of those is a fetch from main memory, and fetched one after another they would cost most of the
    // time.
    // The keys of query i in every table; the bucket bounds they point to are asked for.
    private unsafe void FindKeys(int i)
    {
        int tables = keyBits.Length;
        var query = queryWords.AsSpan(i * Words, Words);
        int at = i % 3 * tables;
        for (int table = 0; table < tables; table++)
        {
            int key = Key(query, keyBits[table]);
            queryKeys[at + table] = key;
            if (Sse.IsSupported) fixed (int* bound = &bucketStart[table][key]) Sse.Prefetch0(bound);
        }
    }

    // The buckets of query i in every table (a crowded one counts as empty); their sketches and entries are asked for.
    private unsafe void FindBuckets(int i)
    {
        int tables = keyBits.Length;
        int at = i % 3 * tables, slot = (i & 1) * tables;
        for (int table = 0; table < tables; table++)
        {
            var start = bucketStart[table];
            int key = queryKeys[at + table];
            int a = start[key], b = start[key + 1];
            if (b - a > bucketCap) b = a;
            bucketLo[slot + table] = a; bucketHi[slot + table] = b;
            if (b > a && Sse.IsSupported)
            {
                fixed (ushort* sk = &bucketSketches[table][a]) Sse.Prefetch0(sk);
                fixed (int* en = &bucketEntries[table][a]) Sse.Prefetch0(en);
            }
        }
    }

    // Looks query i up in the buckets found for it and keeps, per target, the nearest descriptor and the nearest one
    // at another place of the same picture (the same point seen at another pyramid level is no rival), in the order
    // the tables and their buckets give them. The descriptors whose sketches pass are all asked for before the first
    // is compared: in a large library each is a fetch from main memory, and fetched one after another they would
    // cost most of the time.
    private unsafe void Gather(int i, ReadOnlySpan<ulong> query)
    {
        nearest = int.MaxValue;
        if (++seenStamp == int.MaxValue) { Array.Clear(touchedStamp); seenStamp = 1; }
        ulong q0 = query[0], q1 = query[1], q2 = query[2], q3 = query[3];
        int tables = keyBits.Length;
        int slot = (i & 1) * tables;
        var lo = bucketLo; var hi = bucketHi;
        // Entries whose sketch is near enough, in order; written for every entry and kept by moving on only when it
        // passes, which costs no guessing at branches.
        int pendingCount = 0;
        var pend = pending;
        ulong* w = wordsAt;
        for (int table = 0; table < tables; table++)
        {
            int a = lo[slot + table], b = hi[slot + table];
            if (a == b) continue;
            var entries = bucketEntries[table];
            var sketches = bucketSketches[table];
            uint sketch = Sketch(query, sketchChunk[table]);
            int first = pendingCount;
            for (int j = a; j < b; j++)
            {
                pend[pendingCount] = entries[j];
                pendingCount += BitOperations.PopCount(sketches[j] ^ sketch) <= SketchLimit ? 1 : 0;
            }
            if (Sse.IsSupported)
                for (int k = first; k < pendingCount; k++) Sse.Prefetch0(w + pend[k] * Words);
        }
        // The near ones, in order, with their distances; whose they are and where they sit is asked for before the
        // first is considered (in a large library, more fetches from main memory).
        int nearCount = 0;
        var nearEntry = pend; var nearDistance = pendingDistance;
        for (int k = 0; k < pendingCount; k++)
        {
            int e = pend[k];
            ulong* d = w + e * Words;
            int distance = BitOperations.PopCount(d[0] ^ q0) + BitOperations.PopCount(d[1] ^ q1)
                         + BitOperations.PopCount(d[2] ^ q2) + BitOperations.PopCount(d[3] ^ q3);
            nearEntry[nearCount] = e;
            nearDistance[nearCount] = distance;
            nearCount += distance <= SecondLimit ? 1 : 0;
        }
        if (Sse.IsSupported)
            fixed (int* owners = owner)
            fixed (int* points = pointOf)
            {
                for (int k = 0; k < nearCount; k++) { Sse.Prefetch0(owners + nearEntry[k]); Sse.Prefetch0(points + nearEntry[k]); }
                for (int k = 0; k < nearCount; k++)
                {
                    int e = nearEntry[k];
                    fixed (Point2f* place = &places[owners[e]][points[e]]) Sse.Prefetch0(place);
                }
            }
        for (int k = 0; k < nearCount; k++) Consider(nearDistance[k], nearEntry[k]);
    }

    private void Consider(int distance, int entry)
    {
        nearest = Math.Min(nearest, distance);
        int t = owner[entry];
        if (touchedStamp[t] != seenStamp)
        {
            touchedStamp[t] = seenStamp;
            bestEntry[t] = entry; bestDistance[t] = distance; secondDistance[t] = int.MaxValue;
            touched.Add(t);
            return;
        }
        // Where a descriptor sits is looked up only when it could change the second-nearest distance.
        if (distance < bestDistance[t])
        {
            if (bestDistance[t] < secondDistance[t] && !SamePlaceAs(t, bestEntry[t], entry)) secondDistance[t] = bestDistance[t];
            bestEntry[t] = entry; bestDistance[t] = distance;
        }
        else if (distance < secondDistance[t] && !SamePlaceAs(t, bestEntry[t], entry)) secondDistance[t] = distance;
    }
}
