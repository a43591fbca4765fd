using OpenCvSharp;
using Tolvane.Vision;

namespace Tolvane.Vision.Tests;

/// <summary>Which targets a frame descriptor votes for, on made-up descriptors with known distances.</summary>
public sealed class DescriptorIndexTests
{
    private static byte[] RandomDescriptor(Random rng)
    {
        var d = new byte[TargetFeatures.DescriptorBytes];
        rng.NextBytes(d);
        return d;
    }

    // The descriptor with `bits` distinct bits flipped.
    private static byte[] Flipped(byte[] d, int bits, Random rng)
    {
        var copy = (byte[])d.Clone();
        foreach (int b in Enumerable.Range(0, 256).OrderBy(_ => rng.Next()).Take(bits)) copy[b / 8] ^= (byte)(1 << (b % 8));
        return copy;
    }

    private static TargetFeatures Target(string name, IReadOnlyList<byte[]> descriptors)
    {
        var mat = new Mat(descriptors.Count, TargetFeatures.DescriptorBytes, MatType.CV_8UC1);
        mat.SetArray(descriptors.SelectMany(d => d).ToArray());
        // Every descriptor at its own place, far from the others.
        var places = descriptors.Select((_, i) => new Point2f(20 * (i % 20), 20 * (i / 20))).ToArray();
        return new TargetFeatures(name, new Mat(480, 400, MatType.CV_8UC1, Scalar.All(128)), places, mat);
    }

    // A frame descriptor counts for the target it is near to, and for a second target only when that one is nearly
    // as near: a descriptor that one picture shares with another (a frame, a name plate) counts for both, while a
    // loose resemblance to some other picture, a few dozen bits off, gives that picture no vote.
    [Fact]
    public void A_descriptor_votes_only_for_the_targets_nearly_as_near_as_the_nearest()
    {
        var rng = new Random(7);
        var own = Enumerable.Range(0, 60).Select(_ => RandomDescriptor(rng)).ToList();
        var shared = Enumerable.Range(0, 10).Select(_ => RandomDescriptor(rng)).ToList();
        var other = Enumerable.Range(0, 60).Select(_ => RandomDescriptor(rng)).ToList();
        // The other picture holds loose look-alikes of the first picture's descriptors, 30 bits off.
        var loose = own.Select(d => Flipped(d, 30, rng)).ToList();
        using var first = Target("First", own.Concat(shared).ToList());
        using var second = Target("Second", other.Concat(loose).Concat(shared).ToList());
        var index = new DescriptorIndex(new[] { first, second });

        // Seen in a frame: the first picture's own descriptors and the shared ones, each a few bits off.
        var seen = own.Concat(shared).Select(d => Flipped(d, 4, rng)).ToList();
        using var queries = new Mat(seen.Count, TargetFeatures.DescriptorBytes, MatType.CV_8UC1);
        queries.SetArray(seen.SelectMany(d => d).ToArray());
        var votes = index.Match(queries, 0.8f);

        var forFirst = votes[0].Select(p => p.Query).ToHashSet();
        var forSecond = votes.TryGetValue(1, out var s) ? s.Select(p => p.Query).ToHashSet() : new HashSet<int>();
        Assert.True(forFirst.Count >= 0.9 * seen.Count, $"{forFirst.Count} of {seen.Count} votes for the first picture");
        // Votes for the second picture come from the shared descriptors (queries 60–69) alone.
        Assert.True(forSecond.Count(q => q >= own.Count) >= 8, $"{forSecond.Count(q => q >= own.Count)} of 10 shared descriptors vote for the second picture");
        Assert.DoesNotContain(forSecond, q => q < own.Count);
    }

    private static int Hamming(byte[] a, byte[] b)
    {
        int bits = 0;
        for (int i = 0; i < a.Length; i++) bits += System.Numerics.BitOperations.PopCount((uint)(a[i] ^ b[i]));
        return bits;
    }

    private static Mat Rows(IReadOnlyList<byte[]> rows)
    {
        var mat = new Mat(rows.Count, TargetFeatures.DescriptorBytes, MatType.CV_8UC1);
        mat.SetArray(rows.SelectMany(d => d).ToArray());
        return mat;
    }

    // A library of a few hundred small pictures (enough descriptors for long keys and many buckets), and frame
    // descriptors that are near copies of some of theirs, in shuffled order, mixed with unrelated ones. Every pair
    // names the descriptor it was measured against with its true distance, nearly every near copy finds its
    // original, the unrelated ones find nothing, and the answer does not depend on how the frame's descriptors are
    // laid out in memory or how many are asked at once.
    [Fact]
    public void Pairs_name_the_nearest_descriptor_with_its_true_distance_however_the_queries_come()
    {
        var rng = new Random(11);
        var descriptors = Enumerable.Range(0, 300).Select(_ => Enumerable.Range(0, 80).Select(_ => RandomDescriptor(rng)).ToList()).ToList();
        var targets = descriptors.Select((d, t) =>
        {
            using var rows = Rows(d);
            var places = d.Select((_, i) => new Point2f(4 * (i % 10), 4 * (i / 10))).ToArray();
            return new TargetFeatures($"T{t}", new Mat(48, 40, MatType.CV_8UC1, Scalar.All(128)), places, rows.Clone());
        }).ToList();
        try
        {
            var index = new DescriptorIndex(targets);
            var sources = Enumerable.Range(0, 400).Select(_ => (Target: rng.Next(300), Point: rng.Next(80))).ToList();
            var queries = sources.Select(s => Flipped(descriptors[s.Target][s.Point], 3, rng))
                                 .Concat(Enumerable.Range(0, 100).Select(_ => RandomDescriptor(rng))).ToList();

            using var rows = Rows(queries);
            var votes = index.Match(rows, 0.8f);

            foreach (var (t, pairs) in votes)
                foreach (var p in pairs)
                {
                    Assert.Equal(Hamming(queries[p.Query], descriptors[t][p.Point]), p.Distance);
                    Assert.True(p.Distance <= DescriptorIndex.MaxDistance);
                }
            int found = sources.Where((s, q) => votes.TryGetValue(s.Target, out var pairs) && pairs.Any(p => p.Query == q && p.Point == s.Point)).Count();
            Assert.True(found >= 0.95 * sources.Count, $"{found} of {sources.Count} near copies found their original");
            Assert.DoesNotContain(votes.Values.SelectMany(p => p), p => p.Query >= sources.Count);

            // The same descriptors as a column range of a wider matrix (rows not one after another in memory).
            using var wide = new Mat(queries.Count, 2 * TargetFeatures.DescriptorBytes, MatType.CV_8UC1, Scalar.All(0));
            using (var left = wide.ColRange(0, TargetFeatures.DescriptorBytes)) rows.CopyTo(left);
            using (var left = wide.ColRange(0, TargetFeatures.DescriptorBytes)) Assert.Equal(Flatten(votes), Flatten(index.Match(left, 0.8f)));
            // One and two at a time: the same pairs as in the whole batch.
            for (int first = 0; first < 6; first += 2)
                foreach (int count in new[] { 1, 2 })
                {
                    using var few = rows.RowRange(first, first + count);
                    var expected = Flatten(votes).Where(p => p.Query >= first && p.Query < first + count).Select(p => (p.Target, p.Query - first, p.Point, p.Distance));
                    Assert.Equal(expected, Flatten(index.Match(few, 0.8f)).Select(p => (p.Target, p.Query, p.Point, p.Distance)));
                }
        }
        finally
        {
            foreach (var t in targets) t.Dispose();
        }
    }

    private static List<(int Target, int Query, int Point, int Distance)> Flatten(Dictionary<int, List<DescriptorIndex.Pair>> votes) =>
        votes.SelectMany(kv => kv.Value.Select(p => (kv.Key, p.Query, p.Point, p.Distance))).OrderBy(p => p.Item2).ThenBy(p => p.Key).ToList();
}
