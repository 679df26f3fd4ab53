using System.Security.Cryptography;
using System.Text;

namespace Fabrilo.Engine.Net;

/// <summary>
/// Fields and file parts of a POST. Sent as application/x-www-form-urlencoded (UTF-8, RFC 3986 escaping)
/// unless it holds a file part or <see cref="Multipart"/> is set, then as multipart/form-data with the parts
/// in the order they were added.
/// </summary>
public sealed class WebForm
{
    public sealed record FilePart(string FieldName, byte[] Data, string FileName, string MimeType);

    const string DefaultMimeType = "application/octet-stream";

    readonly List<KeyValuePair<string, string>> _fields = [];
    readonly List<FilePart> _files = [];
    // Fields and files interleaved as added: (field index, -1) or (-1, file index).
    readonly List<(int Field, int File)> _order = [];
    bool _multipart;

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields.AsReadOnly();
    public IReadOnlyList<FilePart> Files => _files.AsReadOnly();

    /// <summary>True when the form holds a file part or was set to multipart explicitly.</summary>
    public bool Multipart
    {
        get => _multipart || _files.Count > 0;
        set => _multipart = value;
    }

    public void AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _order.Add((_fields.Count, -1));
        _fields.Add(new(name, value ?? ""));
    }

    public void AddBinaryData(string fieldName, byte[] data, string fileName = "file.dat", string mimeType = DefaultMimeType)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        ArgumentNullException.ThrowIfNull(data);
        // The type goes into a part header as it stands; a line break there would forge headers.
        if (string.IsNullOrEmpty(mimeType) || mimeType.Any(c => c < 0x20 || c > 0x7E))
        {
            if (!string.IsNullOrEmpty(mimeType)) Log.Warning($"web form: content type of part '{fieldName}' is not a valid header value; sending {DefaultMimeType}");
            mimeType = DefaultMimeType;
        }
        _order.Add((-1, _files.Count));
        _files.Add(new FilePart(fieldName, data, string.IsNullOrEmpty(fileName) ? "file.dat" : fileName, mimeType));
    }

    /// <summary>The request body and its Content-Type header value.</summary>
    internal (byte[] Body, string ContentType) Encode() => Multipart ? EncodeMultipart() : EncodeUrlEncoded();

    (byte[], string) EncodeUrlEncoded()
    {
        var sb = new StringBuilder();
        foreach (var (name, value) in _fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(value));
        }
        return (Encoding.ASCII.GetBytes(sb.ToString()), "application/x-www-form-urlencoded");
    }

    (byte[], string) EncodeMultipart()
    {
        var boundary = NewBoundary();
        var crlf = "\r\n"u8;
        var body = new MemoryStream();
        void Text(string s) => body.Write(Encoding.UTF8.GetBytes(s));

        foreach (var (field, file) in _order)
        {
            Text($"--{boundary}\r\n");
            if (field >= 0)
            {
                var (name, value) = _fields[field];
                Text($"Content-Disposition: form-data; name=\"{Quote(name)}\"\r\n\r\n");
                Text(value);
            }
            else
            {
                var part = _files[file];
                Text($"Content-Disposition: form-data; name=\"{Quote(part.FieldName)}\"; filename=\"{Quote(part.FileName)}\"\r\n");
                Text($"Content-Type: {part.MimeType}\r\n\r\n");
                body.Write(part.Data);
            }
            body.Write(crlf);
        }
        Text($"--{boundary}--\r\n");
        return (body.ToArray(), $"multipart/form-data; boundary={boundary}");
    }

    // A random boundary that no part contains, so the receiver cannot split a file early.
    string NewBoundary()
    {
        while (true)
        {
            var boundary = "fabrilo-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            var b = Encoding.ASCII.GetBytes(boundary);
            if (_files.All(f => f.Data.AsSpan().IndexOf(b) < 0) && _fields.All(f => !f.Value.Contains(boundary, StringComparison.Ordinal)))
                return boundary;
        }
    }

    // Escaping of names inside a quoted header parameter as browsers do it.
    static string Quote(string s) => s.Replace("\"", "%22").Replace("\r", "%0D").Replace("\n", "%0A");
}
