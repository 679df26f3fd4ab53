/*
 * Checks how UserFolders.Pictures picks the pictures folder: the direct variable first, then the
 * desktop's user-dirs.dirs text, then Pictures under the home folder. The environment and the file
 * reader are passed in as delegates, so no real variable or file is used and the path asked for
 * can be checked too.
 */
using Fabrilo.Engine.Platform;

namespace Fabrilo.Engine.Tests.Platform;

public class UserFoldersTests
{
    public static TheoryData<string?, string?, string?, string> Cases() => new()
    {
        // $XDG_PICTURES_DIR, $XDG_CONFIG_HOME, the user-dirs.dirs text, the answer
        { "/data/pics", null, "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/data/pics" },
        { null, null, "# made by xdg-user-dirs\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n", "/home/u/Bilder" },
        { null, "/etc/cfg", "XDG_PICTURES_DIR=\"/srv/photos\"", "/srv/photos" },
        // "$HOME/" alone means no pictures folder; the usual one is taken.
        { null, null, "XDG_PICTURES_DIR=\"$HOME/\"", "/home/u/Pictures" },
        { null, null, null, "/home/u/Pictures" },
        { null, null, "XDG_PICTURES_DIR=\"relative/x\"", "/home/u/Pictures" },
        { "  ", null, null, "/home/u/Pictures" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ThePicturesFolderFollowsTheDesktopsSettings(string? direct, string? config, string? file, string expected)
    {
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/u", ["XDG_PICTURES_DIR"] = direct, ["XDG_CONFIG_HOME"] = config };
        string? read = null;
        // The reader notes the path it was asked for; returning null stands for a file that is not
        // there.
        var got = UserFolders.Pictures(k => env.GetValueOrDefault(k), p => { read = p; return file; });
        Assert.Equal(expected, got);
        // With a usable direct variable the file need not be read, so the path is checked only
        // when that variable is null or blank.
        if (direct is not { Length: > 0 } || string.IsNullOrWhiteSpace(direct))
            Assert.Equal(Path.Combine(config ?? "/home/u/.config", "user-dirs.dirs"), read);
    }
}
