/*
 * Checks two things that Device works out: the user's language and a lasting identifier. The
 * language tests pass locale text and a lookup delegate straight in, so they do not depend on the
 * real environment. The identifier tests work in a temporary config folder and belong to the
 * settings collection, because the settings store is shared by the whole process.
 */
using Fabrilo.Engine.Platform;
using Fabrilo.Engine.Settings;
using Fabrilo.Engine.Tests.Settings;

namespace Fabrilo.Engine.Tests.Platform;

public class DeviceLanguageTests
{
    /// <summary>
    /// The encoding after the dot and the modifier after the @ are dropped and the underscore
    /// becomes a hyphen, so de_DE@euro gives de-DE. C and POSIX name no language and give null, as
    /// does text that forms no culture name.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", "zh-CN")]
    [InlineData("zh_TW.Big5", "zh-TW")]
    [InlineData("en_US", "en-US")]
    [InlineData("de_DE@euro", "de-DE")]
    [InlineData("fr", "fr")]
    [InlineData("C", null)]
    [InlineData("C.UTF-8", null)]
    [InlineData("POSIX", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("xx_NOPE!", null)]
    public void Locale_variables_become_culture_names(string? locale, string? expected) =>
        Assert.Equal(expected, Device.FromLocale(locale));

    /// <summary>
    /// A variable that names no language is passed over and does not end the search: with LC_ALL
    /// set to C and LANG to zh_TW.UTF-8 the answer is zh-TW. With nothing usable it is en.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", null, null, "en_US.UTF-8", "zh-CN")]
    [InlineData("", null, null, "zh_CN.UTF-8", "zh-CN")]
    [InlineData("", "fr_FR.UTF-8", null, "zh_CN.UTF-8", "fr-FR")]
    [InlineData("", null, "de_DE", "zh_CN.UTF-8", "de-DE")]
    [InlineData("", "C", null, "zh_TW.UTF-8", "zh-TW")]
    [InlineData("", null, null, null, "en")]
    public void The_runtime_culture_wins_and_the_locale_variables_fill_in_when_it_is_invariant(
        string uiCulture, string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, Device.ResolveCultureName(uiCulture, v => env.GetValueOrDefault(v)));
    }

    [Theory]
    [InlineData("zh-CN", true)]
    [InlineData("zh-TW", true)]
    [InlineData("zh-Hans", true)]
    [InlineData("zh-Hant-HK", true)]
    [InlineData("zh", true)]
    [InlineData("en-US", false)]
    [InlineData("zu-ZA", false)]
    [InlineData("", false)]
    public void Chinese_in_any_script_or_region_counts_as_chinese(string culture, bool chinese) =>
        Assert.Equal(chinese, Device.IsChineseCulture(culture));
}

[Collection(SettingsCollection.Name)]
public sealed class DeviceIdentifierTests : IDisposable
{
    readonly TempConfigDir _cfg = new();

    public void Dispose() => _cfg.Dispose();

    [Fact]
    public void The_identifier_is_made_once_and_kept_across_restarts()
    {
        var id = Device.UniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, Device.UniqueIdentifier);

        // The reload plays the part of a restart: the identifier has to come back from the store
        // and not be made anew.
        SettingsStore.Reload();
        Assert.Equal(id, Device.UniqueIdentifier);
    }

    [Fact]
    public void Another_installation_gets_another_identifier()
    {
        var first = Device.UniqueIdentifier;
        // The second folder holds no identifier yet, so a new one is made. It is disposed at the
        // end of the method, before the _cfg it was opened on top of.
        using var other = new TempConfigDir();
        Assert.NotEqual(first, Device.UniqueIdentifier);
    }
}
