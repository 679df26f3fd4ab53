/*
 * Tables of inputs and results for the naming and path helpers of utility, which build and take
 * apart account names, item ids, tags and resource paths. The cases need no files or running
 * managers, as they compare returned values only. Many rows are about empty and null input, where
 * the helpers differ: some return null, some an empty string, and some fall back to a built-in
 * account.
 */
using Exb;

namespace Fabrilo.Tests.core;

public class NamesTests
{
    /// <summary>
    /// Either part being empty or null gives null rather than a half-filled id such as
    /// "&amp;sofa1". "-1" is an ordinary owner here.
    /// </summary>
    [Theory]
    [InlineData("vL94I3GVC", "sofa1", "vL94I3GVC&sofa1")]
    [InlineData("-1", "2024-01-02-03-04-05", "-1&2024-01-02-03-04-05")]
    [InlineData("", "sofa1", null)]
    [InlineData(null, "sofa1", null)]
    [InlineData("abc", "", null)]
    [InlineData("abc", null, null)]
    public void MixAB_JoinsOwnerAndItem_OrGivesNothingForAnEmptyPart(string? owner, string? item, string? expected) =>
        Assert.Equal(expected, utility.mixAB(owner, item));

    /// <summary>
    /// Only the first ampersand separates, so "a&amp;b&amp;c" gives "a" and "b&amp;c". Text without
    /// one gives two empty parts, not the whole text as the first part.
    /// </summary>
    [Theory]
    [InlineData("abc&sofa1", "abc", "sofa1")]
    [InlineData("a&b&c", "a", "b&c")]
    [InlineData("&x", "", "x")]
    [InlineData("x&", "x", "")]
    [InlineData("no-ampersand", "", "")]
    [InlineData("", "", "")]
    [InlineData(null, "", "")]
    public void SplitAB_CutAtTheFirstAmpersand(string? mixed, string a, string b)
    {
        Assert.Equal(a, utility.splitA(mixed));
        Assert.Equal(b, utility.splitB(mixed));
    }

    /// <summary>
    /// A tag without a colon gives an empty top part as well, so "Cloth" does not come back from
    /// splitTopLvlTag; isTopStyle tells the two forms apart beforehand.
    /// </summary>
    [Theory]
    [InlineData("Cloth", false, "", "")]
    [InlineData("Cloth:Silk", true, "Cloth", "Silk")]
    [InlineData("A:B:C", true, "A", "B:C")]
    [InlineData("", false, "", "")]
    public void TagSplits_CutAtTheFirstColon(string tag, bool topStyle, string top, string second)
    {
        Assert.Equal(topStyle, utility.isTopStyle(tag));
        Assert.Equal(top, utility.splitTopLvlTag(tag));
        Assert.Equal(second, utility.splitSecondLvlTag(tag));
    }

    /// <summary>
    /// An empty account here means vL94I3GVC, whereas GetResourcesPath below turns the same input
    /// into "-1". The two are not interchangeable when the account may be empty.
    /// </summary>
    [Theory]
    [InlineData("", "User/vL94I3GVC/")]
    [InlineData(null, "User/vL94I3GVC/")]
    [InlineData("abc", "User/abc/")]
    public void AccountRootPath_EmptyAccountIsTheSystemAccount(string? account, string expected) =>
        Assert.Equal(expected, utility.GetAccountRootPath(account));

    [Theory]
    [InlineData("Texture", "", "User/-1/Texture/")]
    [InlineData("Texture", null, "User/-1/Texture/")]
    [InlineData("Scene", "abc", "User/abc/Scene/")]
    public void ResourcesPath_EmptyAccountIsTheDefaultAccount(string directory, string? account, string expected) =>
        Assert.Equal(expected, utility.GetResourcesPath(directory, account));

    /// <summary>
    /// The folder comes from the enum member's name, so renaming a ProductType member would change
    /// where its files are looked for.
    /// </summary>
    [Theory]
    [InlineData(ProductType.Cloth, "", "User/-1/Cloth/")]
    [InlineData(ProductType.Decoration, "abc", "User/abc/Decoration/")]
    public void ResourcesPath_ByProductTypeUsesItsName(ProductType pt, string account, string expected) =>
        Assert.Equal(expected, utility.GetResourcesPath(pt, account));

    /// <summary>
    /// The comparison is case-sensitive: "vl94i3gvc" is treated as an ordinary owner and returned
    /// as it is. Empty and null count as the system account, not as the default one.
    /// </summary>
    [Theory]
    [InlineData("", "Tips_account_sys")]
    [InlineData(null, "Tips_account_sys")]
    [InlineData("vL94I3GVC", "Tips_account_sys")]
    [InlineData("-1", "Tips_account_default")]
    [InlineData("vl94i3gvc", "vl94i3gvc")]
    [InlineData("abc", "abc")]
    public void OwnerName_SystemAndDefaultAccountsGetTheirTexts(string? owner, string expected) =>
        Assert.Equal(expected, utility.GetOwnerName(owner));

    /// <summary>
    /// Two nulls are equal, but null against a filled array is not; the same elements in another
    /// order are not equal either.
    /// </summary>
    public static TheoryData<int[]?, int[]?, bool> Arrays => new()
    {
        { [1, 2, 3], [1, 2, 3], true },
        { [1, 2, 3], [1, 3, 2], false },
        { [1, 2], [1, 2, 3], false },
        { [], [], true },
        { null, null, true },
        { [1], null, false },
    };

    [Theory, MemberData(nameof(Arrays))]
    public void EqualArray_SameLengthAndElementsInOrder(int[]? a, int[]? b, bool expected) =>
        Assert.Equal(expected, utility.EqualArray(a, b));

    /// <summary>
    /// The extension is sought in the last segment only: in "dir.v2/noext" the full stop belongs to
    /// the folder, so "_tb" goes at the end.
    /// </summary>
    [Theory]
    [InlineData("a/b.png", "a/b_tb.png")]
    [InlineData("x_proc.png", "x_proc_tb.png")]
    [InlineData("dir.v2/noext", "dir.v2/noext_tb")]
    public void ThumbnailName_InsertsTbBeforeTheExtension(string picture, string expected) =>
        Assert.Equal(expected, utility.GetThumbnailName(picture));

    /// <summary>
    /// The trailing slash decides, so the same folder written without it is not taken for a
    /// directory.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("User/abc/", true)]
    [InlineData("User/abc", false)]
    public void IsDirectory_WhenEndingInSlash(string? path, bool expected) =>
        Assert.Equal(expected, utility.IsDirectory(path));

    [Fact]
    public void SaveTexture_NamesByLocalTime()
    {
        // Checks the shape and not the value, since the time changes between runs. The name is
        // only as fine as one second.
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}-\d{2}-\d{2}-\d{2}$", utility.SaveTexture());
    }

    /// <summary>
    /// Both slash styles, a null character and the names "." and ".." are refused, while full stops
    /// inside a name and non-ASCII letters are allowed.
    /// </summary>
    [Theory]
    [InlineData("abc", true)]
    [InlineData("2024-01-02-03-04-05.png", true)]
    [InlineData("布料", true)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("../x", false)]
    [InlineData("a\0b", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void SafeName_IsOnePathSegment(string? name, bool expected) =>
        Assert.Equal(expected, utility.IsSafeName(name));

    /// <summary>
    /// "/data/Username/x" begins with the same characters as "/data/User" but is a sibling, so a
    /// plain prefix test would be wrong. The folder counts as inside itself, with or without a
    /// trailing slash.
    /// </summary>
    [Theory]
    [InlineData("/data/User", "/data/User/abc/Scene/x.json", true)]
    [InlineData("/data/User/", "/data/User", true)]
    [InlineData("/data/User", "/data/User/../User/abc", true)]
    [InlineData("/data/User", "/data/User/../etc/passwd", false)]
    [InlineData("/data/User", "/data/Username/x", false)]
    [InlineData("/data/User", "/etc/passwd", false)]
    [InlineData("/data/User", "", false)]
    public void InsideFolder_ResolvesDotDotBeforeComparing(string folder, string path, bool expected) =>
        Assert.Equal(expected, utility.IsInsideFolder(folder, path));

    /// <summary>
    /// A relative part that starts with a slash is appended, not taken as a new root, which is why
    /// the double slash appears in the result. An escape gives null: "User/../../etc" would resolve
    /// to "/etc".
    /// </summary>
    [Theory]
    [InlineData("/data/", "User/abc/x.json", "/data/User/abc/x.json")]
    [InlineData("/data", "User/x", "/data/User/x")]
    [InlineData("/data/", "/etc/passwd", "/data//etc/passwd")]
    [InlineData("/data/", "../etc/passwd", null)]
    [InlineData("/data/", "User/../../etc", null)]
    public void PathInside_RefusesEscapes(string folder, string relative, string? expected) =>
        Assert.Equal(expected, utility.GetPathInside(folder, relative));
}
