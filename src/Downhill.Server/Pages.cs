/*
 * Renders the two HTML pages from the store and the course library, afresh for each request. Map
 * checks the address, Index or Board builds the body as a string, and Page wraps it in the shared
 * document. Page inserts that body as it stands, so text has to go through E while the body is
 * being built. The download links lead to the file routes that Api maps.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Downhill.Server.Store;

namespace Downhill.Server;

/// <summary>The server's web pages: the boards and courses at <c>/</c>, one board at <c>/board/HASH/SCENE</c>. Plain HTML, every value encoded.</summary>
public static class Pages
{
    static readonly HtmlEncoder Html = HtmlEncoder.Default;

    public static void Map(WebApplication app)
    {
        var store = app.Services.GetRequiredService<IBoardStore>();
        var courses = app.Services.GetRequiredService<CourseLibrary>();
        app.MapGet("/", () => Page("Downhill boards", Index(store, courses)));
        // Address parts of the wrong shape get a 404. A well-formed address with no runs still
        // renders, with a line saying the board is empty.
        app.MapGet("/board/{hash}/{scene}", (string hash, string scene) =>
            hash.Length <= 64 && hash.All(char.IsAsciiHexDigitLower) && scene.Length <= 200 && scene.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')
                ? Page($"{scene} board", Board(store, courses, hash, scene))
                : Results.NotFound());
    }

    /// <summary>
    /// The title is encoded here but the body is not, so callers pass plain text for the first and
    /// finished HTML for the second. The doubled dollar sign makes double braces the placeholders,
    /// which lets the style rules keep their single ones.
    /// </summary>
    static IResult Page(string title, string body) => Results.Content(
        $$"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{Html.Encode(title)}}</title>
        <style>
        body { font-family: sans-serif; margin: 0 auto; padding: 0 12px; max-width: 48em; line-height: 1.4; }
        table { border-collapse: collapse; width: 100%; } th, td { text-align: left; padding: 6px 4px; border-bottom: 1px solid #ddd; }
        td.n { text-align: right; font-variant-numeric: tabular-nums; white-space: nowrap; } td.d { white-space: nowrap; }
        h1 { font-size: 1.5em; } code { font-size: 1.1em; }
        @media (max-width: 600px) { .wide { display: none; } }
        </style></head><body>
        {{body}}
        </body></html>
        """, "text/html; charset=utf-8");

    /// <summary>
    /// The invariant culture keeps the point as decimal sign whatever the machine's settings: 75.5
    /// gives "75.50 s".
    /// </summary>
    static string Time(double t) => t.ToString("0.00", CultureInfo.InvariantCulture) + " s";
    /// <summary>
    /// Days are cut in UTC, as the course library does for its day's courses, so a run shortly
    /// after local midnight may show the neighbouring date.
    /// </summary>
    static string Date(long unix) => DateTimeOffset.FromUnixTimeSeconds(unix).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    static string Clock(long unix) => DateTimeOffset.FromUnixTimeSeconds(unix).UtcDateTime.ToString("HH:mm", CultureInfo.InvariantCulture);
    static string E(string s) => Html.Encode(s);
    static string Name(string n) => n.Length == 0 ? "anonymous" : n;

    /// <summary>
    /// Returns plain text that may hold any character of a title, so callers wrap it in E.
    /// </summary>
    static string CourseTitle(CourseLibrary courses, string hash, string scene)
    {
        var c = courses.Describe(hash, scene);
        // What the scene adds after the course name goes in brackets: name "hill" and scene
        // "hill-x" give "Title (-x)". A scene equal to the name gets no suffix, and a course the
        // library cannot describe shows its scene.
        return c == null ? scene : c.Title + (scene.Length > c.Name.Length && scene.StartsWith(c.Name, StringComparison.Ordinal) ? $" ({scene[c.Name.Length..]})" : "");
    }

    static string Index(IBoardStore store, CourseLibrary courses)
    {
        var sb = new StringBuilder("<h1>Downhill boards</h1>\n<p>Every time here was driven again by the server before it was listed.</p>\n<h2>Boards</h2>\n");
        // At most 200 boards are asked for, and the rows keep the order in which the store returns
        // them.
        var boards = store.Boards(200);
        if (boards.Count == 0) sb.Append("<p>No verified runs yet.</p>\n");
        else
        {
            sb.Append("<table><tr><th>course</th><th>record</th><th>by</th><th class=\"wide\">players</th><th>last run</th></tr>\n");
            foreach (var b in boards)
                sb.Append($"<tr><td><a href=\"/board/{E(b.CourseHash)}/{E(b.Scene)}\">{E(CourseTitle(courses, b.CourseHash, b.Scene))}</a></td>" +
                          $"<td class=\"n\">{Time(b.BestTime)}</td><td>{E(Name(b.BestName))}</td><td class=\"n wide\">{b.Players}</td><td class=\"d\">{Date(b.LastAt)}</td></tr>\n");
            sb.Append("</table>\n");
        }
        sb.Append("<h2>Courses</h2>\n<table><tr><th>course</th><th class=\"wide\">content</th><th>download</th></tr>\n");
        // Shipped is a dictionary's values, whose order is not guaranteed, so the rows are sorted
        // by name. The title is what shows, so the visible column may look out of order.
        foreach (var c in courses.Shipped.OrderBy(c => c.Name, StringComparer.Ordinal))
            sb.Append($"<tr><td>{E(c.Title)}</td><td class=\"wide\"><code>{E(c.Hash)}</code></td><td>shipped with the game</td></tr>\n");
        // The row is left out when no course can be made for today.
        if (courses.Day(courses.Today) is { } today)
            sb.Append($"<tr><td>{E(today.Title)}</td><td class=\"wide\"><code>{E(today.Hash)}</code></td><td>made by the game from the date</td></tr>\n");
        // The author's time shows when the store has one. The short code is both the link's text
        // and the key the download route looks up.
        foreach (var c in store.Courses(200))
            sb.Append($"<tr><td>{E(c.Title)}{(c.AuthorTime is double t ? $" <span class=\"wide\">(author {Time(t)})</span>" : "")}</td><td class=\"wide\"><code>{E(c.Hash)}</code></td><td><a href=\"/api/courses/{E(c.Code)}/file\">code {E(c.Code)}</a></td></tr>\n");
        sb.Append("</table>\n");
        return sb.ToString();
    }

    static string Board(IBoardStore store, CourseLibrary courses, string hash, string scene)
    {
        var sb = new StringBuilder($"<p><a href=\"/\">all boards</a></p>\n<h1>{E(CourseTitle(courses, hash, scene))}</h1>\n<p>Scene <code>{E(scene)}</code><span class=\"wide\">, course content <code>{E(hash)}</code></span>. The ghost link is the run file to race in the game.</p>\n");
        // 100 is also the most the API's board route returns for one request.
        var top = store.Top(hash, scene, 100);
        if (top.Count == 0) return sb.Append("<p>No verified runs on this board yet.</p>\n").ToString();
        sb.Append("<table><tr><th>#</th><th>player</th><th>time</th><th>date</th><th>ghost</th></tr>\n");
        // The place comes from the entry and is not counted here, so ties and order are the
        // store's decision. The ghost link needs a verified run, since the file route answers 404
        // for others.
        foreach (var e in top)
            sb.Append($"<tr><td class=\"n\">{e.Place}</td><td>{E(Name(e.Name))}</td><td class=\"n\">{Time(e.Time)}</td><td class=\"d\">{Date(e.At)} <span class=\"wide\">{Clock(e.At)}</span></td>" +
                      $"<td><a href=\"/api/runs/{E(e.RunId)}/file\" download>ghost</a></td></tr>\n");
        return sb.Append("</table>\n").ToString();
    }
}
