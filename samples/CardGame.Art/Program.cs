/*
 * Composes each picture by stacking fills on a Canvas, later ones covering earlier ones, and saves
 * it as a PNG as soon as it is drawn. Shapes are functions that tell whether a point lies inside;
 * Pip and RoundRect return such functions with position and size bound in, and Canvas.Fill samples
 * them for smooth edges. Main runs the picture methods one after another, and they share nothing
 * but constants and colours. Only the optional preview depends on earlier steps, since it reads
 * the saved files back.
 */
using Ordane.Engine;

namespace CardGame.Art;

/// <summary>
/// Draws the card game's art into its content folder: 52 card faces, the card back, the table felt,
/// chips and buttons. All of it is drawn here from shapes and the DejaVu Sans font that ships with the
/// engine's window; the pictures are this project's own work, under the project's licence.
/// Usage: dotnet run --project samples/CardGame.Art [-- content-folder]
/// </summary>
internal static class Program
{
    public const int CardWidth = 140, CardHeight = 196;

    private static readonly Rgba Red = Rgba.Hex(0xC62134), Black = Rgba.Hex(0x1D1F2B), Paper = Rgba.Hex(0xFBF8F0), Edge = Rgba.Hex(0xB9B2A2);

    public static int Main(string[] args)
    {
        string here = AppContext.BaseDirectory;
        // Needed even when a content folder is given, because the font is loaded from the
        // repository.
        string repo = FindRepo(here);
        string content = args.Length > 0 ? args[0] : Path.Combine(repo, "samples", "CardGame", "Content");
        string ui = Path.Combine(content, "Assets", "HotUpdateResources", "UI");
        FontFace font = FontFace.Load(Path.Combine(repo, "src", "Ordane.Engine.Raylib", "Fonts", "DejaVuSans.ttf"));

        foreach (Suit suit in Enum.GetValues<Suit>())
        {
            for (int rank = 1; rank <= 13; rank++)
            {
                // The lower-case suit name and the rank form the file name, such as hearts_1.png
                // for the ace; Preview spells the same names out, so both must change together.
                Face(font, suit, rank).Save(Path.Combine(ui, "Cards", $"{suit.ToString().ToLowerInvariant()}_{rank}.png"));
            }
        }
        Back().Save(Path.Combine(ui, "Cards", "back.png"));
        Felt(960, 540).Save(Path.Combine(ui, "Table", "felt.png"));
        foreach ((string name, uint colour) in new[] { ("chip_red", 0xC62134u), ("chip_blue", 0x2456A6u), ("chip_green", 0x1F8A4Cu), ("chip_black", 0x22232Bu) })
        {
            Chip(Rgba.Hex(colour)).Save(Path.Combine(ui, "Table", name + ".png"));
        }
        Button(Rgba.Hex(0xE3B341), Rgba.Hex(0xB7862A)).Save(Path.Combine(ui, "Table", "button_gold.png"));
        Button(Rgba.Hex(0x3C4A63), Rgba.Hex(0x283245)).Save(Path.Combine(ui, "Table", "button_slate.png"));
        if (args.Length > 1 && args[1] == "--preview")
        {
            Preview(ui, args[2]);
        }
        Console.WriteLine("art written to " + ui);
        return 0;
    }

    /// <summary>A picture of some cards on the felt, to look at the art without running the game.</summary>
    private static void Preview(string ui, string path)
    {
        var sheet = new Canvas(960, 540);
        Overlay(sheet, Path.Combine(ui, "Table", "felt.png"), 0, 0);
        string[] cards = ["hearts_1", "spades_13", "diamonds_12", "clubs_11", "hearts_10", "spades_7", "diamonds_5", "clubs_9", "hearts_2", "spades_3"];
        for (int i = 0; i < cards.Length; i++)
        {
            // Five cards to a row: index 7 is column 2 of row 1 and lands at 330, 255.
            Overlay(sheet, Path.Combine(ui, "Cards", cards[i] + ".png"), 30 + (i % 5) * 150, 40 + (i / 5) * 215);
        }
        Overlay(sheet, Path.Combine(ui, "Cards", "back.png"), 790, 40);
        Overlay(sheet, Path.Combine(ui, "Table", "chip_red.png"), 800, 280);
        Overlay(sheet, Path.Combine(ui, "Table", "chip_blue.png"), 860, 300);
        Overlay(sheet, Path.Combine(ui, "Table", "button_gold.png"), 730, 460);
        sheet.Save(path);
    }

    private static void Overlay(Canvas onto, string png, int x0, int y0)
    {
        var picture = new Texture2D(2, 2);
        picture.LoadImage(File.ReadAllBytes(png));
        Color32[] pixels = picture.GetPixels32();
        // Paint visits the whole canvas, and points outside the picture return alpha 0, which
        // Blend leaves as they were. That is how a small picture is placed without disturbing the
        // rest.
        onto.Paint((x, y) =>
        {
            int px = x - x0, py = y - y0;
            if (px < 0 || py < 0 || px >= picture.width || py >= picture.height)
            {
                return new Rgba(0, 0, 0, 0);
            }
            // The pixel array is read with its rows bottom-up while the canvas runs top-down, so
            // row 0 of the overlay takes the last row of the array.
            Color32 p = pixels[(picture.height - 1 - py) * picture.width + px];
            return new Rgba(p.r / 255f, p.g / 255f, p.b / 255f, p.a / 255f);
        });
    }

    private enum Suit { Clubs, Diamonds, Hearts, Spades }

    private static string FindRepo(string from)
    {
        for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ordane.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("run from inside the repository");
    }

    // ---- Shapes, as inside-tests over a unit box centred on (cx, cy) with half-size s.

    private static Func<float, float, bool> Pip(Suit suit, float cx, float cy, float s, bool flipped = false) => (x, y) =>
    {
        // Scales the point so that the shape tests work in one unit box whatever the pip's size:
        // with cx 17 and s 8, x = 21 becomes u = 0.5. v grows downwards.
        float u = (x - cx) / s, v = (y - cy) / s;
        if (flipped)
        {
            u = -u;
            v = -v;
        }
        // The diamond reaches 0.78 sideways and 1 up and down. The spade is the heart upside down,
        // moved by 0.12 and joined to a stem, and clubs, the default case, are three circles and a
        // stem.
        return suit switch
        {
            Suit.Hearts => Heart(u, v),
            Suit.Diamonds => MathF.Abs(u) / 0.78f + MathF.Abs(v) <= 1f,
            Suit.Spades => Heart(u, -v + 0.12f) || Stem(u, v),
            _ => Circle(u, v, 0, -0.48f, 0.42f) || Circle(u, v, -0.46f, 0.12f, 0.42f) || Circle(u, v, 0.46f, 0.12f, 0.42f) || Stem(u, v),
        };
    };

    /// <summary>The classic heart curve, (x² + y² − 1)³ ≤ x² y³, scaled into the unit box.</summary>
    private static bool Heart(float u, float v)
    {
        // The curve has y pointing up and the canvas has it pointing down, hence the minus. The
        // offset centres the shape: on the middle line the inside runs from the notch at v = -0.6
        // to the tip at v = 1.
        float x = u * 1.2f, y = -(v * 1.25f) + 0.25f;
        float a = x * x + y * y - 1;
        return a * a * a - x * x * y * y * y <= 0;
    }

    /// <summary>
    /// Widens downwards, from a half-width of 0.08 at v = 0.1 to 0.485 at v = 1.
    /// </summary>
    private static bool Stem(float u, float v) => v >= 0.1f && v <= 1f && MathF.Abs(u) <= 0.08f + (v - 0.1f) * 0.45f;

    private static bool Circle(float u, float v, float cx, float cy, float r) => (u - cx) * (u - cx) + (v - cy) * (v - cy) <= r * r;

    private static Func<float, float, bool> RoundRect(float x0, float y0, float x1, float y1, float r) => (x, y) =>
    {
        // dx and dy say how far the point lies beyond the inner rectangle that joins the corner
        // centres, and are 0 along the straight sides, so only corners are rounded off. With x0 =
        // y0 = 0.5 and r = 11, the point (1.5, 1.5) has dx = dy = 10, and 200 > 121 puts it
        // outside. An r of half the side makes a circle, as Back uses.
        float dx = MathF.Max(MathF.Max(x0 + r - x, x - (x1 - r)), 0), dy = MathF.Max(MathF.Max(y0 + r - y, y - (y1 - r)), 0);
        return x >= x0 && x <= x1 && y >= y0 && y <= y1 && dx * dx + dy * dy <= r * r;
    };

    // ---- Pictures.

    private static Canvas Face(FontFace font, Suit suit, int rank)
    {
        var c = new Canvas(CardWidth, CardHeight);
        // The full card goes down in the edge colour and the paper over it 1.5 pixels further in,
        // which leaves a thin outline; outside the round corners the canvas stays transparent.
        c.Fill(RoundRect(0.5f, 0.5f, CardWidth - 0.5f, CardHeight - 0.5f, 11), Edge);
        c.Fill(RoundRect(2, 2, CardWidth - 2, CardHeight - 2, 9.5f), Paper);
        Rgba ink = suit is Suit.Hearts or Suit.Diamonds ? Red : Black;
        string label = rank switch { 1 => "A", 11 => "J", 12 => "Q", 13 => "K", _ => rank.ToString(System.Globalization.CultureInfo.InvariantCulture) };

        // Corner indices, the bottom one upside down as on a real card.
        float size = label.Length > 1 ? 24 : 27;
        c.Text(font, label, size, 17, 21, ink);
        // The box only saves work, since Fill tests 16 points per pixel; it must contain the whole
        // pip, here 9 to 25 across and 36 to 52 down, or the pip is cut off.
        c.Fill(Pip(suit, 17, 44, 8), ink, (5, 33, 30, 56));
        c.Text(font, label, size, CardWidth - 17, CardHeight - 21, ink, flipped: true);
        c.Fill(Pip(suit, CardWidth - 17, CardHeight - 44, 8, flipped: true), ink, (CardWidth - 30, CardHeight - 56, CardWidth - 5, CardHeight - 33));

        if (rank == 1)
        {
            c.Fill(Pip(suit, CardWidth / 2f, CardHeight / 2f, 30), ink);
        }
        else if (rank > 10)
        {
            Court(c, font, suit, label, ink);
        }
        else
        {
            foreach ((float px, float py) in PipLayout(rank))
            {
                // Maps the layout box to columns 46, 70 and 94 and rows 42 to 154, so (0.5, 0.5)
                // falls on the card's centre at 70, 98.
                float x = 46 + px * 48, y = 42 + py * 112;
                // Pips below the middle are turned round and one exactly on it stays upright. The
                // box allows 16 pixels each way for a half-size of 11.5; 17 is used on the far
                // side because that bound is exclusive.
                c.Fill(Pip(suit, x, y, 11.5f, flipped: py > 0.5f), ink, ((int)x - 16, (int)y - 16, (int)x + 17, (int)y + 17));
            }
        }
        return c;
    }

    /// <summary>Court cards: a framed panel with the letter large and the suit above and below it.</summary>
    private static void Court(Canvas c, FontFace font, Suit suit, string label, Rgba ink)
    {
        Rgba panel = suit is Suit.Hearts or Suit.Diamonds ? Rgba.Hex(0xF6E3D8) : Rgba.Hex(0xE2E6EE);
        // Each layer is smaller than the last: the ink shows as a 2.5-pixel frame round the panel,
        // and the gold is translucent, so it only tints the panel.
        c.Fill(RoundRect(34, 30, CardWidth - 34, CardHeight - 30, 7), ink);
        c.Fill(RoundRect(36.5f, 32.5f, CardWidth - 36.5f, CardHeight - 32.5f, 5), panel);
        c.Fill(RoundRect(40, 36, CardWidth - 40, CardHeight - 36, 4), Rgba.Hex(0xE3B341, 0.35f));
        c.Text(font, label, 64, CardWidth / 2f, CardHeight / 2f, ink);
        c.Fill(Pip(suit, CardWidth / 2f, 52, 10), ink);
        c.Fill(Pip(suit, CardWidth / 2f, CardHeight - 52, 10, flipped: true), ink);
    }

    /// <summary>Where the pips of a number card sit, in a 0..1 box (columns 0, 0.5, 1).</summary>
    private static (float, float)[] PipLayout(int rank) => rank switch
    {
        2 => [(0.5f, 0), (0.5f, 1)],
        3 => [(0.5f, 0), (0.5f, 0.5f), (0.5f, 1)],
        4 => [(0, 0), (1, 0), (0, 1), (1, 1)],
        5 => [(0, 0), (1, 0), (0.5f, 0.5f), (0, 1), (1, 1)],
        6 => [(0, 0), (1, 0), (0, 0.5f), (1, 0.5f), (0, 1), (1, 1)],
        7 => [(0, 0), (1, 0), (0.5f, 0.25f), (0, 0.5f), (1, 0.5f), (0, 1), (1, 1)],
        8 => [(0, 0), (1, 0), (0.5f, 0.25f), (0, 0.5f), (1, 0.5f), (0.5f, 0.75f), (0, 1), (1, 1)],
        9 => [(0, 0), (1, 0), (0, 1 / 3f), (1, 1 / 3f), (0.5f, 0.5f), (0, 2 / 3f), (1, 2 / 3f), (0, 1), (1, 1)],
        _ => [(0, 0), (1, 0), (0.5f, 1 / 6f), (0, 1 / 3f), (1, 1 / 3f), (0, 2 / 3f), (1, 2 / 3f), (0.5f, 5 / 6f), (0, 1), (1, 1)],
    };

    private static Canvas Back()
    {
        var c = new Canvas(CardWidth, CardHeight);
        c.Fill(RoundRect(0.5f, 0.5f, CardWidth - 0.5f, CardHeight - 0.5f, 11), Edge);
        c.Fill(RoundRect(2, 2, CardWidth - 2, CardHeight - 2, 9.5f), Paper);
        Rgba deep = Rgba.Hex(0x1E3A6E), light = Rgba.Hex(0x2F5AA0);
        c.Fill(RoundRect(9, 9, CardWidth - 9, CardHeight - 9, 6), deep);
        // A lattice of small diamonds over the inner panel.
        c.Fill((x, y) =>
        {
            if (x < 13 || y < 13 || x > CardWidth - 13 || y > CardHeight - 13)
            {
                return false;
            }
            // Folds the panel into 14-pixel cells with the origin in each middle: x = 13 gives u =
            // -7 and x = 20 gives 0. The test above keeps x - 13 and y - 13 from going negative,
            // where % would give negative remainders and shift the cells.
            float u = (x - 13) % 14 - 7, v = (y - 13) % 14 - 7;
            return MathF.Abs(u) + MathF.Abs(v) <= 4.2f;
        }, light);
        // The radius is half the box's side, so this is a disc; the smaller one over it leaves a
        // gold ring 4 pixels wide.
        c.Fill(RoundRect(CardWidth / 2f - 22, CardHeight / 2f - 22, CardWidth / 2f + 22, CardHeight / 2f + 22, 22), Rgba.Hex(0xE3B341));
        c.Fill(RoundRect(CardWidth / 2f - 18, CardHeight / 2f - 18, CardWidth / 2f + 18, CardHeight / 2f + 18, 18), deep);
        c.Fill(Pip(Suit.Spades, CardWidth / 2f, CardHeight / 2f, 11), Rgba.Hex(0xE3B341));
        return c;
    }

    /// <summary>Green baize: a soft vignette and a faint woven texture (a short repeating pattern keeps
    /// the file small), with the table's arc printed on it.</summary>
    private static Canvas Felt(int width, int height)
    {
        var c = new Canvas(width, height);
        Rgba centre = Rgba.Hex(0x1F7A45), rim = Rgba.Hex(0x0C3A22);
        c.Paint((x, y) =>
        {
            float dx = (x - width / 2f) / (width / 2f), dy = (y - height / 2f) / (height / 2f);
            // Stays 0 up to a distance of 0.25 and is clamped to 1 near the corners, where it
            // would reach about 1.09. Squaring t in the mix softens the start: the middle of the
            // top edge has t = 0.75 and takes about 0.56 of the rim colour.
            float t = Math.Clamp(MathF.Sqrt(dx * dx * 0.8f + dy * dy) - 0.25f, 0, 1);
            Rgba col = centre.Mix(rim, t * t);
            // One set of diagonals is lightened and the other darkened, every fourth pixel, and
            // they cancel where they cross: (1, 3) is lighter, (1, 1) darker and (2, 2) unchanged.
            float weave = ((x + y) % 4 == 0 ? 0.012f : 0) - ((x - y + 4096) % 4 == 0 ? 0.012f : 0);
            return new Rgba(col.R + weave, col.G + weave, col.B + weave);
        });
        // The circle's centre lies above the picture, so only its lower arc shows. At 960 by 540,
        // cy is -297 and the radius 658.8, which puts the arc about 362 pixels down in the middle
        // and 154 at the sides.
        float cx = width / 2f, cy = -height * 0.55f, radius = height * 1.22f;
        c.Fill((x, y) =>
        {
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            return d >= radius && d <= radius + 2.5f;
        }, Rgba.Hex(0xE3B341, 0.55f));
        return c;
    }

    private static Canvas Chip(Rgba colour)
    {
        const int S = 72;
        var c = new Canvas(S, S);
        Func<float, float, float> r = (x, y) => MathF.Sqrt((x - S / 2f) * (x - S / 2f) + (y - S / 2f) * (y - S / 2f));
        c.Fill((x, y) => r(x, y) <= S / 2f - 1, colour);
        c.Fill((x, y) =>
        {
            float d = r(x, y);
            float angle = MathF.Atan2(y - S / 2f, x - S / 2f);
            // Cuts the band between radius 26 and 34 into twelve sectors of 30 degrees and fills
            // the even ones, giving six marks. An angle of 45 degrees falls in sector 7 and keeps
            // the chip's colour.
            return d <= S / 2f - 2 && d >= S / 2f - 10 && ((int)MathF.Floor((angle + MathF.PI) / (MathF.PI / 6)) % 2 == 0);
        }, Rgba.Hex(0xF4F1E8));
        c.Fill((x, y) => r(x, y) <= S / 2f - 14, colour.Mix(Rgba.Hex(0x000000), 0.15f));
        c.Fill((x, y) => r(x, y) <= S / 2f - 14 && r(x, y) >= S / 2f - 16, Rgba.Hex(0xF4F1E8, 0.85f));
        return c;
    }

    /// <summary>A rounded button face with a lighter top half, stretched by the UI to any width.</summary>
    private static Canvas Button(Rgba top, Rgba bottom)
    {
        const int W = 220, H = 64;
        var c = new Canvas(W, H);
        c.Fill(RoundRect(0.5f, 0.5f, W - 0.5f, H - 0.5f, 14), bottom.Mix(Rgba.Hex(0x000000), 0.3f));
        // Ends at H - 4, so the dark base shows 3.5 pixels at the bottom and 1.5 on the other
        // sides, like a raised edge.
        c.Fill(RoundRect(2, 2, W - 2, H - 4, 12), bottom);
        // Repeats the same rounded rectangle so that the lighter half follows the face's upper
        // corners instead of squaring them off.
        c.Fill((x, y) => RoundRect(2, 2, W - 2, H - 4, 12)(x, y) && y < H / 2f, top);
        return c;
    }
}
