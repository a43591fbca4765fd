/*
 * Renders small scenes written by the tests themselves in the real player and examines the
 * screenshots. WriteContent builds a content folder with the shipped fonts, a one-entry scene
 * list, the scene and a generated picture. The first test compares chosen pixels with colours
 * worked out from the scene's numbers. The second swaps in a scene of texts, draws it in two ways
 * and compares the results pixel by pixel. SolidPng and its helpers encode the picture by hand, so
 * no image file is needed.
 */
using System.IO.Compression;
using Tolvane.Desktop.Tests.Support;

namespace Tolvane.Desktop.Tests.UI;

/// <summary>The player draws a UI scene's canvases: sprites, plain rectangles, group alpha, clipping and text.</summary>
public class UIDrawingWindowTests
{
    /// <summary>
    /// The sampled pixels depend on these numbers, at one unit per pixel on a 1280 wide window.
    /// Back is inset by 20 on each side. Sprite covers x 40 to 296 and y 40 to 168 from the top.
    /// Half is centred at x 840. View spans x 240 to 540, while its 900 wide Content reaches from
    /// 240 to 1140.
    /// </summary>
    private const string Scene = """
    { "objects": [
      { "name": "Router", "components": [ { "type": "InputRouter" } ] },
      { "name": "Canvas", "components": [ { "type": "UICanvas", "ReferenceResolution": [1280, 720], "MatchWidthOrHeight": 0 } ],
        "children": [
          { "name": "Back", "components": [ { "type": "UIRect", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [-40, -40] }, { "type": "UIImage", "Color": "#203040" } ] },
          { "name": "Sprite", "components": [ { "type": "UIRect", "AnchorMin": [0, 1], "AnchorMax": [0, 1], "Pivot": [0, 1], "AnchoredPosition": [40, -40], "SizeDelta": [256, 128] },
              { "type": "UIImage", "Sprite": "media/red.png" } ] },
          { "name": "Half", "components": [ { "type": "UIRect", "AnchoredPosition": [200, 0], "SizeDelta": [200, 200] }, { "type": "UIGroup", "Alpha": 0.5 } ],
            "children": [ { "name": "Img", "components": [ { "type": "UIRect", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] }, { "type": "UIImage" } ] } ] },
          { "name": "View", "components": [ { "type": "UIRect", "AnchoredPosition": [-250, 0], "SizeDelta": [300, 200] }, { "type": "UIClipRect" },
              { "type": "UIScrollView", "Content": "Canvas/View/Content", "Vertical": false } ],
            "children": [ { "name": "Content", "components": [ { "type": "UIRect", "SizeDelta": [900, 200], "AnchoredPosition": [300, 0] }, { "type": "UIImage", "Color": "#30A030" } ] } ] },
          { "name": "Title", "components": [ { "type": "UIRect", "AnchorMin": [0, 0], "AnchorMax": [1, 0], "Pivot": [0.5, 0], "AnchoredPosition": [0, 40], "SizeDelta": [-80, 80] },
              { "type": "UIText", "Text": "Tolvane", "FontSize": 48, "Alignment": "MiddleCenter", "Color": "#FFFF00" } ] }
        ] }
    ] }
    """;

    /// <summary>
    /// The name in scenes.json and the file name UI.json belong together. The text test relies on
    /// this by overwriting UI.json alone and keeping the list, fonts and picture.
    /// </summary>
    private static string WriteContent()
    {
        var root = Path.Combine(PlayerProcess.NewDataDir(), "content");
        Directory.CreateDirectory(Path.Combine(root, "scenes", "public"));
        Directory.CreateDirectory(Path.Combine(root, "media"));
        Directory.CreateDirectory(Path.Combine(root, "fonts"));
        foreach (var f in Directory.GetFiles(Path.Combine(PlayerProcess.ContentDir, "fonts")))
            File.Copy(f, Path.Combine(root, "fonts", Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(root, "scenes", "public", "scenes.json"), """{ "scenes": ["UI"] }""");
        File.WriteAllText(Path.Combine(root, "scenes", "public", "UI.json"), Scene);
        // The picture is 64 by 32 but shown at other sizes; being one flat colour, it keeps the
        // same pixels however it is scaled.
        File.WriteAllBytes(Path.Combine(root, "media", "red.png"), SolidPng(64, 32, 200, 40, 40));
        return root;
    }

    [WindowFact]
    public void Canvas_elements_are_drawn_with_sprites_group_alpha_clipping_and_text()
    {
        var content = WriteContent();
        var data = PlayerProcess.NewDataDir();
        var shot = Path.Combine(data, "ui.png");
        using var run = PlayerProcess.Run(new[] { "--data-dir", data, "--content", content, "--quit-after", "1", "--screenshot", shot }, dataDir: data);
        Assert.True(run.ExitCode == 0, run.ToString());
        var png = PngImage.Load(shot);
        Assert.Equal(1280, png.Width);                            // the canvas matches the width: one unit per pixel
        int cy = png.Height / 2;
        // Largest difference in one channel, alpha ignored, so a limit of 2 allows each channel to
        // be off by 2.
        int Near((byte R, byte G, byte B, byte A) p, int r, int g, int b) => Math.Max(Math.Abs(p.R - r), Math.Max(Math.Abs(p.G - g), Math.Abs(p.B - b)));

        Assert.True(Near(png[5, 5], 0, 0, 0) <= 2, $"outside the stretched back: {png[5, 5]}");
        Assert.True(Near(png[30, cy], 0x20, 0x30, 0x40) <= 2, $"back: {png[30, cy]}");
        Assert.True(Near(png[100, 100], 200, 40, 40) <= 3, $"sprite (top-left, y down in the window): {png[100, 100]}");
        // Img sets no colour and is drawn white, so half alpha gives the mean of white and the
        // back: (32 + 255) / 2 = 143 for red, then 151 and 159.
        Assert.True(Near(png[840, cy], (0x20 + 255) / 2, (0x30 + 255) / 2, (0x40 + 255) / 2) <= 3, $"white at group alpha 0.5: {png[840, cy]}");
        Assert.True(Near(png[400, cy], 0x30, 0xA0, 0x30) <= 2, $"scroll content inside the viewport: {png[400, cy]}");
        // Content reaches past x 600 but View ends at 540, so the back's colour here proves the
        // clipping. Half starts at 740 and does not interfere.
        Assert.True(Near(png[600, cy], 0x20, 0x30, 0x40) <= 2, $"scroll content clipped outside the viewport: {png[600, cy]}");
        int yellow = 0;
        // These rows are the title's own band, 40 to 120 pixels above the bottom edge. Counting
        // near-yellow pixels, rather than testing one, keeps the check independent of exact letter
        // shapes.
        for (int y = png.Height - 120; y < png.Height - 40; y++)
            for (int x = 500; x < 780; x++)
                if (Near(png[x, y], 255, 255, 0) <= 40) yellow++;
        Assert.True(yellow > 200, $"title text pixels: {yellow}");
    }

    // Texts as subtitles and labels show them: outlined over a backing, bold, part transparent, wrapped, at
    // positions between pixels, over a picture.
    private const string TextScene = """
    { "objects": [
      { "name": "Canvas", "components": [ { "type": "UICanvas", "ReferenceResolution": [1280, 720], "MatchWidthOrHeight": 0 } ],
        "children": [
          { "name": "Back", "components": [ { "type": "UIRect", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] }, { "type": "UIImage", "Sprite": "media/red.png" } ] },
          { "name": "Line", "components": [ { "type": "UIRect", "AnchorMin": [0, 0], "AnchorMax": [1, 0], "Pivot": [0.5, 0], "AnchoredPosition": [0.3, 40.6], "SizeDelta": [-80, 120] },
              { "type": "UIText", "Text": "Das ist Torvel, der Leuchtturmwärter – gjpqy ÄÖÜ", "FontSize": 40, "Alignment": "MiddleCenter", "Outline": [0, 0, 0, 0.85], "Backing": [0, 0, 0, 0.55] } ] },
          { "name": "Bold", "components": [ { "type": "UIRect", "AnchoredPosition": [0, 60], "SizeDelta": [680, 160] },
              { "type": "UIText", "Text": "Er malte jeden Morgen das Meer, in Zeilen umbrochen", "FontSize": 30, "Alignment": "MiddleLeft", "Wrap": true, "Bold": true,
                "Color": [1, 0.9, 0.2, 0.7], "Outline": [0.1, 0, 0.3, 0.6], "Backing": [0.2, 0, 0, 0.4] } ] },
          { "name": "Label", "components": [ { "type": "UIRect", "AnchorMin": [0, 1], "AnchorMax": [0, 1], "Pivot": [0, 1], "AnchoredPosition": [11.5, -10.5], "SizeDelta": [400, 50] },
              { "type": "UIText", "Text": "Plain label", "FontSize": 24, "Alignment": "UpperLeft", "Color": "#80FF80" } ] }
        ] }
    ] }
    """;

    [WindowFact]
    public void Texts_drawn_from_their_images_look_as_drawn_pass_by_pass()
    {
        var content = WriteContent();
        File.WriteAllText(Path.Combine(content, "scenes", "public", "UI.json"), TextScene);
        // Each call uses a new data folder but the same content, so the two runs differ only in
        // the extra arguments.
        PngImage Shot(params string[] extra)
        {
            var data = PlayerProcess.NewDataDir();
            var shot = Path.Combine(data, "texts.png");
            using var run = PlayerProcess.Run(new[] { "--data-dir", data, "--content", content, "--quit-after", "1.5", "--screenshot", shot }.Concat(extra), dataDir: data);
            Assert.True(run.ExitCode == 0, run.ToString());
            return PngImage.Load(shot);
        }
        var images = Shot();
        // This switch selects the direct drawing, which serves as the reference for the default
        // one.
        var direct = Shot("--direct-text");
        Assert.Equal((direct.Width, direct.Height), (images.Width, images.Height));
        int worst = 0, textPixels = 0;
        for (int y = 0; y < direct.Height; y++)
            for (int x = 0; x < direct.Width; x++)
            {
                var (a, b) = (direct[x, y], images[x, y]);
                // Keeps the single worst channel difference over the whole picture, so one bad
                // pixel is enough to fail.
                worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
                // Counts the label's colour, #80FF80 or (128, 255, 128), in the direct picture.
                // White letters fail on red and the red back fails on green. Without this count,
                // two pictures lacking text would agree and pass.
                if (a.G > 200 && a.R < 180) textPixels++;
            }
        Assert.True(textPixels > 100, $"the label's green letters: {textPixels} pixels");
        // One blend of premultiplied colour instead of ten rounds each pixel once instead of ten times.
        Assert.True(worst <= 3, $"a pixel differs by {worst} levels between the two drawings");
    }

    /// <summary>
    /// Encodes a one-colour RGB picture as the smallest usual PNG: signature, IHDR, one IDAT and
    /// IEND.
    /// </summary>
    private static byte[] SolidPng(int w, int h, byte r, byte g, byte b)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // PNG puts a filter byte before each row, 0 for none. A 64 by 32 picture thus has 32 *
            // (1 + 64 * 3) = 6176 bytes before compression.
            raw.WriteByte(0);
            for (int x = 0; x < w; x++) { raw.WriteByte(r); raw.WriteByte(g); raw.WriteByte(b); }
        }
        var z = new MemoryStream();
        // The compressor must be disposed before z is read, as that writes the end of the zlib
        // data.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        void Chunk(string type, byte[] body)
        {
            var t = System.Text.Encoding.ASCII.GetBytes(type);
            // The length counts the body alone, while the checksum covers type and body together.
            png.Write(BigEndian(body.Length));
            png.Write(t);
            png.Write(body);
            png.Write(BigEndian((int)Crc(t.Concat(body).ToArray())));
        }
        var ihdr = new MemoryStream();
        // Two four-byte sizes and five single bytes make the 13 bytes of IHDR. The 8 and 2 declare
        // 8 bits a channel and RGB, matching the three bytes written per pixel.
        ihdr.Write(BigEndian(w)); ihdr.Write(BigEndian(h)); ihdr.Write(new byte[] { 8, 2, 0, 0, 0 });
        Chunk("IHDR", ihdr.ToArray());
        Chunk("IDAT", z.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Highest byte first, as PNG requires: 64 becomes 0, 0, 0, 64. A checksum cast to a negative
    /// int keeps its bits and comes out right too.
    /// </summary>
    private static byte[] BigEndian(int v) => new[] { (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v };

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit without a table. The register starts with
    /// all bits set and is inverted at the end; leaving out either step gives checksums a PNG
    /// reader rejects.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
