/*
 * Renders a board's rows in two forms from the same sorted list: Html writes them into a full
 * page, and Json writes them as the data the page's script polls for. The request handler calls
 * SecurityHeaders before it sends the page. Html passes the read code and the refresh interval to
 * Script through data attributes on the main element, and Script then replaces the list items with
 * ones built from Json's output. Html, Css and Script therefore share element ids and class names
 * that must change together. The class keeps no state between calls.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Tarnwick.Leaderboard;

/// <summary>
/// The web page of a board: the top rows with ranks, names and levels in the game's look, readable from a phone
/// to a desktop. It is complete as served (no script needed) and then keeps itself fresh from the board's JSON.
/// Names are player input: escaped in the HTML, set as plain text by the script.
/// </summary>
internal static class BoardPage
{
    /// <summary>Sets the headers that keep the page to its own files: no other script, frame or form can join it.</summary>
    public static void SecurityHeaders(HttpResponse response)
    {
        // Whatever is not listed falls back to 'none', and inline scripts and styles are blocked
        // too, which is why Css and Script are served as separate files. The script's fetch of
        // top.json depends on connect-src and the tab icon on img-src. A new kind of resource,
        // such as a web font, stays blocked until the policy names it.
        response.Headers.ContentSecurityPolicy =
            "default-src 'none'; script-src 'self'; style-src 'self'; connect-src 'self'; img-src 'self'; " +
            "base-uri 'none'; form-action 'none'; frame-ancestors 'none'";
        response.Headers.XContentTypeOptions = "nosniff";
        // The page's address contains the read code; this keeps it out of the Referer header of
        // requests the page makes.
        response.Headers["Referrer-Policy"] = "no-referrer";
    }

    /// <summary>
    /// Expects rows already sorted best first, since a rank is only a position in the list. The
    /// interval is printed unchanged and the script settles odd values: 0 becomes 5 seconds there,
    /// and a negative number becomes 1.
    /// </summary>
    public static string Html(string readCode, List<BoardEntry> top, int refreshSeconds)
    {
        var sb = new StringBuilder(16 * 1024);
        // The code goes inside a quoted attribute, so a quote in it must not end the attribute.
        // The browser undoes the encoding, and the script reads the original text from
        // dataset.code.
        string code = WebUtility.HtmlEncode(readCode);
        // The asset links are relative: from /board/{readCode} they resolve to /board/assets/...,
        // so they depend on the page's depth in the path. With defer, the script runs after the
        // body is parsed and can find the main element.
        sb.Append("""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Tarnwick leaderboard</title>
            <link rel="icon" href="assets/icon.svg" type="image/svg+xml">
            <link rel="stylesheet" href="assets/board.css">
            <script src="assets/board.js" defer></script>
            </head>
            <body>
            """);
        sb.Append("<main class=\"board\" data-code=\"").Append(code).Append("\" data-refresh=\"")
            .Append(refreshSeconds.ToString(CultureInfo.InvariantCulture)).Append("\">\n");
        sb.Append("""
            <header><h1>Tarnwick</h1><p class="subtitle">Leaderboard</p></header>
            <section class="panel">
            """);
        // The paragraph is written even when there are rows, only hidden, because the script looks
        // it up by id and toggles it on each refresh. Without it, render would throw and the page
        // would report the board as unreachable.
        sb.Append("<p id=\"empty\" class=\"empty\"").Append(top.Count == 0 ? "" : " hidden")
            .Append(">Nobody is on this board yet. Choose a leaderboard name in the game and finish a level to be the first.</p>\n");
        sb.Append("<ol id=\"rows\" class=\"rows\">\n");
        for (int i = 0; i < top.Count; i++)
        {
            int rank = i + 1;
            // Ranks 1 to 3 get an extra class, so the first row has "row medal-1" and the fourth
            // just "row". The script's render builds the same spans and classes; a change made
            // only here would vanish at the first refresh.
            sb.Append("<li class=\"row").Append(rank <= 3 ? $" medal-{rank}" : "").Append("\"><span class=\"rank\">")
                .Append(rank.ToString(CultureInfo.InvariantCulture)).Append("</span><span class=\"name\">")
                .Append(WebUtility.HtmlEncode(top[i].Name)).Append("</span><span class=\"level\">Level: ")
                .Append(top[i].Level.ToString(CultureInfo.InvariantCulture)).Append("</span></li>\n");
        }
        sb.Append("</ol>\n</section>\n");
        // The script saves this text at start and puts it back after a failed refresh succeeds
        // again; it also finds the footer as this span's parent. The number is the page's row
        // limit, not the count of rows shown.
        sb.Append("<footer><span id=\"status\">Top ").Append(LeaderboardOptions.PageRows.ToString(CultureInfo.InvariantCulture))
            .Append(" · refreshes every ").Append(refreshSeconds.ToString(CultureInfo.InvariantCulture)).Append(" s</span></footer>\n");
        sb.Append("</main>\n</body>\n</html>\n");
        return sb.ToString();
    }

    /// <summary>The rows as the script reads them: <c>{"rows":[{"rank":1,"name":"…","level":12}, …]}</c>.</summary>
    public static ReadOnlyMemory<byte> Json(List<BoardEntry> top)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(4096);
        // Disposing the writer flushes its pending bytes into the buffer, so the block must end
        // before WrittenMemory is read.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray("rows");
            for (int i = 0; i < top.Count; i++)
            {
                w.WriteStartObject();
                // Counts from 1 by position, as Html does, so a row keeps its rank and medal when
                // the script redraws it. An empty list skips the loop and gives {"rows":[]}, which
                // makes the script show the empty message.
                w.WriteNumber("rank", i + 1);
                w.WriteString("name", top[i].Name);
                w.WriteNumber("level", top[i].Level);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // This is a view of the buffer's own array, not a copy. It stays valid because each call
        // has its own buffer and nothing writes to it afterwards.
        return buffer.WrittenMemory;
    }

    /// <summary>The tab's icon: a gold coin with a star, the game's coin colours.</summary>
    public const string Icon = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 64 64"><circle cx="32" cy="32" r="29" fill="#F2C94C" stroke="#D4A017" stroke-width="6"/><path d="M32 14l5.3 11.8 12.7 1.2-9.6 8.5 2.9 12.5L32 41.4 20.7 48l2.9-12.5-9.6-8.5 12.7-1.2z" fill="#FFFFFF"/></svg>
        """;

    // The game's look: the blue sky gradient, white panels with soft shadows, pills for rows, gold, silver and
    // bronze for the first three, white titles with a dark outline.
    public const string Css = """
        :root { color-scheme: light; }
        * { box-sizing: border-box; }
        html { background: #2F80ED; }
        body { margin: 0; min-height: 100vh; background: linear-gradient(180deg, #56CCF2 0, #2F80ED 100vh) no-repeat, #2F80ED; font-family: "DejaVu Sans", Verdana, system-ui, sans-serif; font-weight: bold; color: #1F2937; }
        .board { max-width: 720px; margin: 0 auto; padding: 24px 16px 32px; }
        header { text-align: center; color: #FFFFFF; }
        h1 { margin: 8px 0 0; font-size: clamp(40px, 11vw, 72px); letter-spacing: 1px;
             text-shadow: -3px -3px 0 #1F2937, 3px -3px 0 #1F2937, -3px 3px 0 #1F2937, 3px 3px 0 #1F2937, 0 6px 0 #1F2937; }
        .subtitle { margin: 4px 0 20px; font-size: clamp(20px, 5vw, 30px); text-transform: uppercase; letter-spacing: 3px;
                    text-shadow: -2px -2px 0 #1F2937, 2px -2px 0 #1F2937, -2px 2px 0 #1F2937, 2px 2px 0 #1F2937; }
        .panel { background: rgba(255, 255, 255, 0.92); border-radius: 32px; padding: 16px; box-shadow: 0 12px 32px rgba(0, 0, 0, 0.25); }
        .rows { list-style: none; margin: 0; padding: 0; }
        .row { display: flex; align-items: center; gap: 12px; margin: 8px 0; padding: 10px 18px 10px 10px; border-radius: 999px;
               background: #F2EFE9; box-shadow: inset 0 -4px 0 #C9C2B6; font-size: clamp(16px, 4.2vw, 22px); }
        .rank { flex: none; min-width: 2.4em; height: 2.4em; padding: 0 0.4em; border-radius: 999px; display: flex; align-items: center;
                justify-content: center; background: #2F80ED; color: #FFFFFF; box-shadow: inset 0 -3px 0 #1B5FBF; }
        .name { flex: 1; min-width: 0; overflow: hidden; text-overflow: ellipsis; white-space: pre; }
        .level { flex: none; color: #2D3436; }
        .medal-1 .rank { background: #F2C94C; color: #1F2937; box-shadow: inset 0 -3px 0 #D4A017; }
        .medal-2 .rank { background: #BDBDBD; color: #1F2937; box-shadow: inset 0 -3px 0 #8E8E8E; }
        .medal-3 .rank { background: #E07A3F; color: #FFFFFF; box-shadow: inset 0 -3px 0 #B85A26; }
        .medal-1 { background: #FFF4CC; }
        .empty { margin: 12px 8px; text-align: center; font-size: 20px; line-height: 1.5; }
        [hidden] { display: none !important; }
        footer { margin-top: 16px; text-align: center; color: #FFFFFF; font-size: 15px; text-shadow: 0 1px 2px rgba(0, 0, 0, 0.5); }
        footer.offline { color: #FFE08A; }
        """;

    // Builds rows with textContent only: a name is never parsed as markup.
    public const string Script = """
        "use strict";
        (function () {
          const board = document.querySelector("main.board");
          if (!board) return;
          const code = board.dataset.code;
          const seconds = Math.max(1, parseInt(board.dataset.refresh, 10) || 5);
          const list = document.getElementById("rows");
          const empty = document.getElementById("empty");
          const status = document.getElementById("status");
          const footer = status.parentElement;
          const idle = status.textContent;

          function span(cls, text) {
            const s = document.createElement("span");
            s.className = cls;
            s.textContent = text;
            return s;
          }

          function render(rows) {
            const items = [];
            for (const r of rows) {
              const li = document.createElement("li");
              li.className = r.rank <= 3 ? "row medal-" + r.rank : "row";
              li.append(span("rank", String(r.rank)), span("name", String(r.name)), span("level", "Level: " + r.level));
              items.push(li);
            }
            list.replaceChildren(...items);
            empty.hidden = rows.length > 0;
          }

          async function refresh() {
            try {
              const reply = await fetch(encodeURIComponent(code) + "/top.json", { cache: "no-store" });
              if (!reply.ok) throw new Error("HTTP " + reply.status);
              const data = await reply.json();
              render(Array.isArray(data.rows) ? data.rows : []);
              status.textContent = idle;
              footer.classList.remove("offline");
            } catch (e) {
              status.textContent = "The board cannot be reached; trying again every " + seconds + " s";
              footer.classList.add("offline");
            } finally {
              setTimeout(refresh, seconds * 1000);
            }
          }

          setTimeout(refresh, seconds * 1000);
        })();
        """;
}
