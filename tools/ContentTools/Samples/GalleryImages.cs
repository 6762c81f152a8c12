using Engine.Bundles;

namespace ContentTools;

/// <summary>
/// The pictures of the component gallery, drawn here so that no binary file has to be kept: panels and buttons,
/// a numbered sprite sheet, stripes and an arrow for the texture animations, flip-book frames, cursors, digits
/// for the sprite text and a card for the billboards.
/// </summary>
public static class GalleryImages
{
    /// <summary>The colours of the sprite sheet's eight cells, left to right, top row first.</summary>
    public static readonly (byte R, byte G, byte B)[] SheetColors =
    [
        (230, 70, 60), (240, 150, 40), (230, 210, 50), (120, 200, 70),
        (50, 180, 160), (60, 130, 230), (130, 90, 220), (210, 80, 180),
    ];

    /// <summary>Writes every gallery image as a PNG into a folder.</summary>
    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        void Save(string name, Canvas c) => File.WriteAllBytes(Path.Combine(folder, name + ".png"), PngCodec.Encode(c.Width, c.Height, c.Rgba));

        Save("white", Fill(new Canvas(8, 8), (255, 255, 255)));
        Save("panel", Framed(32, 6, (255, 255, 255), (170, 180, 200)));
        Save("button", Framed(32, 4, (255, 255, 255), (200, 205, 215)));
        Save("button_off", Hatched(32));
        Save("sheet", Sheet(512, 256, 4, 2, SheetColors));
        Save("grid", Sheet(256, 256, 2, 2, [(230, 70, 60), (120, 200, 70), (60, 130, 230), (230, 210, 50)]));
        Save("stripes", Stripes(128));
        Save("arrow", Arrow(128, (250, 250, 250), (40, 60, 90)));
        Save("card", Card(128));
        for (int i = 0; i < 4; i++)
            Save("flip" + (i + 1), Flip(96, i));
        for (int i = 0; i < 3; i++)
            Save("cursor" + (i + 1), Cursor(32, SheetColors[i * 2]));
        for (int d = 0; d <= 9; d++)
            Save(d.ToString(System.Globalization.CultureInfo.InvariantCulture), Digit(40, 56, d));
        Save("arrow_right", Triangle(32, right: true));
        Save("arrow_down", Triangle(32, right: false));
    }

    private sealed class Canvas(int width, int height)
    {
        public int Width { get; } = width;
        public int Height { get; } = height;
        public byte[] Rgba { get; } = new byte[width * height * 4];

        public void Set(int x, int y, (byte R, byte G, byte B) c, byte a = 255)
        {
            if (x < 0 || y < 0 || x >= Width || y >= Height)
                return;
            int p = (y * Width + x) * 4;
            (Rgba[p], Rgba[p + 1], Rgba[p + 2], Rgba[p + 3]) = (c.R, c.G, c.B, a);
        }

        public void Rect(int x0, int y0, int w, int h, (byte, byte, byte) c)
        {
            for (int y = y0; y < y0 + h; y++)
                for (int x = x0; x < x0 + w; x++)
                    Set(x, y, c);
        }
    }

    private static Canvas Fill(Canvas c, (byte, byte, byte) colour)
    {
        c.Rect(0, 0, c.Width, c.Height, colour);
        return c;
    }

    private static Canvas Framed(int size, int border, (byte, byte, byte) inside, (byte, byte, byte) frame)
    {
        var c = new Canvas(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                c.Set(x, y, x < border || y < border || x >= size - border || y >= size - border ? frame : inside);
        return c;
    }

    private static Canvas Hatched(int size)
    {
        var c = Framed(size, 4, (120, 120, 125), (90, 90, 95));
        for (int i = 4; i < size - 4; i++)
        {
            c.Set(i, i, (60, 60, 60));
            c.Set(size - 1 - i, i, (60, 60, 60));
        }
        return c;
    }

    // Cells with their number (1 is the top left) in white on the cell's colour, framed in black.
    private static Canvas Sheet(int width, int height, int columns, int rows, (byte R, byte G, byte B)[] colours)
    {
        var c = new Canvas(width, height);
        int cw = width / columns, ch = height / rows;
        for (int row = 0; row < rows; row++)
        {
            for (int col = 0; col < columns; col++)
            {
                int k = row * columns + col;
                c.Rect(col * cw, row * ch, cw, ch, (20, 20, 20));
                c.Rect(col * cw + 4, row * ch + 4, cw - 8, ch - 8, colours[k]);
                DrawDigit(c, k + 1, col * cw + cw / 2 - cw / 6, row * ch + ch / 4, cw / 3, ch / 2, (255, 255, 255));
            }
        }
        return c;
    }

    private static Canvas Stripes(int size)
    {
        var c = new Canvas(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                c.Set(x, y, ((x + y) / (size / 8)) % 2 == 0 ? ((byte)40, (byte)170, (byte)220) : ((byte)250, (byte)250, (byte)250));
        return c;
    }

    // An arrow pointing up with a mark at its left: its remaps by the texture-coordinate modes are told apart.
    private static Canvas Arrow(int size, (byte, byte, byte) fg, (byte, byte, byte) bg)
    {
        var c = Fill(new Canvas(size, size), bg);
        int mid = size / 2;
        for (int y = size / 8; y < size / 2; y++)
        {
            int half = (y - size / 8) * 3 / 4;
            for (int x = mid - half; x <= mid + half; x++)
                c.Set(x, y, fg);
        }
        c.Rect(mid - size / 10, size / 2, size / 5, size * 3 / 8, fg);
        c.Rect(size / 10, size / 10, size / 8, size / 8, (230, 70, 60));
        return c;
    }

    private static Canvas Card(int size)
    {
        var c = Framed(size, 6, (250, 250, 250), (60, 130, 230));
        c.Rect(size / 4, size / 4, size / 2, size / 2, (230, 70, 60));
        return c;
    }

    // A disc that fills by quarters, frame by frame.
    private static Canvas Flip(int size, int frame)
    {
        var c = new Canvas(size, size);
        float r = size / 2f - 3, cx = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x - cx, dy = y - cx, d = MathF.Sqrt(dx * dx + dy * dy);
                if (d > r)
                    continue;
                float angle = (MathF.Atan2(dx, -dy) + 2 * MathF.PI) % (2 * MathF.PI);
                bool filled = angle <= (frame + 1) * MathF.PI / 2 + 0.001f;
                c.Set(x, y, d > r - 4 ? ((byte)250, (byte)250, (byte)250) : filled ? SheetColors[frame * 2] : ((byte)40, (byte)40, (byte)50));
            }
        }
        return c;
    }

    // A pointer with its tip at the top left corner (the cursor's hot spot).
    private static Canvas Cursor(int size, (byte, byte, byte) colour)
    {
        var c = new Canvas(size, size);
        for (int y = 0; y < size * 3 / 4; y++)
            for (int x = 0; x <= y * 2 / 3; x++)
                c.Set(x, y, x == 0 || x == y * 2 / 3 || y == size * 3 / 4 - 1 ? ((byte)20, (byte)20, (byte)20) : colour);
        return c;
    }

    private static Canvas Digit(int width, int height, int digit)
    {
        var c = new Canvas(width, height);
        DrawDigit(c, digit, 4, 4, width - 8, height - 8, (250, 200, 60));
        return c;
    }

    private static Canvas Triangle(int size, bool right)
    {
        var c = new Canvas(size, size);
        for (int i = size / 4; i < size * 3 / 4; i++)
        {
            int half = (size * 3 / 4 - i) / 2;
            for (int j = size / 2 - half; j <= size / 2 + half; j++)
            {
                if (right)
                    c.Set(i, j, (250, 250, 250));
                else
                    c.Set(j, i, (250, 250, 250));
            }
        }
        return c;
    }

    // Digits of a 3 by 5 cell font, scaled into a box.
    private static readonly string[] s_Digits =
    [
        "111101101101111", "010110010010111", "111001111100111", "111001111001111", "101101111001001",
        "111100111001111", "111100111101111", "111001001001001", "111101111101111", "111101111001111",
    ];

    private static void DrawDigit(Canvas c, int digit, int x0, int y0, int w, int h, (byte, byte, byte) colour)
    {
        var cells = s_Digits[digit % 10];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (cells[y * 5 / h * 3 + x * 3 / w] == '1')
                    c.Set(x0 + x, y0 + y, colour);
    }
}
