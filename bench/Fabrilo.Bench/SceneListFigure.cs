/*
 * Fills a library folder with generated scenes, signs in to it and times the scene panel's list.
 * Run owns the folder and the static Resolve hook, and undoes both however the measurement ends.
 * Measure works within the host's lifetime: each round times MakeTiles and then the empty tiles,
 * so the two times of a round form one ratio. The exit code comes from the number of tiles listed,
 * not from the times.
 */
using System.Diagnostics;
using Exb;
using Exb.UI;
using Fabrilo.Engine;
using Fabrilo.Engine.Json;

namespace Fabrilo.Bench;

/// <summary>
/// Opening the favourites with 500 saved scenes of the own library (tiles made, titles set, icons queued in the
/// loader's batch), against making 500 empty scene tiles in the same list, in the same run. Headless.
/// </summary>
[Figure("scene-list")]
public static class SceneListFigure
{
    const int Scenes = 500;

    sealed class OwnLibrary(string own) : IExhibition
    {
        public string OwnKey => own;
        public string GetCurrentScene() => "";
        public SceneInfo? GetCurrentSceneInfo() => null;
        public void ResetSceneSummary() { }
        public void LoadScene(string scene_name, string account, bool keep_decorations) { }
        public bool SaveSceneToFile(Summary summary, Texture2D? decoration_thumb, string exist_scene_name) => false;
        public void ReplaceDecoration(string mixed_name) { }
    }

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 15;
        var root = LibraryData.Build(0);
        try
        {
            var folder = Path.Combine(root, "User", LibraryData.Own, "Scene");
            var thumb = new byte[4096];
            new Random(3).NextBytes(thumb);
            for (var i = 0; i < Scenes; i++)
            {
                // The last part alone keeps names unique; the parts before it count up as day,
                // hour and minute. For i = 499 the name is 2025-02-01-08-19-499.
                var name = $"2025-02-{i / 1440 % 28 + 1:00}-{i / 60 % 24:00}-{i % 60:00}-{i:000}";
                File.WriteAllText(Path.Combine(folder, name + ".json"), PlainJson.Serialize(new SceneInfo { room = "room1", title = "Scene " + i, owner = LibraryData.Own }));
                File.WriteAllBytes(Path.Combine(folder, name + "_tb.png"), thumb);
            }
            LibraryData.Use(root);
            var (_, _, host) = LibraryData.SignIn(paced: false);
            // The host is disposed as this block returns, before the finally below deletes the
            // folder it was signed in to.
            using (host) return Measure(host, rounds);
        }
        finally
        {
            IExhibition.Resolve = null;
            Directory.Delete(root, true);
        }
    }

    static int Measure(TestHost host, int rounds)
    {
        var node = new Node("UIManager");
        var mgr = node.AddComponent<UIManager>();
        IExhibition.Resolve = () => new OwnLibrary(LibraryData.Own);
        host.Step();
        mgr.ShowSceneUI(true);
        var list = (SceneUI)mgr.GetUI(PanelID.SceneUI)!;
        var content = list.mScrollContent!;
        // Counted before the rounds, which destroy and remake these children.
        var listed = content.ChildCount;
        var open = new List<double>();
        var empty = new List<double>();
        for (var i = 0; i < rounds + 2; i++)
        {
            var sw = Stopwatch.StartNew();
            list.MakeTiles();
            var a = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            // The clock already runs here, so b covers clearing the list as well as filling it.
            // ToList copies the children first, because destroying them changes the collection
            // being walked.
            foreach (var c in content.Children.ToList()) EngineObject.DestroyImmediate(c);
            for (var k = 0; k < Scenes; k++) mgr.GetUIItem(UIItemID.scene_item, content.Transform);
            var b = sw.Elapsed.TotalMilliseconds;
            // the first two rounds warm the templates and the loader up
            if (i < 2) continue;
            open.Add(a);
            empty.Add(b);
        }
        static string Stats(List<double> v)
        {
            var s = v.Order().ToList();
            return $"{s[s.Count / 2]:0.0} ms (median of {s.Count}; min {s[0]:0.0}, max {s[^1]:0.0})";
        }
        // Ratios are paired by round before sorting, so this is not the ratio of the two medians:
        // 10, 30, 20 against 10, 10, 20 gives 1, 3, 1 and a median of 1, where the medians would
        // give 2.
        var ratios = open.Zip(empty, (a, b) => a / b).Order().ToList();
        Console.WriteLine($"scene-list: {listed} own scenes listed");
        Console.WriteLine($"scene-list: opening the favourites with {Scenes} scenes: {Stats(open)}");
        Console.WriteLine($"scene-list: {Scenes} empty scene tiles: {Stats(empty)}");
        Console.WriteLine($"scene-list: ratio {ratios[ratios.Count / 2]:0.00} (min {ratios[0]:0.00}, max {ratios[^1]:0.00}); load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        return listed == Scenes + 5 ? 0 : 1;
    }
}
