/*
 * Checks which fields utility.FormHelper passes on to its form: a pair is dropped when key or
 * value is null or empty, and AddField returns a helper, so calls can be chained.
 */
using Exb;

namespace Fabrilo.Tests.core;

public class FormHelperTests
{
    /// <summary>
    /// Only null and empty count as missing; a single space is sent.
    /// </summary>
    [Theory]
    [InlineData("token", "", false)]
    [InlineData("token", null, false)]
    [InlineData("", "abc", false)]
    [InlineData(null, "abc", false)]
    [InlineData("token", "abc", true)]
    [InlineData("name", " ", true)]
    public void AddField_LeavesOutEmptyKeysAndValues(string? key, string? value, bool sent)
    {
        var form = new utility.FormHelper().AddField(key, value);
        Assert.Equal(sent ? [new(key!, value!)] : Array.Empty<KeyValuePair<string, string>>(), form.mForm.Fields);
    }

    [Fact]
    public void AddField_ChainsInOrder()
    {
        var form = new utility.FormHelper()
            .AddField("account", "13800001111")
            .AddField("token", "")
            .AddField("password", null)
            .AddField("sno", "abc");
        Assert.Equal(["account", "sno"], form.mForm.Fields.Select(f => f.Key));
    }
}
