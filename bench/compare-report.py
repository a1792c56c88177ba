#!/usr/bin/env python3
"""Turns what bench/compare.sh measured into its figures: the medians and per-round ratios
(written as JSON), a Markdown report (printed) and the picture (SVG).

    python3 bench/compare-report.py META.tsv MEASURES.tsv OUT.json OUT.svg
    python3 bench/compare-report.py --svg-only OUT.json OUT.svg    (the picture again from the JSON)

MEASURES.tsv holds one figure a line: round, series, item, value (milliseconds, or cores for
the window's CPU). Ratios are taken per round and their median reported, since the rounds ran
under different loads of a shared machine."""
import json
import statistics
import sys
from collections import defaultdict
from html import escape

GOALS = {
    "startup": 2.0,
    "download": 1.0,
    "first_frame": 2.0,
    "cpu": 1.5,
}


def median(values):
    return statistics.median(values) if values else None


def median_round(per_round):
    """The round whose figure is the median (the lower middle one of an even count)."""
    ordered = sorted(per_round, key=lambda r: per_round[r])
    return ordered[(len(ordered) - 1) // 2]


def analyse(meta, rows):
    series = defaultdict(lambda: defaultdict(list))
    for rnd, name, item, value in rows:
        series[name][rnd].append((item, float(value)))
    out = {"meta": meta}

    # Start-up: the player's span "opening sequence" -> "entry" against the curl requests' sum.
    player = {r: dict(v) for r, v in series["startup.player"].items()}
    curl = series["startup.curl"]
    if player:
        span = {r: p["entry"] - p["opening sequence"] for r, p in player.items()}
        curl_sum = {r: sum(v for _, v in curl[r]) for r in curl}
        ratio = [span[r] / curl_sum[r] for r in span if r in curl_sum]
        mid = median_round(span)
        cmid = median_round(curl_sum)
        out["startup"] = {
            "player_span_ms": {str(r): span[r] for r in sorted(span)},
            "curl_sum_ms": {str(r): curl_sum[r] for r in sorted(curl_sum)},
            "player_span_median": median(list(span.values())),
            "curl_sum_median": median(list(curl_sum.values())),
            "ratio_median": median(ratio),
            "ratios": ratio,
            "phase_medians": {name: median([p[name] for p in player.values() if name in p]) for name in player[mid]},
            "median_round": mid,
            "median_round_phases": sorted(player[mid].items(), key=lambda kv: kv[1]),
            "curl_median_round": cmid,
            "curl_median_round_requests": curl[cmid],
            "curl_request_medians": {item: median([dict(curl[r])[item] for r in curl]) for item, _ in curl[cmid]},
        }

    # Download phase against xargs -P 10 curl, and curl + sync.
    dl = {r: v[0][1] for r, v in series["download.player"].items()}
    if dl:
        plain = {r: v[0][1] for r, v in series["download.curl"].items()}
        synced = {r: v[0][1] for r, v in series["download.curl.sync"].items()}
        out["download"] = {
            "player_ms": {str(r): dl[r] for r in sorted(dl)},
            "curl_ms": {str(r): plain[r] for r in sorted(plain)},
            "curl_sync_ms": {str(r): synced[r] for r in sorted(synced)},
            "player_median": median(list(dl.values())),
            "curl_median": median(list(plain.values())),
            "curl_sync_median": median(list(synced.values())),
            "ratio_median": median([dl[r] / plain[r] for r in dl if r in plain]),
            "ratio_sync_median": median([dl[r] / synced[r] for r in dl if r in synced]),
        }

    # The window: first frames (K pairs a round) and self-play CPU (one pair a round).
    fp, fr = series["window.first.play"], series["window.first.reference"]
    if fp:
        pairs = [(p, dict(fr[r])[k]) for r in fp for k, p in fp[r]]
        out["first_frame"] = {
            "player_ms": {str(r): [v for _, v in fp[r]] for r in sorted(fp)},
            "raylib_ms": {str(r): [v for _, v in fr[r]] for r in sorted(fr)},
            "player_median": median([p for p, _ in pairs]),
            "raylib_median": median([q for _, q in pairs]),
            "ratio_median": median([p / q for p, q in pairs]),
            "pairs": len(pairs),
        }
    cp, cr = series["window.cpu.play"], series["window.cpu.replay"]
    if cp:
        out["cpu"] = {
            "player_cores": {str(r): cp[r][0][1] for r in sorted(cp)},
            "replay_cores": {str(r): cr[r][0][1] for r in sorted(cr)},
            "player_median": median([v[0][1] for v in cp.values()]),
            "replay_median": median([v[0][1] for v in cr.values()]),
            "ratio_median": median([cp[r][0][1] / cr[r][0][1] for r in cp if r in cr]),
            "xvfb_player_median": median([v[0][1] for v in series["window.xvfb.play"].values()]),
            "xvfb_replay_median": median([v[0][1] for v in series["window.xvfb.replay"].values()]),
        }
    return out


def verdict(ratio, goal):
    return "PASS" if ratio <= goal else "MISS"


def markdown(d):
    m = d["meta"]
    lines = [
        f"`bench/compare.sh --rounds {m['rounds']} --seconds {m['seconds']} --first-frames {m['first_frames']}`, "
        f"commit `{m['commit']}`, {m['date']}, {m['cores']} cores, load average {m['load_start']} at the start and "
        f"{m['load_end']} at the end; {m['duration_s']} s in all (builds included).",
        "",
    ]
    rounds = sorted(d["startup"]["player_span_ms"], key=int) if "startup" in d else []
    if "startup" in d:
        s = d["startup"]
        lines += ["Start-up, cache up to date, release channel: the player's \"opening sequence\" → \"entry\" against the start-up's "
                  "requests made by curl, each in a fresh process, one after the other:", "",
                  "| round | player (ms) | curl requests (ms) | ratio |", "|---:|---:|---:|---:|"]
        for r in rounds:
            p, c = s["player_span_ms"][r], s["curl_sum_ms"][r]
            lines.append(f"| {r} | {p:.1f} | {c:.1f} | {p / c:.2f} |")
        lines.append(f"| median | {s['player_span_median']:.1f} | {s['curl_sum_median']:.1f} | **{s['ratio_median']:.2f} ×** |")
        lines += ["", "Player's phases (medians, ms since the process started): " + ", ".join(
            f"{k} {v:.1f}" for k, v in sorted(s["phase_medians"].items(), key=lambda kv: kv[1])) + ".",
            "curl's requests (medians, ms): " + "; ".join(f"`{k}` {v:.1f}" for k, v in s["curl_request_medians"].items()) + ".", ""]
    if "download" in d:
        dl = d["download"]
        lines += [f"Download phase (\"manifest\" → \"download\"), {m['bundles']} bundles, {int(m['bundle_bytes']):,} bytes, empty cache, "
                  "against the same files by `xargs -P 10 curl` and by the same curls each flushing its files:", "",
                  "| round | player (ms) | xargs -P 10 curl (ms) | curl + sync --data (ms) |", "|---:|---:|---:|---:|"]
        for r in sorted(dl["player_ms"], key=int):
            lines.append(f"| {r} | {dl['player_ms'][r]:.1f} | {dl['curl_ms'][r]:.1f} | {dl['curl_sync_ms'][r]:.1f} |")
        lines.append(f"| median | {dl['player_median']:.1f} | {dl['curl_median']:.1f} | {dl['curl_sync_median']:.1f} |")
        lines += ["", f"Ratios (medians of the per-round ratios): **{dl['ratio_median']:.2f} ×** curl, {dl['ratio_sync_median']:.2f} × curl + sync.", ""]
    if "first_frame" in d:
        f = d["first_frame"]
        lines += ["Process start → first drawn frame (ms), player (built-in first scene) and the minimal Raylib-cs program, "
                  f"{m['first_frames']} of each a round:", "", "| round | player | Raylib-cs |", "|---:|---|---|"]
        for r in sorted(f["player_ms"], key=int):
            lines.append(f"| {r} | {', '.join(f'{v:.1f}' for v in f['player_ms'][r])} | {', '.join(f'{v:.1f}' for v in f['raylib_ms'][r])} |")
        lines += ["", f"Medians of {f['pairs']}: {f['player_median']:.1f} against {f['raylib_median']:.1f} ms; per-pair ratio **{f['ratio_median']:.2f} ×**.", ""]
    if "cpu" in d:
        c = d["cpu"]
        lines += [f"CPU during self-play ({m['seconds']} s a program, cores = CPU seconds a second of the program's own process):", "",
                  "| round | player | Raylib-cs replay |", "|---:|---:|---:|"]
        for r in sorted(c["player_cores"], key=int):
            lines.append(f"| {r} | {c['player_cores'][r]:.3f} | {c['replay_cores'][r]:.3f} |")
        lines.append(f"| median | {c['player_median']:.3f} | {c['replay_median']:.3f} |")
        lines += ["", f"Ratio (median of the per-round ratios): **{c['ratio_median']:.2f} ×**; their X servers {c['xvfb_player_median']:.3f} and "
                  f"{c['xvfb_replay_median']:.3f} cores. Game frames: {m.get('game_frames', 'n/a')}.", ""]
    lines += ["| comparison | ratio | goal | result |", "|---|---:|---:|---|"]
    for key, label, ratio in targets(d):
        lines.append(f"| {label} | {ratio:.2f} × | ≤ {GOALS[key]:g} × | **{verdict(ratio, GOALS[key])}** |")
    return "\n".join(lines)


def targets(d):
    rows = []
    if "startup" in d:
        rows.append(("startup", "start-up, opening → entry / curl's requests", d["startup"]["ratio_median"]))
    if "download" in d:
        rows.append(("download", "download phase / xargs -P 10 curl", d["download"]["ratio_median"]))
    if "first_frame" in d:
        rows.append(("first_frame", "first frame / minimal Raylib-cs window", d["first_frame"]["ratio_median"]))
    if "cpu" in d:
        rows.append(("cpu", "self-play CPU / Raylib-cs batched quads", d["cpu"]["ratio_median"]))
    return rows


PHASE_COLOURS = ["#3b6fb6", "#e0a030", "#5aa05a", "#b05fb0", "#d06050", "#40a0b0", "#8a7a50", "#707090", "#c08080", "#60b080"]
PLAYER, REFERENCE, REFERENCE2 = "#3b6fb6", "#8c8c8c", "#b8b8b8"


class Svg:
    def __init__(self, width):
        self.width, self.parts, self.y = width, [], 0

    def text(self, x, y, s, size=13, weight="normal", anchor="start", fill="#222"):
        self.parts.append(f'<text x="{x:.1f}" y="{y:.1f}" font-size="{size}" font-weight="{weight}" text-anchor="{anchor}" fill="{fill}">{escape(s)}</text>')

    def rect(self, x, y, w, h, fill, title=None, stroke=None):
        tip = f"<title>{escape(title)}</title>" if title else ""
        line = f' stroke="{stroke}"' if stroke else ""
        self.parts.append(f'<rect x="{x:.1f}" y="{y:.1f}" width="{max(w, 0.5):.1f}" height="{h:.1f}" fill="{fill}"{line}>{tip}</rect>')

    def line(self, x1, y1, x2, y2, stroke="#444", width=1, dash=None):
        d = f' stroke-dasharray="{dash}"' if dash else ""
        self.parts.append(f'<line x1="{x1:.1f}" y1="{y1:.1f}" x2="{x2:.1f}" y2="{y2:.1f}" stroke="{stroke}" stroke-width="{width}"{d}/>')

    def render(self):
        return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{self.width}" height="{self.y + 10:.0f}" '
                f'viewBox="0 0 {self.width} {self.y + 10:.0f}" font-family="sans-serif">\n'
                f'<rect width="100%" height="100%" fill="white"/>\n' + "\n".join(self.parts) + "\n</svg>\n")


BAR_X, BAR_W = 300, 520


def bars(svg, rows, unit, fmt="{:.1f}"):
    """Plain bars on one scale: rows of (label, value, colour)."""
    top = max(v for _, v, _ in rows)
    for label, value, colour in rows:
        svg.text(10, svg.y + 15, label)
        w = value / top * BAR_W
        svg.rect(BAR_X, svg.y + 2, w, 18, colour)
        svg.text(BAR_X + w + 6, svg.y + 15, fmt.format(value) + " " + unit)
        svg.y += 24


def stacked(svg, label, segments, scale, total_text, y_labels=True):
    """One bar made of (name, start, end, colour) segments on SCALE px per unit."""
    svg.text(10, svg.y + 15, label)
    for name, start, end, colour in segments:
        svg.rect(BAR_X + start * scale, svg.y + 2, (end - start) * scale, 18, colour, f"{name}: {end - start:.1f} ms", stroke="white")
        if y_labels and (end - start) * scale > 34:
            svg.text(BAR_X + (start + end) / 2 * scale, svg.y + 15, f"{end - start:.0f}", size=11, anchor="middle", fill="white")
    end = max(e for _, _, e, _ in segments)
    svg.text(BAR_X + end * scale + 6, svg.y + 15, total_text)
    svg.y += 24


def legend(svg, items, x=BAR_X):
    cx = x
    for name, colour in items:
        w = 16 + 7 * len(name)
        if cx + w > svg.width - 10:
            cx, svg.y = x, svg.y + 18
        svg.rect(cx, svg.y + 3, 10, 10, colour)
        svg.text(cx + 14, svg.y + 12, name, size=11)
        cx += w + 12
    svg.y += 20


def short(request):
    """"GET /game///Main/Main.version?t=…" → "GET Main.version"."""
    method, _, target = request.partition(" ")
    name = target.split("?")[0].split(" ")[0].rstrip("/").split("/")[-1]
    return f"{method} {name}{' (HTTPS)' if 'HTTPS' in target else ''}"


def draw(d):
    m = d["meta"]
    svg = Svg(1000)
    svg.text(10, 22, "The real player process against its references, whole process against whole process", 16, "bold")
    svg.text(10, 40, f"medians of {m['rounds']} interleaved rounds, commit {m['commit']}, {m['date']}, {m['cores']} cores, "
                     f"load average {m['load_start'].split()[0]} → {m['load_end'].split()[0]} (bench/compare.sh)", 12, fill="#555")
    svg.y = 56

    if "startup" in d:
        s = d["startup"]
        svg.y += 8
        svg.text(10, svg.y + 14, "Start-up to the module's entry: cache up to date, release channel (HTTPS), headless", 14, "bold")
        svg.y += 22
        phases = s["median_round_phases"]
        at = dict(phases)
        # The whole process, small: what the opening costs before the span that is compared.
        total = at["entry"]
        scale = BAR_W / total
        segs, prev = [], 0.0
        colours = {}
        for i, (name, t) in enumerate(phases):
            colours[name] = PHASE_COLOURS[i % len(PHASE_COLOURS)]
            segs.append((name, prev, t, colours[name]))
            prev = t
        stacked(svg, "player: process start → entry", segs, scale, f"{total:.0f} ms", y_labels=False)
        svg.text(BAR_X, svg.y + 10, "the opening sequence plays a fixed animation; the comparison is the span after it ↓", 11, fill="#555")
        svg.y += 16
        # The span compared: end of the opening -> entry, against curl.
        opening = at["opening sequence"]
        after = [(n, t) for n, t in phases if t > opening]
        requests = s["curl_median_round_requests"]
        curl_total = sum(v for _, v in requests)
        span = at["entry"] - opening
        scale = BAR_W / max(span, curl_total)
        segs, prev = [], 0.0
        for name, t in after:
            segs.append((name, prev, t - opening, colours[name]))
            prev = t - opening
        stacked(svg, "player: end of the opening → entry", segs, scale, f"{span:.0f} ms")
        rsegs, prev = [], 0.0
        for i, (name, v) in enumerate(requests):
            rsegs.append((name, prev, prev + v, [REFERENCE, REFERENCE2][i % 2]))
            prev += v
        stacked(svg, "curl: its requests, a fresh process each", rsegs, scale, f"{curl_total:.0f} ms")
        legend(svg, [(n, colours[n]) for n, _ in phases])
        svg.text(BAR_X, svg.y + 10, "curl, one after the other: " + " · ".join(f"{short(n)} {v:.0f} ms" for n, v in requests), 11, fill="#555")
        svg.text(BAR_X, svg.y + 24, f"the round whose span is the median (round {s['median_round']}; curl: round {s['curl_median_round']})", 11, fill="#555")
        svg.y += 32

    if "download" in d:
        dl = d["download"]
        svg.y += 10
        svg.text(10, svg.y + 14, f"Download phase, {m['bundles']} bundles ({int(m['bundle_bytes']) / 1048576:.0f} MiB), empty cache, loopback server", 14, "bold")
        svg.y += 22
        bars(svg, [("player: manifest → download", dl["player_median"], PLAYER),
                   ("xargs -P 10 curl", dl["curl_median"], REFERENCE),
                   ("xargs -P 10 curl + sync --data", dl["curl_sync_median"], REFERENCE2)], "ms")

    if "first_frame" in d or "cpu" in d:
        svg.y += 10
        svg.text(10, svg.y + 14, "Window (Xvfb, llvmpipe)", 14, "bold")
        svg.y += 22
        if "first_frame" in d:
            f = d["first_frame"]
            bars(svg, [("player: process start → first frame", f["player_median"], PLAYER),
                       ("Raylib-cs: window + one frame", f["raylib_median"], REFERENCE)], "ms")
            svg.y += 6
        if "cpu" in d:
            c = d["cpu"]
            bars(svg, [("player: self-play CPU", c["player_median"], PLAYER),
                       ("Raylib-cs: the same quads, batched", c["replay_median"], REFERENCE)], "cores", "{:.2f}")

    rows = targets(d)
    if rows:
        svg.y += 12
        svg.text(10, svg.y + 14, "Each ratio against its goal (log scale; | = goal)", 14, "bold")
        svg.y += 24
        import math
        lo, hi = 0.25, max(16.0, max(r for _, _, r in rows) * 1.3)
        span = math.log(hi) - math.log(lo)
        x = lambda v: BAR_X + (math.log(v) - math.log(lo)) / span * BAR_W
        for key, label, ratio in rows:
            goal = GOALS[key]
            ok = ratio <= goal
            svg.text(10, svg.y + 15, label, 12)
            svg.rect(x(lo), svg.y + 4, x(ratio) - x(lo), 14, "#4a9a4a" if ok else "#c04a3a")
            svg.line(x(goal), svg.y, x(goal), svg.y + 22, "#111", 2)
            svg.text(x(max(ratio, goal)) + 8, svg.y + 15, f"{ratio:.2f} × (goal ≤ {goal:g} ×) {'PASS' if ok else 'MISS'}", 12, "bold",
                     fill="#2d6a2d" if ok else "#a03020")
            svg.y += 26
        for tick in [0.25, 0.5, 1, 2, 4, 8, 16, 32, 64]:
            if tick <= hi:
                svg.line(x(tick), svg.y, x(tick), svg.y + 4)
                svg.text(x(tick), svg.y + 16, f"{tick:g}×", 10, anchor="middle", fill="#555")
        svg.line(x(lo), svg.y, x(hi), svg.y)
        svg.y += 20
    return svg.render()


def main(argv):
    if argv[:1] == ["--svg-only"]:
        data = json.load(open(argv[1]))
        open(argv[2], "w").write(draw(data))
        return
    meta_file, measures_file, json_out, svg_out = argv
    meta = dict(line.rstrip("\n").split("\t", 1) for line in open(meta_file) if "\t" in line)
    rows = [line.rstrip("\n").split("\t") for line in open(measures_file) if line.strip()]
    data = analyse(meta, [(int(r), s, i, v) for r, s, i, v in rows])
    with open(json_out, "w") as f:
        json.dump(data, f, indent=1, ensure_ascii=False)
        f.write("\n")
    open(svg_out, "w").write(draw(data))
    print(markdown(data))


if __name__ == "__main__":
    main(sys.argv[1:])
