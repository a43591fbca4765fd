/*
 * Draws a portrait picture from a name alone, as a 480 by 640 BGR image. StableSeed turns the name
 * into a seed, and one random sequence then supplies the sizes, places and colours. Paint works
 * from back to front: bands, ornaments, sitter, name plate and frame, each layer covering what
 * lies beneath, so the order of the drawing calls matters. Colours are chosen as HSV and pass
 * through Hsv, because the image itself holds BGR.
 */
using OpenCvSharp;

namespace Tolvane.Targets;

/// <summary>
/// Paints one target image: a framed, stylised portrait whose shapes, colours and ornaments all follow from the
/// name, with the name lettered below. Structured shapes with hard edges give the tracker plenty of corners, and
/// no two names give the same picture.
/// </summary>
public static class PortraitPainter
{
    public const int Width = 480, Height = 640; // 3:4, the printed portraits' shape

    /// <summary>
    /// The caller owns the returned Mat and must dispose of it.
    /// </summary>
    public static Mat Paint(string name)
    {
        // Each draw advances this one sequence, so adding, removing or reordering a draw changes
        // what is painted after it, for every name.
        var rng = new Random(StableSeed(name));
        var img = new Mat(Height, Width, MatType.CV_8UC3);
        double hue = rng.NextDouble() * 180;
        // OpenCV keeps 8-bit hue as 0 to 179, half the usual degrees, hence the wrap at 180: hue
        // 170 shifted by 45 gives 35.
        Scalar Tone(double dh, double s, double v) => Hsv((hue + dh) % 180, s, v);

        // Background: bands of the subject's hue.
        int bands = 6 + rng.Next(6);
        for (int i = 0; i < bands; i++)
        {
            // Multiplying before dividing leaves no gap or overlap: 7 bands start at 0, 91, 182
            // and so on, and the last ends at exactly 640.
            int y0 = i * Height / bands, y1 = (i + 1) * Height / bands;
            img[new Rect(0, y0, Width, y1 - y0)].SetTo(Tone(rng.Next(-12, 12), 90 + rng.Next(80), 70 + rng.Next(90)));
        }

        // Scattered ornaments: polygons, rings, bars and small checker patches.
        for (int i = 0; i < 70; i++)
        {
            // Centres stay above row 520, clear of the plate at row 536; whatever reaches further
            // down is painted over by the plate.
            var c = new Point(rng.Next(Width), rng.Next(Height - 120));
            var color = Tone(rng.Next(-60, 60), 60 + rng.Next(195), 40 + rng.Next(215));
            switch (rng.Next(4))
            {
                case 0:
                    var pts = Enumerable.Range(0, 3 + rng.Next(4)).Select(_ => new Point(c.X + rng.Next(-40, 40), c.Y + rng.Next(-40, 40))).ToArray();
                    Cv2.FillPoly(img, new[] { pts }, color, LineTypes.AntiAlias);
                    break;
                case 1:
                    Cv2.Circle(img, c, 6 + rng.Next(26), color, 3 + rng.Next(6), LineTypes.AntiAlias);
                    break;
                case 2:
                    Cv2.Rectangle(img, new Rect(c.X, c.Y, 8 + rng.Next(50), 4 + rng.Next(18)), color, -1);
                    break;
                default:
                    int cell = 5 + rng.Next(6);
                    // Val2 is red, as the colour is already BGR. A strong red darkens the second
                    // colour: 200 gives brightness 130, while 40 gives 210.
                    var other = Tone(rng.Next(-90, 90), 200, 230 - (int)color.Val2 / 2);
                    for (int gy = 0; gy < 4; gy++)
                    for (int gx = 0; gx < 4; gx++)
                        img[Clip(new Rect(c.X + gx * cell, c.Y + gy * cell, cell, cell))].SetTo((gx + gy) % 2 == 0 ? color : other);
                    break;
            }
        }

        // The sitter: shoulders, neck and head, with features placed by the name.
        var skin = Hsv(rng.Next(5, 20), 80 + rng.Next(80), 150 + rng.Next(90));
        var garment = Tone(90, 160 + rng.Next(90), 60 + rng.Next(120));
        int cx = Width / 2 + rng.Next(-40, 40), headY = 220 + rng.Next(-30, 30);
        int headW = 80 + rng.Next(35), headH = 100 + rng.Next(30);
        // Angles 180 to 360 fill just the upper half, as y grows downwards. The shoulders' top
        // lies 40 below the chin.
        Cv2.Ellipse(img, new Point(cx, headY + headH + 190), new Size(170 + rng.Next(40), 150), 0, 180, 360, garment, -1, LineTypes.AntiAlias);
        DrawStripes(img, rng, new Rect(cx - 150, headY + headH + 60, 300, 60), Tone(45, 220, 230));
        // The neck starts 20 above the chin and ends 20 below the shoulders' top, so no gap shows;
        // the head, drawn next, hides its upper end.
        Cv2.Rectangle(img, new Rect(cx - 28, headY + headH - 20, 56, 80), skin, -1);
        Cv2.Ellipse(img, new Point(cx, headY), new Size(headW, headH), 0, 0, 360, skin, -1, LineTypes.AntiAlias);
        var hair = Hsv(rng.Next(180), 100 + rng.Next(150), 20 + rng.Next(120));
        // The arc runs a little past a half ellipse at both ends, by up to 20 degrees. It must
        // follow the head and precede the eyes, which lie partly in its reach.
        Cv2.Ellipse(img, new Point(cx, headY - headH / 3), new Size(headW + 8, headH * 2 / 3), 0, 180 + rng.Next(-20, 0), 360 + rng.Next(0, 20), hair, -1, LineTypes.AntiAlias);
        int eyeDy = -10 + rng.Next(-8, 8), eyeDx = 30 + rng.Next(12);
        foreach (int side in new[] { -1, 1 })
        {
            var eye = new Point(cx + side * eyeDx, headY + eyeDy);
            Cv2.Ellipse(img, eye, new Size(16, 9), 0, 0, 360, Scalar.White, -1, LineTypes.AntiAlias);
            Cv2.Circle(img, eye, 6, Hsv(rng.Next(180), 200, 90), -1, LineTypes.AntiAlias);
            Cv2.Line(img, new Point(eye.X - 18, eye.Y - 18 - rng.Next(6)), new Point(eye.X + 18, eye.Y - 16), hair, 5, LineTypes.AntiAlias);
        }
        Cv2.Polylines(img, new[] { new[] { new Point(cx, headY + 5), new Point(cx - 12, headY + 40), new Point(cx + 4, headY + 44) } }, false, Scalar.Black, 3, LineTypes.AntiAlias);
        Cv2.Ellipse(img, new Point(cx, headY + 66), new Size(24 + rng.Next(14), 8 + rng.Next(8)), 0, 10, 170, Hsv(175, 200, 140), 5, LineTypes.AntiAlias);

        // Name plate and frame.
        var plate = new Rect(24, Height - 104, Width - 48, 80);
        img[plate].SetTo(Tone(0, 60, 30));
        Cv2.Rectangle(img, plate, Hsv(25, 140, 230), 4);
        double scale = 2.2;
        var size = Cv2.GetTextSize(name, HersheyFonts.HersheyTriplex, scale, 4, out _);
        // The plate is 432 wide, so the lettering shrinks until it takes at most 402. The last
        // measured size also centres it.
        while (size.Width > plate.Width - 30) { scale -= 0.1; size = Cv2.GetTextSize(name, HersheyFonts.HersheyTriplex, scale, 4, out _); }
        // PutText takes the text's bottom left corner, hence the added height: text 40 high puts
        // the baseline at 536 + 60 = 596.
        Cv2.PutText(img, name, new Point(plate.X + (plate.Width - size.Width) / 2, plate.Y + (plate.Height + size.Height) / 2),
                    HersheyFonts.HersheyTriplex, scale, Hsv(25, 90, 250), 4, LineTypes.AntiAlias);
        Cv2.Rectangle(img, new Rect(0, 0, Width, Height), Hsv(20, 160, 120), 18);
        Cv2.Rectangle(img, new Rect(14, 14, Width - 28, Height - 28), Hsv(25, 170, 220), 4);
        return img;
    }

    /// <summary>
    /// Shares the caller's sequence, and the step decides how many draws it uses: for a width of
    /// 300, 22 stripes at step 14 but 14 at step 23.
    /// </summary>
    private static void DrawStripes(Mat img, Random rng, Rect area, Scalar color)
    {
        int step = 14 + rng.Next(10);
        for (int x = area.X; x < area.Right; x += step)
            Cv2.Line(img, new Point(x, area.Y), new Point(x + rng.Next(-20, 20), area.Bottom), color, 3, LineTypes.AntiAlias);
    }

    /// <summary>
    /// A region outside the image would make OpenCV throw. A cell wholly outside becomes the top
    /// left pixel, which the frame later covers.
    /// </summary>
    private static Rect Clip(Rect r) => r.Intersect(new Rect(0, 0, Width, Height)) is { Width: > 0, Height: > 0 } c ? c : new Rect(0, 0, 1, 1);

    /// <summary>
    /// Converts a single pixel, so OpenCV's own HSV scale applies; values beyond it are clamped
    /// first.
    /// </summary>
    private static Scalar Hsv(double h, double s, double v)
    {
        using var px = new Mat(1, 1, MatType.CV_8UC3, new Scalar(Math.Clamp(h, 0, 179), Math.Clamp(s, 0, 255), Math.Clamp(v, 0, 255)));
        using var bgr = new Mat();
        Cv2.CvtColor(px, bgr, ColorConversionCodes.HSV2BGR);
        var b = bgr.At<Vec3b>(0, 0);
        return new Scalar(b.Item0, b.Item1, b.Item2);
    }

    // string.GetHashCode differs between runs; the pictures must not.
    internal static int StableSeed(string name)
    {
        // FNV-1a over UTF-16 units, relying on multiplication that wraps at 32 bits. The final
        // mask drops the top bit, so the seed is never negative.
        uint h = 2166136261;
        foreach (char ch in name) h = (h ^ ch) * 16777619;
        return (int)(h & 0x7fffffff);
    }
}
