/*
 * Checks how a WebForm collects text fields and files and how it encodes them. Each test builds
 * its own form, so nothing is shared between them. Most read the form back through its properties,
 * while the last encodes it and parses the bytes again, which shows what a receiver would see and
 * not just what was stored.
 */
using Fabrilo.Engine.Net;

namespace Fabrilo.Engine.Tests.Net;

public class WebFormTests
{
    [Fact]
    public void Fields_and_files_are_listed_in_the_order_added_through_read_only_views()
    {
        var form = new WebForm();
        form.AddField("a", "1");
        form.AddBinaryData("f", [1, 2], "x.jpg", "image/jpg");
        // A null value is kept as an empty string, so the field still appears in the list.
        form.AddField("b", null!);

        Assert.Equal([new("a", "1"), new KeyValuePair<string, string>("b", "")], form.Fields);
        var file = Assert.Single(form.Files);
        Assert.Equal(("f", "x.jpg", "image/jpg"), (file.FieldName, file.FileName, file.MimeType));
        // If the view were the List itself, a caller could cast it back and change the form behind
        // its methods.
        Assert.IsNotType<List<KeyValuePair<string, string>>>(form.Fields);
    }

    [Fact]
    public void A_form_is_multipart_when_it_has_a_file_or_is_set_so()
    {
        var form = new WebForm();
        form.AddField("a", "1");
        Assert.False(form.Multipart);
        form.Multipart = true;
        Assert.True(form.Multipart);

        // Multipart is set to false before the file is added, so the file has to win over the
        // explicit setting.
        var withFile = new WebForm { Multipart = false };
        withFile.AddBinaryData("f", [0], "f.bin", "application/octet-stream");
        Assert.True(withFile.Multipart);
        Assert.StartsWith("multipart/form-data; boundary=", withFile.Encode().ContentType);
    }

    [Theory]
    [InlineData("image/jpg\r\nX-Injected: 1")]
    [InlineData("")]
    public void A_content_type_that_is_not_a_plain_header_value_is_replaced(string mimeType)
    {
        var form = new WebForm();
        form.AddBinaryData("f", [0], "f.bin", mimeType);
        Assert.Equal("application/octet-stream", form.Files[0].MimeType);
    }

    [Fact]
    public void Quotes_and_line_breaks_in_part_names_cannot_break_out_of_their_header()
    {
        var form = new WebForm();
        form.AddBinaryData("f\"x", [9], "a\"\r\nb.jpg", "image/jpg");
        var (body, type) = form.Encode();

        // A raw quote would end the name early and a raw line break would start a new header line,
        // so both travel percent-encoded, and the parser returns them in that form.
        var part = Assert.Single(Multipart.Parse(body, type));
        Assert.Equal("f%22x", part.Name);
        Assert.Equal("a%22%0D%0Ab.jpg", part.FileName);
        Assert.Equal([9], part.Body);
    }
}
