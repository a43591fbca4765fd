using OpenCvSharp;
using Tolvane.Desktop.Vision;

namespace Tolvane.Desktop.Tests.Vision;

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
}
