/*
 * Starts the built program as a separate headless process and judges it by its exit code and
 * printed text. Start assembles the command line with the data folder under test, Run executes it
 * and collects the output, and AssertRefused holds what every refusal must look like. The two
 * attributes decide before a test runs whether this machine and user can set up its conditions.
 * Folders made by Mount are recorded in mMounts so that Dispose can unmount them.
 */
using System.Diagnostics;

namespace Fabrilo.Tests.launcher;

/// <summary>A fact that needs a small tmpfs mounted as root; a reported skip where that cannot be done.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        // The reason is found by really mounting and unmounting a probe, since being root is not
        // enough in every container.
        if (!StartupTests.CanMount(out var why)) Skip = why;
    }
}

/// <summary>A fact for a user that permission bits stop (not root); a reported skip for root.</summary>
public sealed class NotRootFactAttribute : FactAttribute
{
    public NotRootFactAttribute()
    {
        if (Environment.UserName == "root") Skip = "root writes through permission bits; the read-only mount test covers root";
    }
}

/// <summary>The real program started headless on a data folder it cannot use, and on a fresh one.</summary>
public sealed class StartupTests : IDisposable
{
    readonly string mTemp = Directory.CreateTempSubdirectory("fabrilo-start-").FullName;
    readonly List<string> mMounts = new();

    public void Dispose()
    {
        // Unmounting comes first because a folder that is still a mount point cannot be deleted.
        foreach (var m in mMounts) Run("umount", m);
        try { Directory.Delete(mTemp, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static (int code, string output) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is read to its end.
        // Reading them one after the other could hang both processes once the unread pipe is full.
        // The result is all of stdout followed by all of stderr, not the order of printing.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd() + err.Result;
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    internal static bool CanMount(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            why = "needs root on Linux to mount a small tmpfs";
            return false;
        }
        var dir = Directory.CreateTempSubdirectory("fabrilo-mount-probe-").FullName;
        try
        {
            var (code, output) = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir);
            if (code != 0)
            {
                why = "tmpfs cannot be mounted here: " + output.Trim();
                return false;
            }
            Run("umount", dir);
            return true;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws this when there is no such command, which is a reason to skip
            // and not a failure.
            why = "no mount command: " + e.Message;
            return false;
        }
        finally
        {
            // The delete is not recursive: if the unmount failed, the folder is busy and simply
            // stays.
            try { Directory.Delete(dir); } catch (IOException) { }
        }
    }

    string Mount(string options)
    {
        var dir = Directory.CreateDirectory(Path.Combine(mTemp, "mnt" + mMounts.Count)).FullName;
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", dir);
        Assert.True(code == 0, output);
        // Recorded only after the mount has succeeded, so Dispose does not unmount a folder that
        // was never mounted. The count also numbers the folders: mnt0, mnt1 and so on.
        mMounts.Add(dir);
        return dir;
    }

    static string Shipped()
    {
        // The configuration is read from the path of the running tests, so a Release run uses the
        // Release data. The loop then climbs to the folder that holds Fabrilo.sln.
        var config = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Fabrilo.sln"))) d = d.Parent;
        var shipped = Path.Combine(d!.FullName, "src/Fabrilo/bin", config, "net10.0/data");
        Assert.True(File.Exists(Path.Combine(shipped, "checksum.txt")), "no shipped data at " + shipped + "; run ./build-data.sh " + config);
        return shipped;
    }

    (int code, string output) Start(string dataDir, params string[] more) =>
        Run("dotnet", [Path.Combine(AppContext.BaseDirectory, "Fabrilo.dll"), "--headless", "--data-dir", dataDir,
            "--config-dir", Path.Combine(mTemp, "config"), "--shipped-data", Shipped(), .. more]);

    static void AssertRefused((int code, string output) run, string reason)
    {
        Assert.True(run.code == 2, $"exit code {run.code}:\n{run.output}");
        Assert.Contains("Fabrilo cannot start:", run.output);
        Assert.Contains(reason, run.output);
        Assert.Contains("--data-dir", run.output);
        // One clear message, not the stack traces of every failed copy.
        Assert.True(run.output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length <= 3, run.output);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_refused_with_a_message_and_exit_code_2()
    {
        var file = Path.Combine(mTemp, "data");
        File.WriteAllText(file, "not a folder");
        AssertRefused(Start(file, "--frames", "5"), "is a file");
    }

    [NotRootFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_data_folder_without_write_permission_is_refused_with_a_message_and_exit_code_2()
    {
        var data = Directory.CreateDirectory(Path.Combine(mTemp, "ro")).FullName;
        File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // The write bit is put back whatever the outcome, before Dispose removes the folder.
        try { AssertRefused(Start(data, "--frames", "5"), "cannot be written"); }
        finally { File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
    }

    [TmpfsFact]
    public void A_data_folder_on_a_read_only_disk_is_refused_with_a_message_and_exit_code_2()
    {
        // A read-only mount stops root as well, which permission bits do not.
        AssertRefused(Start(Mount("ro,size=64k"), "--frames", "5"), "cannot be written");
    }

    [TmpfsFact]
    public void A_disk_too_small_for_the_first_copy_is_refused_with_a_message_and_exit_code_2()
    {
        // This folder can be written to, so the refusal has to come from comparing the free space
        // with the size of the copy.
        var data = Mount("size=1m");
        AssertRefused(Start(data, "--frames", "5"), "MB free");
    }

    [Fact]
    public void A_first_start_up_to_the_sign_in_screen_says_little()
    {
        var script = Path.Combine(mTemp, "first.script");
        File.WriteAllText(script, "wait-panel LoginPanel 120\nquit\n");
        // The data folder does not exist yet, which makes this a first start with a full copy, the
        // case with the most to log.
        var (code, output) = Start(Path.Combine(mTemp, "data"), "--script", script);
        Assert.True(code == 0, output);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length < 30, $"{lines.Length} lines:\n{output}");
        Assert.DoesNotContain("AssetReader PreInit", output);
        Assert.DoesNotContain("_copyAll", output);
        // What was left out of the console is in the log.
        var log = Directory.GetFiles(Path.Combine(mTemp, "data", "Logs")).Select(File.ReadAllText).Aggregate("", string.Concat);
        Assert.Contains("[debug] AssetReader PreInit", log);

        // A second new folder makes this a first start too, so --verbose is the only difference
        // that matters for the console.
        var verbose = Start(Path.Combine(mTemp, "data2"), "--script", script, "--verbose");
        Assert.Contains("AssetReader PreInit", verbose.output);
    }
}
