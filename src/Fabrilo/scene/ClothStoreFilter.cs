namespace Exb.Scene;

/// <summary>
/// The fabric library's arithmetic, kept apart from the screen: columns for a width, page counts, the tag filter
/// and the collection of matching fabrics over the loaded libraries.
/// </summary>
public static class ClothStoreFilter
{
    /// <summary>Window pixels a column of tiles needs.</summary>
    public const int COLUMN_PX = 170;
    public const int ROWS_PER_PAGE = 6;

    /// <summary>At least one column, so a window narrower than a tile still shows a page.</summary>
    public static int Columns(int screenWidth) => Math.Max(1, screenWidth / COLUMN_PX);

    public static int PageSize(int columns) => Math.Max(1, columns) * ROWS_PER_PAGE;

    /// <summary>
    /// The page total as the label reads it. An exact multiple of the page size counts one more, empty, page,
    /// which "next" can reach; no match at all still reads 1.
    /// </summary>
    public static int PageTotal(int matching, int pageSize) => matching / Math.Max(1, pageSize) + 1;

    public static int PageNumber(int startIndex, int pageSize) => startIndex / Math.Max(1, pageSize) + 1;

    /// <summary>
    /// Whether fabric tags <paramref name="t"/> pass selection <paramref name="s"/>, where <paramref name="none"/>
    /// holds each level's no-filter value (the position of the appended "all" entry of its list). A record with
    /// no tags, or fewer than a level needs, fails a level that filters and passes one that does not.
    /// </summary>
    public static bool PassesTags(int[]? t, int[] s, int[] none)
    {
        t ??= [];
        if (s[0] != none[0])
        {
            if (t.Length == 0 || t[0] != s[0]) return false;
            if (s[1] != none[1] && (t.Length < 2 || t[1] != s[1])) return false;
        }
        if (t.Length > 2 && s[2] != none[2] && t[2] != s[2]) return false;
        return true;
    }

    public static bool IsSystemOwner(string? owner) => owner is utility.SYSTEM_ACCOUNT_NO or utility.DEFAULT_ACCOUNT_NO;

    /// <summary>
    /// The matching fabrics in library order, then record order, by mixed name; a mixed name met again (the same
    /// fabric in two libraries) keeps its first record. An empty or missing search list does not filter.
    /// </summary>
    public static List<KeyValuePair<string, TextureInfo>> Collect(
        IEnumerable<(string account, IEnumerable<KeyValuePair<string, TextureInfo?>> fabrics)> libraries,
        bool showSystem, IReadOnlyCollection<string>? search, int[] s, int[] none)
    {
        var wanted = search is { Count: > 0 } ? search as ISet<string> ?? new HashSet<string>(search, StringComparer.Ordinal) : null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<KeyValuePair<string, TextureInfo>>();
        foreach (var (account, fabrics) in libraries)
            foreach (var (name, info) in fabrics)
            {
                if (info == null) continue;
                var owner = string.IsNullOrEmpty(info.owner) ? account : info.owner;
                if (!showSystem && IsSystemOwner(owner)) continue;
                var mixed = utility.mixAB(owner, name);
                if (mixed == null) continue;
                if (wanted != null && !wanted.Contains(mixed)) continue;
                if (!PassesTags(info.tags, s, none)) continue;
                if (!seen.Add(mixed)) continue;
                result.Add(new(mixed, info));
            }
        return result;
    }
}
