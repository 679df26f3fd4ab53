/*
 * Times MD5 hashing by utility.getFileHash against the md5sum tool on the same generated files.
 * Run writes a temporary library, hashes it once untimed with each side, then alternates timed
 * rounds and keeps each side's best. Both hashers fill a dictionary from path to digest, so the
 * digests can be compared before a ratio is printed. A mismatch gives exit code 1, and the
 * temporary folder is deleted even when a step throws.
 */
using System.Diagnostics;
using Exb;

namespace Fabrilo.Bench;

/// <summary>
/// MD5 of a library's files (what every synchronisation run compares against the cloud's ETags):
/// utility.getFileHash against coreutils md5sum over the same files, same run. Goal: ratio ≤ 1.2.
/// Usage: --figure hash [megabytes] [rounds]
/// </summary>
[Figure("hash")]
public static class HashFigure
{
    public static int Run(string[] args)
    {
        int megabytes = args.Length > 0 ? int.Parse(args[0]) : 200;
        int rounds = args.Length > 1 ? int.Parse(args[1]) : 3;
        var root = Directory.CreateTempSubdirectory("fabrilo-hash-").FullName;
        try
        {
            // The long factors keep the product from overflowing int, which it would from 2048
            // megabytes on.
            var files = WriteLibrary(root, megabytes * 1024L * 1024L);
            long total = files.Sum(f => new FileInfo(f).Length);
            Console.WriteLine($"{files.Count} files, {total / 1048576.0:0.0} MB in {root}");

            var ours = new Dictionary<string, string>();
            var theirs = new Dictionary<string, string>();
            HashOurs(files, ours); // warm-up: page cache, JIT
            HashMd5sum(files, theirs);

            double best = double.MaxValue, bestPeer = double.MaxValue;
            for (int r = 0; r < rounds; r++)
            {
                bestPeer = Math.Min(bestPeer, Time(() => HashMd5sum(files, theirs)));
                best = Math.Min(best, Time(() => HashOurs(files, ours)));
            }
            // Each round overwrites the same keys, so this compares the digests of the last round.
            int mismatches = files.Count(f => ours[f] != theirs[f]);
            if (mismatches > 0)
            {
                Console.Error.WriteLine($"{mismatches} digests differ from md5sum");
                return 1;
            }
            double ratio = best / bestPeer;
            Console.WriteLine($"getFileHash {best * 1000:0.0} ms ({total / 1048576.0 / best:0} MB/s), " +
                              $"md5sum {bestPeer * 1000:0.0} ms ({total / 1048576.0 / bestPeer:0} MB/s)");
            Console.WriteLine($"ratio getFileHash / md5sum = {ratio:0.00} (goal <= 1.2; best of {rounds})");
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    static double Time(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalSeconds;
    }

    static void HashOurs(List<string> files, Dictionary<string, string> into)
    {
        foreach (var f in files) into[f] = utility.getFileHash(f);
    }

    static void HashMd5sum(List<string> files, Dictionary<string, string> into)
    {
        var psi = new ProcessStartInfo("md5sum") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var f in files) psi.ArgumentList.Add(f);
        using var p = Process.Start(psi)!;
        string? line;
        // The path starts at character 34, after 32 hex digits and two separator characters, and
        // must equal the entry in files, as Run looks digests up by it. Reading to the end before
        // WaitForExit keeps md5sum from blocking on a full pipe.
        while ((line = p.StandardOutput.ReadLine()) != null)
            into[line[34..]] = line[..32]; // "<digest>  <path>"
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("md5sum failed");
    }

    // Shaped like an account library: many small records and thumbnails, fewer large fabric pictures.
    static List<string> WriteLibrary(string root, long budget)
    {
        // The fixed seed repeats the same sizes and bytes for the same budget. The files share
        // this one generator, so reordering the Write calls changes the data.
        var rng = new Random(20240601);
        var files = new List<string>();
        long written = 0;
        int n = 0;
        foreach (var dir in new[] { "Texture", "Scene", "Decoration", "Room" }) Directory.CreateDirectory(Path.Combine(root, dir));
        // The budget is checked only between passes, so the last pass may overshoot it; Run
        // measures the real total. Pass 0 writes all five files, pass 1 only a record and a
        // thumbnail.
        while (written < budget)
        {
            // For n = 75 the name is 2024-06-01-12-01-15-75; the closing n keeps names unique once
            // the minutes wrap at n = 3600.
            var name = $"2024-06-01-12-{n / 60 % 60:00}-{n % 60:00}-{n}";
            written += Write(Path.Combine(root, "Texture", name + ".json"), 600 + rng.Next(900), rng, files);
            written += Write(Path.Combine(root, "Texture", name + "_tb.png"), 40_000 + rng.Next(80_000), rng, files);
            if (n % 2 == 0) written += Write(Path.Combine(root, "Texture", name + ".png"), 1_500_000 + rng.Next(3_000_000), rng, files);
            if (n % 5 == 0) written += Write(Path.Combine(root, "Scene", name + ".json"), 2_000 + rng.Next(6_000), rng, files);
            if (n % 10 == 0) written += Write(Path.Combine(root, "Decoration", name), 300_000 + rng.Next(900_000), rng, files);
            n++;
        }
        return files;
    }

    static long Write(string path, int size, Random rng, List<string> files)
    {
        var bytes = new byte[size];
        rng.NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        files.Add(path);
        return size;
    }
}
