using System.Diagnostics;
using Exb;
using Exb.Scene;
using Exb.UI;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Fabrilo.Bench;

/// <summary>
/// The design browser over an own library of 10,000 fabrics, after the libraries' first read: the main-thread time
/// to show one page of a tag path (the fabrics walked, filtered and ordered, the page's tiles made and laid out,
/// their icon batch started) and to turn one page of a search 50 times, each against one frame at 60 Hz and against
/// the floor of making and laying out the same number of bare tiles; and a search's first page. Goal: a page within one frame (16.7 ms).
/// Usage: --figure design-page [fabrics] [rounds]
/// </summary>
[Figure("design-page")]
public static class DesignPageFigure
{
    const double FrameMs = 1000.0 / 60;

    public static int Run(string[] args)
    {
        var fabrics = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        var rounds = args.Length > 1 ? int.Parse(args[1]) : 30;
        return LibraryData.SignedIn(fabrics, (reader, _, host) =>
        {
            var ui = MainScene.CreateUI();
            ui.ShowDesignUI();
            host.Step();
            var browser = (DesignUI)ui.GetUI(PanelID.DesignUI)!;
            // The own fabrics' tags are two levels, as the second first-level tag's fabrics are.
            var page = new List<double>();
            for (var r = 0; r < rounds + 3; r++)
            {
                browser.mTags = [1, r % 3];
                var ms = Timed(() => browser.InitClothItem());
                host.Step();
                if (r >= 3) page.Add(ms);
            }
            var tagPath = browser.mTotalPic;

            var search = new List<double>();
            for (var r = 0; r < 8; r++)
            {
                var ms = Timed(() => browser.OnSearch("N0"));
                host.Step();
                if (r >= 2) search.Add(ms);
            }
            var searched = browser.mTotalPic;
            var pages = new List<double>();
            for (var p = 0; p < 50; p++)
            {
                pages.Add(Timed(() => browser.OnClick("btn_next")));
                host.Step();
            }
            var reached = browser.mTxtPercent?.Value;

            var floor = new List<double>();
            var bare = new Node("BareTiles", browser.mClothContent!);
            for (var r = 0; r < rounds + 3; r++)
            {
                foreach (var child in bare.Children.ToArray()) EngineObject.DestroyImmediate(child);
                var ms = Timed(() =>
                {
                    for (var i = 0; i < browser.mOnePageCount; i++) ui.GetUIItem(UIItemID.design_item, bare.Transform);
                });
                host.Step();
                if (r >= 3) floor.Add(ms);
            }

            Report("one page of a tag path", page, floor, $"{tagPath} fabrics in the path, {browser.mOnePageCount} tiles a page");
            Report("a search's first page (the library searched, ordered, shown)", search, floor, $"{searched} fabrics found");
            Report("turning a page of a search", pages, floor, $"{searched} fabrics found, 50 pages turned, now at {reached}");
            Console.WriteLine($"design-page: machine load {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores; goal: a page within one 60 Hz frame ({FrameMs:0.0} ms)");
            return 0;
        });
    }

    static double Timed(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        UiSystem.UpdateLayout();
        return sw.Elapsed.TotalMilliseconds;
    }

    static void Report(string what, List<double> ms, List<double> floor, string detail)
    {
        var median = PackageLoadFigure.Median(ms);
        var floorMedian = PackageLoadFigure.Median(floor);
        Console.WriteLine($"design-page: {what}: median {median:0.00} ms (min {ms.Min():0.00}, max {ms.Max():0.00}) = " +
                          $"{median / FrameMs:0.00} of a frame; floor (bare tiles) {floorMedian:0.00} ms, ratio {median / floorMedian:0.00}; {detail}");
    }
}
