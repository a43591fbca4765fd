using OpenCvSharp;
using Tolvane.Vision;

namespace Tolvane.Vision.Tests;

/// <summary>
/// The rating says which pictures will not be recognised well, and why: a picture whose details repeat has many
/// features and covers itself with them, and still no view of it can be placed.
/// </summary>
public class TargetRatingTests : IClassFixture<TargetSet>
{
    private readonly TargetSet set;
    public TargetRatingTests(TargetSet set) { this.set = set; }

    public enum Pattern { Chessboard, Tiles }

    private static Mat Paint(Pattern pattern)
    {
        var image = new Mat(640, 480, MatType.CV_8UC3, Scalar.All(255));
        if (pattern == Pattern.Chessboard)
        {
            for (int y = 0; y < 640; y += 60)
            for (int x = 0; x < 480; x += 60)
                if ((x / 60 + y / 60) % 2 == 0) image[new Rect(x, y, 60, Math.Min(60, 640 - y))].SetTo(Scalar.All(0));
        }
        else
        {
            // One small motif of random blocks, tiled over the whole picture (a patterned wallpaper).
            var rng = new Random(5);
            using var motif = new Mat(48, 48, MatType.CV_8UC3, Scalar.All(200));
            for (int i = 0; i < 6; i++)
                motif[new Rect(rng.Next(36), rng.Next(36), 6 + rng.Next(10), 6 + rng.Next(10))].SetTo(new Scalar(rng.Next(256), rng.Next(256), rng.Next(256)));
            for (int y = 0; y < 640; y += 48)
            for (int x = 0; x < 480; x += 48)
            {
                var cell = new Rect(x, y, Math.Min(48, 480 - x), Math.Min(48, 640 - y));
                motif[new Rect(0, 0, cell.Width, cell.Height)].CopyTo(image[cell]);
            }
        }
        return image;
    }

    [Theory]
    [InlineData(Pattern.Chessboard)]
    [InlineData(Pattern.Tiles)]
    public void A_repetitive_picture_is_rated_poor_and_told_why(Pattern pattern)
    {
        using var image = Paint(pattern);
        using var features = TargetFeatures.FromImage(pattern.ToString(), image);
        var rating = TargetRatings.Rate(features);
        Assert.True(rating.Poor, $"{pattern} rated {rating.Score:0.00}, {rating.Features} features over {rating.Spread:P0}");
        Assert.Contains("repetitive", rating.Problems);
        var warning = Assert.Single(TargetRatings.Warnings(new[] { features }));
        Assert.StartsWith($"target {pattern} will not be recognised well: repetitive", warning);
    }

    // Every shipped portrait is rated better than the poorly recognised pictures, and none of them poor.
    [Fact]
    public void The_shipped_portraits_rate_well()
    {
        foreach (var t in set.Library.Targets)
        {
            var rating = TargetRatings.Rate(t);
            Assert.False(rating.Poor, $"{t.Name}: {rating.Problems}");
        }
    }
}
