/*
 * Holds the look of the operator pages as one compile-time string, with no code that runs. The
 * link to the markup is by class name alone, so renaming a selector here without changing the HTML
 * that uses it breaks the styling with no compile error. Html.BarChart, for one, emits an svg with
 * class chart and the bar, axis and val classes that are coloured here; its lbl texts have no rule
 * of their own and take the general chart text style. Shared colours are custom properties on
 * :root, so changing one there reaches each rule that reads it through var(), while colours
 * written as literals must be edited in place.
 */
namespace HexMerge.Server.Operator;

/// <summary>The console's own stylesheet, served beside the pages; nothing is fetched from elsewhere.</summary>
internal static class ConsoleStyle
{
    /// <summary>
    /// The raw literal is not interpolated, so CSS braces stand as they are, and the indentation of
    /// the closing quotes is stripped from each line; a line indented less than that does not
    /// compile. With border-box sizing, main's 1180px includes 56px of side padding, leaving
    /// 1124px: four .stats columns fit (4 × 220 + 3 × 14 = 922, five need 1156) and three .cols
    /// columns (1116). Later, more specific rules undo general ones: radio inputs drop the full
    /// width, and ghost buttons inherit their colour except inside a card. Chart text scales with
    /// its viewBox, so 10px in a 720-unit chart shown 1080px wide appears as 15px.
    /// </summary>
    public const string Css = """
        :root { --ink:#1d2433; --muted:#6b7486; --line:#e3e7ee; --bg:#f4f6fa; --card:#fff; --accent:#3d5afe; --ok:#1b8a5a; --warn:#b45309; --bad:#c62828; }
        * { box-sizing: border-box; }
        body { margin:0; font: 14px/1.45 system-ui, -apple-system, "Segoe UI", Roboto, "DejaVu Sans", sans-serif; color:var(--ink); background:var(--bg); }
        header { display:flex; align-items:center; gap:24px; padding:0 28px; height:56px; background:#151b2c; color:#fff; }
        .brand { font-weight:700; font-size:16px; letter-spacing:.2px; white-space:nowrap; }
        .brand span { font-weight:400; color:#9aa6c4; }
        .brand .logo { color:#7c8cff; font-size:18px; }
        nav { display:flex; gap:4px; flex:1; }
        nav a { color:#c9d1e6; text-decoration:none; padding:7px 12px; border-radius:6px; }
        nav a:hover { background:#232b42; color:#fff; }
        nav a.on { background:#2d3756; color:#fff; }
        .logout { display:flex; align-items:center; gap:10px; }
        .who { color:#9aa6c4; font-size:12px; }
        main { max-width:1180px; margin:0 auto; padding:24px 28px 60px; }
        h1 { font-size:22px; margin:4px 0 18px; }
        h2 { font-size:15px; margin:0 0 12px; }
        .muted { color:var(--muted); font-weight:400; }
        h2 .muted { font-size:12px; margin-left:6px; }
        .card { background:var(--card); border:1px solid var(--line); border-radius:10px; padding:18px 20px; margin-bottom:18px; box-shadow:0 1px 2px rgba(20,30,60,.04); }
        .card.narrow { max-width:420px; margin:40px auto; }
        .cols { display:grid; grid-template-columns:repeat(auto-fit, minmax(360px, 1fr)); gap:18px; }
        .cols > .card { margin-bottom:18px; }
        .stats { display:grid; grid-template-columns:repeat(auto-fit, minmax(220px, 1fr)); gap:14px; margin-bottom:18px; }
        .stat { background:var(--card); border:1px solid var(--line); border-radius:10px; padding:14px 16px; }
        .stat .label { color:var(--muted); font-size:12px; text-transform:uppercase; letter-spacing:.5px; }
        .stat .value { font-size:22px; font-weight:650; margin-top:4px; word-break:break-word; }
        .stat .sub { color:var(--muted); font-size:12px; margin-top:2px; }
        .scroll { overflow-x:auto; }
        table { width:100%; border-collapse:collapse; }
        th { text-align:left; font-weight:600; color:var(--muted); font-size:12px; border-bottom:1px solid var(--line); padding:7px 10px; white-space:nowrap; }
        td { border-bottom:1px solid var(--line); padding:7px 10px; vertical-align:top; }
        tr:last-child td { border-bottom:0; }
        tbody tr:hover { background:#f8f9fc; }
        td.num, th.num { text-align:right; font-variant-numeric:tabular-nums; white-space:nowrap; }
        .pos { color:var(--ok); } .neg { color:var(--bad); }
        .mono { font-family: ui-monospace, "DejaVu Sans Mono", monospace; font-size:12.5px; word-break:break-all; }
        a { color:var(--accent); }
        dl.facts { display:grid; grid-template-columns:150px 1fr; gap:6px 14px; margin:0 0 12px; }
        dl.facts dt { color:var(--muted); }
        dl.facts dd { margin:0; word-break:break-word; }
        dd.revealed { background:#fff7e6; border-radius:4px; padding:0 4px; }
        .badge { display:inline-block; padding:1px 9px; border-radius:999px; font-size:12px; background:#eef1f7; color:#3b4457; white-space:nowrap; }
        .badge.s4 { background:#e8edff; color:#2f46c9; } .badge.s5 { background:#e3f6ec; color:var(--ok); }
        .badge.s6, .badge.s2 { background:#fdeaea; color:var(--bad); }
        form { margin:0; }
        label { display:block; font-size:12px; color:var(--muted); margin-bottom:10px; }
        label.inline { display:flex; gap:8px; align-items:center; color:var(--ink); font-size:14px; margin:4px 0; }
        input, select { display:block; width:100%; margin-top:4px; padding:8px 10px; border:1px solid #cfd5e1; border-radius:6px; font:inherit; color:var(--ink); background:#fff; }
        input[type=radio] { display:inline; width:auto; margin:0; }
        input:focus, select:focus { outline:2px solid #b9c4ff; border-color:var(--accent); }
        fieldset { border:1px solid var(--line); border-radius:6px; padding:8px 12px; margin:0 0 12px; }
        legend { font-size:12px; color:var(--muted); padding:0 4px; }
        .row { display:grid; grid-template-columns:2fr 1fr; gap:12px; }
        button, .button { display:inline-block; border:0; border-radius:6px; padding:8px 16px; font:inherit; font-weight:600; cursor:pointer; background:var(--accent); color:#fff; text-decoration:none; }
        button.primary { background:var(--ok); } button.danger { background:var(--bad); }
        button.ghost { background:transparent; color:inherit; border:1px solid currentColor; font-weight:500; padding:5px 12px; }
        .card button.ghost { color:var(--accent); }
        .button.small { padding:4px 12px; font-size:12px; }
        .search { display:flex; gap:10px; margin-bottom:18px; max-width:620px; }
        .search input { margin:0; }
        .notice { border-radius:8px; padding:10px 14px; margin-bottom:16px; border:1px solid; }
        .notice.ok { background:#eaf7f0; border-color:#b7e3cb; color:#14603f; }
        .notice.warn { background:#fff4e5; border-color:#f5d199; color:#7a4a06; }
        ul.warnlist { margin:8px 0 0; padding-left:18px; color:var(--warn); }
        .picker { display:flex; gap:6px; margin-bottom:14px; }
        .picker a { padding:5px 12px; border-radius:999px; border:1px solid var(--line); background:#fff; text-decoration:none; color:var(--ink); }
        .picker a.on { background:var(--accent); border-color:var(--accent); color:#fff; }
        svg.chart { width:100%; height:auto; display:block; }
        svg.chart .bar { fill:#6f84ff; } svg.chart .bar:hover { fill:#3d5afe; }
        svg.chart .axis { stroke:#cfd5e1; stroke-width:1; }
        svg.chart text { font-size:10px; fill:#6b7486; text-anchor:middle; }
        svg.chart text.val { fill:#3b4457; font-weight:600; }
        """;
}
