/*
 * Turns a line of text into a distance function that can be filled, grown or outlined at any cell
 * size. Text marks the lit cells of the whole line in one grid, then returns a closure that
 * measures a point against the cells around it: negative inside a stroke, positive outside.
 * Centered uses Width and Height to find the corner that Text needs. The grid is not written after
 * Text returns, so a shape keeps giving the same answers.
 */
namespace Downhill.Content.Art;

/// <summary>
/// A chunky 5x7 letter set for text baked into pictures. Lit cells join into strokes and the outer corners
/// are rounded, so scaled up it reads as smooth bold lettering rather than pixels.
/// </summary>
internal static class PixelFont
{
    /// <summary>
    /// Text reads this many columns and rows from each glyph, so a shorter row or a missing one in
    /// the table would throw.
    /// </summary>
    const int GW = 5, GH = 7;

    /// <summary>
    /// Rows run from top to bottom and '#' marks a lit cell. Keys must be upper case, because
    /// lookups convert to upper case first.
    /// </summary>
    static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['C'] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['G'] = [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".####"],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['I'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####"],
        ['J'] = ["..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.."],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['Q'] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#"],
        ['X'] = ["#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#"],
        ['Y'] = ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
        ['Z'] = ["#####", "....#", "...#.", "..#..", ".#...", "#....", "#####"],
        ['0'] = [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ['1'] = ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = ["####.", "....#", "....#", ".###.", "....#", "....#", "####."],
        ['4'] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ['5'] = ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        ['6'] = [".###.", "#....", "#....", "####.", "#...#", "#...#", ".###."],
        ['7'] = ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        ['8'] = [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
        ['9'] = [".###.", "#...#", "#...#", ".####", "....#", "....#", ".###."],
        ['!'] = ["..#..", "..#..", "..#..", "..#..", "..#..", ".....", "..#.."],
        ['?'] = [".###.", "#...#", "....#", "...#.", "..#..", ".....", "..#.."],
        ['.'] = [".....", ".....", ".....", ".....", ".....", ".....", "..#.."],
        [':'] = [".....", "..#..", ".....", ".....", ".....", "..#..", "....."],
        ['-'] = [".....", ".....", ".....", "#####", ".....", ".....", "....."],
        ['\''] = ["..#..", "..#..", ".....", ".....", ".....", ".....", "....."],
        [' '] = [".....", ".....", ".....", ".....", ".....", ".....", "....."],
    };

    /// <summary>
    /// True for lower-case letters too, and for the space, which has an entry but no lit cells.
    /// </summary>
    public static bool Has(char c) => Glyphs.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>Width in pixels of a line of text at the given cell size (one empty column between letters).</summary>
    public static float Width(string text, float cell) => text.Length == 0 ? 0 : (text.Length * (GW + 1) - 1) * cell;
    public static float Height(float cell) => GH * cell;

    /// <summary>The text as a shape whose top-left corner is at (x0, y0); unknown characters are left blank.</summary>
    public static Sdf Text(string text, float x0, float y0, float cell)
    {
        // Each letter takes six columns, the last one blank, so "GO" has 12 columns while Width
        // counts 11. An empty text still gets one column; nothing in it is lit, so the distance is
        // float.MaxValue everywhere.
        int cols = Math.Max(1, text.Length * (GW + 1));
        var lit = new bool[cols, GH];
        for (int i = 0; i < text.Length; i++)
        {
            // A skipped character keeps its six columns, so the letters after it do not shift.
            if (!Glyphs.TryGetValue(char.ToUpperInvariant(text[i]), out var g)) continue;
            for (int r = 0; r < GH; r++)
                for (int c = 0; c < GW; c++)
                    if (g[r][c] == '#') lit[i * (GW + 1) + c, r] = true;
        }
        // The corner radius is taken off the half-size here and added back by the subtraction at
        // the end. For a cell of 10, h is 2 and round is 3, so a lone cell still reaches 5 from
        // its centre.
        float round = cell * 0.3f, h = cell / 2 - round;
        return (x, y) =>
        {
            // Floor rather than a plain cast, so points left of or above the text get negative
            // cells instead of cell 0.
            float gx = (x - x0) / cell, gy = (y - y0) / cell;
            int cx = (int)MathF.Floor(gx), cy = (int)MathF.Floor(gy);
            float d = float.MaxValue;
            // Only a 5 by 5 block of cells is searched, to keep each point cheap. A lit cell
            // outside it is at least two cells away, so an outline must stay narrower than that;
            // the lobby's captions use 0.7 of a cell.
            for (int j = cy - 2; j <= cy + 2; j++)
            {
                if (j < 0 || j >= GH) continue;
                for (int i = cx - 2; i <= cx + 2; i++)
                {
                    if (i < 0 || i >= cols || !lit[i, j]) continue;
                    // A cell reaches into its lit neighbours so strokes join without seams.
                    float l = i > 0 && lit[i - 1, j] ? cell : h, rr = i + 1 < cols && lit[i + 1, j] ? cell : h;
                    // Sides with a lit neighbour stretch to its centre and the others stay short,
                    // so only outer corners look round. In the lower left cell of an L, the top
                    // and right sides get the full cell, the left and bottom get h.
                    float t = j > 0 && lit[i, j - 1] ? cell : h, b = j + 1 < GH && lit[i, j + 1] ? cell : h;
                    float mx = x0 + (i + 0.5f) * cell, my = y0 + (j + 0.5f) * cell;
                    float bx0 = mx - l, bx1 = mx + rr, by0 = my - t, by1 = my + b;
                    // Uneven sides move the box off the cell's centre: reaching 2 left and 10
                    // right gives a centre 4 to the right and a half-width of 6.
                    float ccx = (bx0 + bx1) / 2, ccy = (by0 + by1) / 2, hx = (bx1 - bx0) / 2, hy = (by1 - by0) / 2;
                    float dx = MathF.Abs(x - ccx) - hx, dy = MathF.Abs(y - ccy) - hy;
                    float ox = MathF.Max(dx, 0), oy = MathF.Max(dy, 0);
                    // Outside the box this is the straight distance to it, inside the negative
                    // distance to its nearest side, and the minimum joins the cells. For a lone
                    // cell of 10, its centre gives -2 - 3 = -5, and a point 9 to the right gives 7
                    // - 3 = 4.
                    d = MathF.Min(d, MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(dx, dy), 0) - round);
                }
            }
            return d;
        };
    }

    /// <summary>The text centred on (cx, cy).</summary>
    public static Sdf Centered(string text, float cx, float cy, float cell) =>
        Text(text, cx - Width(text, cell) / 2, cy - Height(cell) / 2, cell);
}
