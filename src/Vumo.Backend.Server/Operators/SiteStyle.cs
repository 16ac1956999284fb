/*
 * Holds the site's styling as one constant string and answers requests for it.
 * OperatorHosting.MapOperators binds Path to Serve and opens it to anonymous callers, so the login
 * page and public pages are styled without a session. Nothing is read from disk and no state is
 * kept between requests.
 */
namespace Vumo.Backend.Server.Operators;

/// <summary>
/// The one stylesheet of the console and the public pages, served by the service itself (the
/// content security policy admits no inline style and no other origin). Small screens get one
/// column and tables that scroll sideways.
/// </summary>
internal static class SiteStyle
{
    /// <summary>
    /// The path stays on the service's own origin, as the policy's style-src 'self' demands. Pages
    /// that link the stylesheet must use this same value.
    /// </summary>
    public const string Path = "/assets/site.css";

    /// <summary>
    /// In this raw string the closing quotes' indentation is stripped from each line, so a line
    /// indented less would not compile. Braces are plain text because the string is not
    /// interpolated. Shared colours are set once in :root and read through var(). The media block
    /// must stay last: its selectors are no more specific than the earlier ones, so order alone
    /// lets it win. At 40rem or narrower, 640px with a 16px browser default, cell padding drops
    /// from .45rem .6rem to .35rem .4rem.
    /// </summary>
    private const string Css = """
        :root { color-scheme: dark; --bg: #0f1220; --panel: #181c30; --line: #2b3150; --text: #e8eaf6; --dim: #9aa0c3; --accent: #ffb347; --bad: #ff6b6b; --good: #5ed39a; }
        * { box-sizing: border-box; }
        body { margin: 0; font: 16px/1.45 system-ui, -apple-system, "Segoe UI", Roboto, sans-serif; background: var(--bg); color: var(--text); }
        a { color: var(--accent); }
        header.bar { display: flex; flex-wrap: wrap; gap: .5rem 1.25rem; align-items: center; padding: .75rem 1rem; background: var(--panel); border-bottom: 1px solid var(--line); }
        header.bar .brand { font-weight: 700; font-size: 1.15rem; color: var(--text); text-decoration: none; }
        header.bar nav { display: flex; flex-wrap: wrap; gap: .25rem 1rem; }
        header.bar .who { margin-left: auto; color: var(--dim); display: flex; gap: .5rem; align-items: center; }
        main { max-width: 64rem; margin: 0 auto; padding: 1rem; }
        h1 { font-size: 1.5rem; margin: .5rem 0 1rem; }
        h2 { font-size: 1.15rem; margin: 1.5rem 0 .5rem; }
        .panel { background: var(--panel); border: 1px solid var(--line); border-radius: .5rem; padding: 1rem; margin-bottom: 1rem; }
        .grid { display: grid; grid-template-columns: repeat(auto-fit, minmax(11rem, 1fr)); gap: .75rem; }
        .figure { background: var(--panel); border: 1px solid var(--line); border-radius: .5rem; padding: .75rem; }
        .figure b { display: block; font-size: 1.6rem; }
        .figure span { color: var(--dim); font-size: .85rem; }
        .scroll { overflow-x: auto; }
        table { border-collapse: collapse; width: 100%; }
        th, td { text-align: left; padding: .45rem .6rem; border-bottom: 1px solid var(--line); vertical-align: top; }
        th { color: var(--dim); font-weight: 600; font-size: .85rem; }
        td.num, th.num { text-align: right; font-variant-numeric: tabular-nums; }
        #ranking th:first-child, #ranking td:first-child { width: 3.5rem; }
        form.inline { display: inline; }
        form.stack { display: grid; gap: .6rem; max-width: 26rem; }
        label { display: grid; gap: .2rem; color: var(--dim); font-size: .9rem; }
        input, select, button { font: inherit; padding: .45rem .6rem; border-radius: .35rem; border: 1px solid var(--line); background: #0b0e1a; color: var(--text); }
        button { background: var(--accent); color: #1b1300; border: 0; font-weight: 600; cursor: pointer; }
        button.danger { background: var(--bad); color: #fff; }
        button.quiet { background: transparent; color: var(--accent); border: 1px solid var(--line); }
        .row { display: flex; flex-wrap: wrap; gap: .5rem; align-items: end; }
        .message { padding: .6rem .8rem; border-radius: .35rem; margin-bottom: 1rem; background: #1f3a2c; color: var(--good); }
        .message.error { background: #3a1f25; color: var(--bad); }
        .tag { display: inline-block; padding: 0 .45rem; border-radius: 1rem; font-size: .8rem; background: var(--line); }
        .tag.bad { background: var(--bad); color: #fff; }
        .tabs { display: flex; flex-wrap: wrap; gap: .5rem; margin-bottom: 1rem; }
        .tabs a { padding: .35rem .8rem; border-radius: 1rem; border: 1px solid var(--line); text-decoration: none; }
        .tabs a.on { background: var(--accent); color: #1b1300; border-color: var(--accent); }
        .pages { display: flex; gap: .5rem; flex-wrap: wrap; margin-top: .75rem; }
        .pages a, .pages span { padding: .25rem .6rem; border: 1px solid var(--line); border-radius: .35rem; text-decoration: none; }
        .pages span { background: var(--accent); color: #1b1300; }
        .dim { color: var(--dim); }
        img.film { display: block; max-width: 100%; max-height: 70vh; width: auto; height: auto; border: 1px solid var(--line); border-radius: .5rem; }
        tr.me td { background: #2a2440; }
        footer { max-width: 64rem; margin: 0 auto; padding: 1rem; color: var(--dim); font-size: .85rem; }
        @media (max-width: 40rem) { body { font-size: 15px; } header.bar .who { margin-left: 0; } th, td { padding: .35rem .4rem; } }
        """;

    public static IResult Serve(HttpContext context)
    {
        // 3600 seconds is one hour, and "public" lets shared caches keep a copy too. The path
        // carries no version, so after a change a browser may go on using its cached styles for up
        // to that hour.
        context.Response.Headers.CacheControl = "public, max-age=3600";
        // The type must remain text/css: SecurityHeaders sends "nosniff", under which browsers
        // refuse a stylesheet declared as another type. The result is written after this method
        // returns, so the cache header set above still goes out ahead of the body.
        return Results.Text(Css, "text/css; charset=utf-8");
    }
}
