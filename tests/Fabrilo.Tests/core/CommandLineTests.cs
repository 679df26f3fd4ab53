/*
 * Checks how start options are parsed, what the usage text mentions, and how the window placement
 * survives in the settings. The parsing cases hand an argument array to CommandLine.Parse and look
 * either at its error or at the size and verbose flag. The placement test writes to the shared
 * SettingsStore, so it puts the earlier entry back at the end.
 */
using Exb.Core;
using Fabrilo.Engine;
using Fabrilo.Engine.Settings;

namespace Fabrilo.Tests.core;

[Collection(StaticManagers.Name)]
public sealed class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--size", "1100x700" }, 1100, 700, false, null)]
    [InlineData(new[] { "--verbose", "--size", "1900x600" }, 1900, 600, true, null)]
    [InlineData(new[] { "--size", "640x480" }, 0, 0, false, "too small")]
    [InlineData(new[] { "--size" }, 0, 0, false, "needs a value")]
    [InlineData(new[] { "--size", "wide" }, 0, 0, false, "not a size")]
    public void Size_and_verbose_are_read_and_bad_sizes_refused(string[] args, int w, int h, bool verbose, string? error)
    {
        var cl = CommandLine.Parse(args);
        // For a refused size only part of the error text is compared, and the zeros in that data
        // row are never checked.
        if (error != null)
        {
            Assert.Contains(error, cl.Error);
            return;
        }
        Assert.Null(cl.Error);
        Assert.Equal((w, h), cl.Size);
        Assert.Equal(verbose, cl.Verbose);
    }

    [Fact]
    public void Help_says_a_display_is_needed_and_where_scripts_are_described()
    {
        Assert.Contains("--headless", CommandLine.Usage);
        Assert.Contains("display", CommandLine.Usage);
        Assert.Contains("docs/automation.md", CommandLine.Usage);
        Assert.Contains("--size WxH", CommandLine.Usage);
        Assert.Contains("--verbose", CommandLine.Usage);
    }

    [Fact]
    public void The_window_placement_is_kept_in_the_settings_and_a_broken_entry_is_none()
    {
        var saved = SettingsStore.GetString(WindowMemory.KEY);
        try
        {
            WindowMemory.Save(new WindowPlacement(-1200, 40, 1400, 800, true));
            // Reloading makes the placement come back from what was stored, so Save must already
            // have persisted it.
            SettingsStore.Reload();
            Assert.Equal(new WindowPlacement(-1200, 40, 1400, 800, true), WindowMemory.Load());
            // The last entry has five valid numbers but a width of 0, so being parseable is not
            // enough.
            foreach (var broken in new[] { "", "1 2 3", "a b c d e", "0 0 0 600 0" })
            {
                SettingsStore.SetString(WindowMemory.KEY, broken);
                Assert.Null(WindowMemory.Load());
            }
        }
        finally
        {
            // An empty string counts as no earlier entry, so the key is removed rather than left
            // behind holding an empty value.
            if (saved.Length == 0) SettingsStore.DeleteKey(WindowMemory.KEY);
            else SettingsStore.SetString(WindowMemory.KEY, saved);
            SettingsStore.Save();
        }
    }
}
