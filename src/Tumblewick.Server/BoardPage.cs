/*
 * Builds two HTML pages on the server from what GameStore returns: the leaderboards and a single
 * player's page. Each request queries the store afresh and collects the markup in a StringBuilder,
 * so nothing is shared between calls. Both pages get the visible name from ShownName and
 * HTML-encode the result before it enters the markup. ShownName returns plain text, so a new
 * caller must encode it too.
 */
using System.Net;
using System.Text;
using Tumblewick.Server.Data;

namespace Tumblewick.Server;

/// <summary>The page at the root: both boards as plain HTML, readable without any script.</summary>
public static class BoardPage
{
    public const int Rows = 10;

    /// <summary>
    /// The page is returned only after both boards are read, so a query that throws leaves no
    /// half-sent page.
    /// </summary>
    public static async Task<IResult> Render(GameStore store)
    {
        var html = new StringBuilder();
        // The raw string is not interpolated, so the CSS braces stand as they are; adding a $
        // would turn them into placeholders.
        html.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Tumblewick leaderboards</title>
            <style>
            html{background:#c9f0ff}
            body{margin:0;min-height:100vh;font-family:"DejaVu Sans",Verdana,sans-serif;background:linear-gradient(#7fd3ff,#c9f0ff);color:#4a3b2a}
            h1{margin:0;padding:28px 0 8px;text-align:center;font-size:44px;color:#fff;text-shadow:0 3px 0 #3a2080}
            p.sub{text-align:center;margin:0 0 24px;color:#3a2080}
            main{display:flex;flex-wrap:wrap;gap:28px;justify-content:center;padding:0 16px 40px}
            section{background:#fff7ea;border:6px solid #3a2080;border-radius:28px;min-width:340px;padding:8px 22px 18px;box-shadow:0 8px 0 rgba(58,32,128,.35)}
            h2{text-align:center;font-size:28px;margin:10px 0 12px;color:#3a2080}
            table{width:100%;border-collapse:collapse;font-size:20px}
            td{padding:8px 10px}
            tr:nth-child(odd) td{background:rgba(255,197,49,.28)}
            td.rank{width:48px;font-weight:bold;text-align:right}
            td.value{text-align:right;font-weight:bold}
            p.empty{text-align:center;color:#8a7a66}
            </style></head><body>
            <h1>Tumblewick</h1><p class="sub">The best players of all time</p><main>
            """);
        // The first item is the statistic name as stored and must match it exactly: a misspelt one
        // gives an empty board, not an error. Title and unit go into the page unencoded, so keep
        // them plain literals.
        foreach (var (board, title, unit) in new[] { ("Progress", "Furthest level", "level"), ("PlayerLevel", "Player level", "level") })
        {
            // Top opens its own connection each time, so the two boards may show slightly
            // different moments. Rows arrive best first, and equal values are ordered by who got
            // there earlier.
            var rows = await store.Top(board, 0, Rows);
            html.Append("<section><h2>").Append(title).Append("</h2>");
            if (rows.Count == 0)
                html.Append("<p class=\"empty\">No one on this board yet.</p>");
            else
            {
                html.Append("<table>");
                foreach (var r in rows)
                {
                    // Position counts from 0, so the best row, at position 0, is printed as "1.".
                    html.Append("<tr><td class=\"rank\">").Append(r.Position + 1).Append(".</td><td>")
                        .Append(WebUtility.HtmlEncode(ShownName(r))).Append("</td><td class=\"value\">")
                        .Append(unit).Append(' ').Append(r.Value).Append("</td></tr>");
                }
                html.Append("</table>");
            }
            html.Append("</section>");
        }
        html.Append("</main></body></html>");
        return Results.Content(html.ToString(), "text/html; charset=utf-8");
    }

    /// <summary>One player's page: name, both values and the unlocked achievements (what the game's achievements button opens).</summary>
    public static async Task<IResult> RenderPlayer(string playerId, GameStore store)
    {
        var player = await store.GetPlayer(playerId);
        // An unknown id ends here with status 404, before the statistics and achievements are
        // queried.
        if (player == null)
            return Results.Content("<!DOCTYPE html><html><body><p>No such player.</p></body></html>", "text/html; charset=utf-8", statusCode: 404);
        var stats = await store.StatisticsOf(playerId);
        var html = new StringBuilder();
        // The BoardRow only carries id and name to ShownName; its two zeros are never read. With
        // an empty display name, id "A1B2C3D4" gives "PLAYERA1B2". The encoded result serves both
        // the title and the heading.
        string name = WebUtility.HtmlEncode(ShownName(new BoardRow(0, player.Id, player.DisplayName, 0)));
        // A player without a stored value for a statistic is shown 0, the default of
        // GetValueOrDefault.
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>").Append(name)
            .Append(" - Tumblewick</title><style>body{font-family:\"DejaVu Sans\",Verdana,sans-serif;background:#c9f0ff;color:#4a3b2a;margin:0;padding:24px}")
            .Append("section{background:#fff7ea;border:6px solid #3a2080;border-radius:28px;max-width:520px;margin:0 auto;padding:8px 24px 18px}")
            .Append("h1,h2{color:#3a2080;text-align:center}li{font-size:20px;padding:4px 0}</style></head><body><section><h1>").Append(name).Append("</h1>")
            .Append("<p>Furthest level: <b>").Append(stats.GetValueOrDefault("Progress")).Append("</b> &middot; Player level: <b>")
            .Append(stats.GetValueOrDefault("PlayerLevel")).Append("</b></p><h2>Achievements</h2>");
        var unlocked = await store.Achievements(playerId);
        if (unlocked.Count == 0)
            html.Append("<p>None unlocked yet.</p>");
        else
        {
            html.Append("<ul>");
            // The list follows the achievement id, not the unlock time. The stored milliseconds
            // become a UTC date, so 86400000 prints as 1970-01-02 whatever the server's time zone
            // or culture.
            foreach (var (id, when) in unlocked)
                html.Append("<li>").Append(WebUtility.HtmlEncode(id)).Append(" &middot; ")
                    .Append(DateTimeOffset.FromUnixTimeMilliseconds(when).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)).Append("</li>");
            html.Append("</ul>");
        }
        html.Append("<p><a href=\"/\">Both leaderboards</a></p></section></body></html>");
        return Results.Content(html.ToString(), "text/html; charset=utf-8");
    }

    /// <summary>The name as the game shows it: a nameless player is "PLAYER" and the start of the id.</summary>
    public static string ShownName(BoardRow row) =>
        row.DisplayName.Length > 0 ? row.DisplayName : "PLAYER" + row.PlayerId[..Math.Min(4, row.PlayerId.Length)];
}
