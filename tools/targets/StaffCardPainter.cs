using OpenCvSharp;

namespace Tolvane.Targets;

/// <summary>
/// Paints a staff card: a target that makes the exhibition do something rather than tell a story, so it must not
/// pass for a sixteenth portrait. A pale card with hazard bands at the top and foot, "STAFF ONLY" on the top band,
/// a large turning-arrow sign in the middle, two block codes that follow from the name, and the card's action
/// lettered on the plate below. Hard-edged blocks, stripes and letters give the tracker plenty of corners.
/// </summary>
public static class StaffCardPainter
{
    public const int Width = PortraitPainter.Width, Height = PortraitPainter.Height;

    private static readonly Scalar Paper = new(214, 236, 242), Ink = new(28, 24, 22), Amber = new(20, 180, 245), Sign = new(120, 90, 20);

    /// <param name="name">The target's name; the block codes follow from it.</param>
    /// <param name="action">What the card does, lettered on its plate ("RESET").</param>
    /// <param name="line">A short line under the action ("starts the exhibition over").</param>
    public static Mat Paint(string name, string action, string line)
    {
        var rng = new Random(PortraitPainter.StableSeed(name));
        var img = new Mat(Height, Width, MatType.CV_8UC3, Paper);

        HazardBand(img, new Rect(0, 0, Width, 86));
        HazardBand(img, new Rect(0, Height - 38, Width, 38));
        var tag = new Rect(70, 18, Width - 140, 50);
        img[tag].SetTo(Ink);
        Centred(img, "STAFF ONLY", tag, HersheyFonts.HersheyDuplex, 1.3, Amber, 3);

        // The turning arrow: a thick ring, open at the top right, with its head.
        var centre = new Point(Width / 2, 262);
        Cv2.Ellipse(img, centre, new Size(118, 118), 0, -60, 250, Sign, 30, LineTypes.AntiAlias);
        var tip = new[] { new Point(centre.X + 30, centre.Y - 152), new Point(centre.X + 112, centre.Y - 100), new Point(centre.X + 22, centre.Y - 60) };
        Cv2.FillPoly(img, new[] { tip }, Sign, LineTypes.AntiAlias);
        Cv2.Circle(img, centre, 34, Ink, -1, LineTypes.AntiAlias);

        // Block codes in two corners of the middle, one cell pattern each.
        BlockCode(img, rng, new Point(26, 104), 8, 10);
        BlockCode(img, rng, new Point(Width - 26 - 80, 330), 8, 10);

        // The plate: what the card does.
        var plate = new Rect(24, Height - 196, Width - 48, 140);
        img[plate].SetTo(Ink);
        Cv2.Rectangle(img, plate, Amber, 5);
        Centred(img, action, new Rect(plate.X, plate.Y + 8, plate.Width, 84), HersheyFonts.HersheyTriplex, 2.6, Amber, 5);
        Centred(img, line, new Rect(plate.X, plate.Y + 88, plate.Width, 40), HersheyFonts.HersheySimplex, 0.9, Paper, 2);
        Cv2.Rectangle(img, new Rect(0, 0, Width, Height), Ink, 10);
        return img;
    }

    // Diagonal black and amber stripes across an area.
    private static void HazardBand(Mat img, Rect area)
    {
        img[area].SetTo(Amber);
        for (int x = area.X - area.Height; x < area.Right; x += 44)
        {
            var stripe = new[]
            {
                new Point(x, area.Bottom), new Point(x + 22, area.Bottom),
                new Point(x + 22 + area.Height, area.Y), new Point(x + area.Height, area.Y),
            };
            Cv2.FillPoly(img, new[] { stripe }, Ink);
        }
    }

    // A square of cells, each dark or light, framed so that its outline is a corner too.
    private static void BlockCode(Mat img, Random rng, Point at, int cells, int cell)
    {
        var frame = new Rect(at.X - 4, at.Y - 4, cells * cell + 8, cells * cell + 8);
        img[frame].SetTo(Ink);
        for (int y = 0; y < cells; y++)
        for (int x = 0; x < cells; x++)
            if (rng.Next(2) == 0) img[new Rect(at.X + x * cell, at.Y + y * cell, cell, cell)].SetTo(Paper);
    }

    private static void Centred(Mat img, string text, Rect box, HersheyFonts font, double scale, Scalar color, int thickness)
    {
        var size = Cv2.GetTextSize(text, font, scale, thickness, out _);
        while (size.Width > box.Width - 24 && scale > 0.3) { scale -= 0.1; size = Cv2.GetTextSize(text, font, scale, thickness, out _); }
        Cv2.PutText(img, text, new Point(box.X + (box.Width - size.Width) / 2, box.Y + (box.Height + size.Height) / 2),
                    font, scale, color, thickness, LineTypes.AntiAlias);
    }
}
