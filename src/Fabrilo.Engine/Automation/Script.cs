using System.Globalization;

namespace Fabrilo.Engine.Automation;

/// <summary>One line of a script: the command, its arguments, and where it stands.</summary>
public sealed record ScriptStep(int Line, string Command, IReadOnlyList<string> Args, string Source)
{
    /// <summary>Seconds the step may take before it fails (the optional last argument of the wait commands, else 30).</summary>
    public float Timeout { get; init; } = ScriptSyntax.DefaultTimeout;

    public override string ToString() => Source;
}

/// <summary>A parsed script.</summary>
public sealed record ScriptProgram(string Name, IReadOnlyList<ScriptStep> Steps);

/// <summary>What the parser made of a script: a program, or the first error with its line.</summary>
public sealed record ScriptParseResult(ScriptProgram? Program, string? Error, int ErrorLine)
{
    public bool Ok => Program != null;
}

/// <summary>
/// How a command is written: how many arguments, whether the last one is the rest of the line, whether the last
/// optional one is a timeout, and a check of the arguments that returns an error text or null.
/// </summary>
public sealed record ScriptSyntax(int MinArgs, int MaxArgs, bool RestOfLine = false, bool TimeoutLast = false, Func<IReadOnlyList<string>, string?>? Check = null)
{
    public const float DefaultTimeout = 30f;

    public static bool IsNumber(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v);
    public static bool IsInt(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
    public static float Number(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
    public static int Int(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
}

/// <summary>
/// Reads scripts: one command a line; '#' at the start of a line, or after a blank, starts a comment (except in
/// the rest-of-line text of <c>type</c> and <c>expect-text</c>, where it is text); arguments are split at blanks.
/// </summary>
public static class ScriptParser
{
    public static ScriptParseResult ParseFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) { return new ScriptParseResult(null, $"{path}: cannot read the script: {e.Message}", 0); }
        return Parse(text, path);
    }

    public static ScriptParseResult Parse(string text, string name = "script")
    {
        var steps = new List<ScriptStep>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var lineNo = i + 1;
            var raw = lines[i].TrimEnd('\r');
            var body = raw.TrimStart();
            if (body.Length == 0 || body[0] == '#') continue;
            var cmdEnd = IndexOfBlank(body, 0);
            var cmd = cmdEnd < 0 ? body : body[..cmdEnd];
            var syntax = ScriptDriver.SyntaxOf(cmd);
            if (syntax == null) return Fail(name, lineNo, $"unknown command '{cmd}'");
            var rest = cmdEnd < 0 ? "" : body[(cmdEnd + 1)..];
            var args = new List<string>();
            if (syntax.RestOfLine)
            {
                // Every argument but the last splits at blanks; the last one is the rest of the line as written.
                var pos = 0;
                while (args.Count < syntax.MaxArgs - 1)
                {
                    while (pos < rest.Length && IsBlank(rest[pos])) pos++;
                    if (pos >= rest.Length) break;
                    var end = IndexOfBlank(rest, pos);
                    if (end < 0) end = rest.Length;
                    args.Add(rest[pos..end]);
                    pos = end;
                }
                if (pos < rest.Length && IsBlank(rest[pos])) pos++;
                var tail = pos < rest.Length ? rest[pos..].TrimEnd() : "";
                if (args.Count == syntax.MaxArgs - 1) args.Add(tail);
            }
            else
            {
                var hash = CommentStart(rest);
                if (hash >= 0) rest = rest[..hash];
                args.AddRange(rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries));
            }
            var source = body.TrimEnd();
            if (args.Count < syntax.MinArgs || args.Count > syntax.MaxArgs)
            {
                var want = syntax.MinArgs == syntax.MaxArgs ? $"{syntax.MinArgs}" : $"{syntax.MinArgs} to {syntax.MaxArgs}";
                return Fail(name, lineNo, $"'{cmd}' takes {want} argument{(syntax.MaxArgs == 1 ? "" : "s")}, not {args.Count}");
            }
            var timeout = ScriptSyntax.DefaultTimeout;
            if (syntax.TimeoutLast && args.Count == syntax.MaxArgs)
            {
                if (!ScriptSyntax.IsNumber(args[^1]) || ScriptSyntax.Number(args[^1]) < 0)
                    return Fail(name, lineNo, $"'{cmd}': the timeout '{args[^1]}' is not a number of seconds");
                timeout = ScriptSyntax.Number(args[^1]);
            }
            var problem = syntax.Check?.Invoke(args);
            if (problem != null) return Fail(name, lineNo, $"'{cmd}': {problem}");
            steps.Add(new ScriptStep(lineNo, cmd, args, source) { Timeout = timeout });
        }
        return new ScriptParseResult(new ScriptProgram(name, steps), null, 0);
    }

    static ScriptParseResult Fail(string name, int line, string message) => new(null, $"{name}:{line}: {message}", line);

    static bool IsBlank(char c) => c is ' ' or '\t';

    static int IndexOfBlank(string s, int from)
    {
        for (var i = from; i < s.Length; i++)
            if (IsBlank(s[i])) return i;
        return -1;
    }

    static int CommentStart(string s)
    {
        for (var i = 0; i < s.Length; i++)
            if (s[i] == '#' && (i == 0 || IsBlank(s[i - 1]))) return i;
        return -1;
    }
}
