/*
 * Measures what a long scrolling list costs to build and to draw, and prints the results to the
 * console. Run takes the headless timings first and the windowed ones only if a display is set.
 * Both paths get an empty scroll view from BuildScreen and populate it with Fill, which clears
 * earlier items and so can be called repeatedly. Each path creates its own TestHost before any
 * nodes and disposes it on return, so the two hosts do not overlap.
 */
using System.Diagnostics;
using System.Numerics;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Fabrilo.Bench;

/// <summary>
/// A list screen of 500 items (swatch, title, subtitle, chevron, in a scrolling column): the headless time to
/// rebuild and lay it out, against the floor of creating the same number of bare rectangles; and, with a display,
/// frames per second while it scrolls, against an empty canvas in the same window, with the draw calls per frame and
/// the time spent handing the draw list to the GPU.
/// </summary>
[Figure("ui-list")]
public static class UiListFigure
{
    const int Items = 500;

    /// <summary>
    /// Returns the list with no items; callers must pass it to Fill before measuring.
    /// </summary>
    static ScrollView BuildScreen()
    {
        var canvas = UiFactory.CreateCanvas();
        var panel = UiFactory.CreatePanel(canvas.Node, "panel");
        panel.RectTransform.Stretch(200, 80, 200, 80);
        var list = UiFactory.CreateScrollView(panel.Node, "list", vertical: true, spacing: 8);
        list.RectTransform.Stretch(24, 24, 24, 24);
        return list;
    }

    static void Fill(ScrollView list)
    {
        var t = Theme.Current;
        var content = list.Content!.Node;
        // Children are copied to an array first, because destroying them while enumerating the
        // live collection would change it mid-loop.
        foreach (var child in content.Children.ToArray()) EngineObject.DestroyImmediate(child);
        for (var i = 0; i < Items; i++)
        {
            var item = UiFactory.CreateButton(content, "btn_click", "", ButtonVariant.Ghost);
            item.RectTransform.SizeDelta = new Vector2(0, 88);
            // The remainder is taken before the division, so the blend runs from 0 at i = 0 to 1
            // at i = 9 and starts again at i = 10.
            var icon = UiFactory.CreateImage(item.Node, "icon", Color.Lerp(Color.FromHex("#C9B79C"), Color.FromHex("#3E6F6A"), i % 10 / 9f), t.Radius.Small);
            icon.RectTransform.Place(Alignment.MiddleLeft, new Vector2(16, 0), new Vector2(64, 64));
            var title = UiFactory.CreateText(item.Node, "title", $"Fabric {i} 面料 {i % 37}", t.Type.Body);
            title.RectTransform.Stretch(100, 12, 60, 40);
            title.Wrap = false;
            title.Overflow = TextOverflow.Ellipsis;
            var sub = UiFactory.CreateText(item.Node, "sub", $"Art. {2000 + i} · 280 cm", t.Type.Caption, t.Colors.InkMuted);
            sub.RectTransform.Stretch(100, 46, 60, 10);
            UiFactory.CreateIcon(item.Node, "chevron", IconShape.ChevronRight, t.Colors.InkFaint, 24)
                .RectTransform.Place(Alignment.MiddleRight, new Vector2(-20, 0), new Vector2(24, 24));
        }
        // Laying out here puts the layout cost inside the time Headless records for a rebuild.
        UiSystem.UpdateLayout();
    }

    static void FillBare(Node parent)
    {
        foreach (var child in parent.Children.ToArray()) EngineObject.DestroyImmediate(child);
        // Five nodes per item match the five factory calls in Fill (button, icon, title, subtitle,
        // chevron), giving 500 * 5 = 2500.
        for (var i = 0; i < Items * 5; i++) new Node("n", parent).AddComponent<RectTransform>();
    }

    public static int Run(string[] args)
    {
        Log.ToStderr = false;
        // A missing or non-numeric first argument gives 20 rounds.
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 20;
        Headless(rounds);
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Windowed();
        else Console.WriteLine("ui-list: no DISPLAY, frame rate not measured");
        return 0;
    }

    static void Headless(int rounds)
    {
        using var host = new TestHost(platform: new HeadlessPlatform(1600, 900));
        var list = BuildScreen();
        var bare = new Node("bare");
        // Untimed passes run both paths first, so one-time costs such as JIT compilation fall
        // outside the measurements.
        for (var w = 0; w < 3; w++)
        {
            Fill(list);
            FillBare(bare);
        }
        // Each minimum is kept separately, so the three results may come from different rounds.
        double rebuild = double.MaxValue, floor = double.MaxValue, layout = double.MaxValue;
        for (var i = 0; i < rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            Fill(list);
            rebuild = Math.Min(rebuild, sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            // Fill has already laid the list out, so this times a further pass over an unchanged
            // tree.
            UiSystem.UpdateLayout();
            layout = Math.Min(layout, sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            FillBare(bare);
            floor = Math.Min(floor, sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"ui-list: rebuild and lay out {Items} items: {rebuild:0.00} ms (best of {rounds})");
        Console.WriteLine($"ui-list: layout pass alone over the built list: {layout:0.000} ms");
        Console.WriteLine($"ui-list: floor, {Items * 5} bare rect nodes: {floor:0.00} ms; ratio {rebuild / floor:0.0}");
    }

    static void Windowed()
    {
        using var host = new TestHost(platform: new WindowPlatform(1600, 900, "Fabrilo ui-list", msaa: false));
        const int Frames = 300;
        var empty = UiFactory.CreateCanvas("empty");
        host.Step(30);
        var emptyFps = MeasureFps(host, Frames, null);
        // The empty canvas is switched off once its baseline is taken, leaving the list as the
        // active screen.
        empty.Node.SetActive(false);
        var list = BuildScreen();
        Fill(list);
        list.Inertia = false;
        host.Step(30);
        // The renderer's counters are running totals, so they are read after the settling steps
        // and subtracted later to cover only the measured frames.
        var (submits, draws, ticks) = (UiRenderer.Submits, UiRenderer.DrawCalls, UiRenderer.SubmitTicks);
        var listFps = MeasureFps(host, Frames, list);
        // Averages are per submit, not per host step; the minimum of 1 avoids dividing by zero if
        // nothing was submitted.
        var n = Math.Max(1, UiRenderer.Submits - submits);
        var drawsPerFrame = (double)(UiRenderer.DrawCalls - draws) / n;
        // Stopwatch ticks become milliseconds: at a frequency of 1,000,000,000, 3,000,000 ticks
        // over 300 submits give 0.01 ms.
        var submitMs = (UiRenderer.SubmitTicks - ticks) * 1000.0 / Stopwatch.Frequency / n;
        Console.WriteLine($"ui-list: window 1600x900, empty canvas: {emptyFps:0} frames/s");
        Console.WriteLine($"ui-list: window 1600x900, {Items} items scrolling: {listFps:0} frames/s; ratio {listFps / emptyFps:0.00}");
        Console.WriteLine($"ui-list: {drawsPerFrame:0.#} draw calls a frame, {submitMs:0.000} ms a frame handing the list to the GPU");
    }

    /// <summary>
    /// A null list only steps the host, which gives the baseline rate.
    /// </summary>
    static double MeasureFps(TestHost host, int frames, ScrollView? list)
    {
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            // Moves 37 units a frame and wraps: with a maximum offset of 1000, frame 27 is at 999
            // and frame 28 at 36. The lower bound of 1 keeps the remainder from dividing by zero
            // when nothing can scroll.
            if (list != null) list.ScrollOffset = new Vector2(0, (i * 37) % (int)MathF.Max(1, list.MaxOffset.Y));
            host.Step();
        }
        return frames / sw.Elapsed.TotalSeconds;
    }
}
