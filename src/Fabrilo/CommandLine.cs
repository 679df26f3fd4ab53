/*
 * Turns the argument array into a plain set of choices that Program.Main reads at start-up. Parse
 * walks the array from left to right, fills one field or flag per option and leaves the message of
 * a bad one in Error. It neither prints nor exits: Main looks at Help first, then at Error, and
 * only then hands the values to the engine.
 */
using Fabrilo.Engine;

namespace Fabrilo;

/// <summary>The program's command line. Unknown options are an error, so that a typo is not silently ignored.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Null when not given; for the three folders Main then leaves EnginePaths as it is. Main reads
    /// Screenshot only together with ViewPackage.
    /// </summary>
    public string? DataDir, ConfigDir, ShippedData, Script, Backend, ViewPackage, Screenshot;
    public bool Headless, Help, Verbose;
    /// <summary>The window's size from --size; null means the remembered one.</summary>
    public (int w, int h)? Size;
    /// <summary>
    /// 0 when not given, as Parse refuses anything below 1; Main then gives the package viewer 30.
    /// </summary>
    public int Frames;
    /// <summary>--msaa: 1 or 4 samples per pixel; null lets the renderer decide.</summary>
    public int? Msaa;
    /// <summary>--render-scale: true when given; <see cref="RenderScale"/> null then means "auto".</summary>
    public bool RenderScaleGiven;
    public float? RenderScale;
    public string? Error;

    /// <summary>
    /// The closing quotes set the indentation stripped from every line, so moving them shifts the
    /// printed text or stops the build.
    /// </summary>
    public const string Usage = """
        Usage: Fabrilo [options]
        Fabrilo opens a window, so it needs a display (X11 or Wayland); without one, use --headless.
          --data-dir DIR        writable data folder (default $XDG_DATA_HOME/Fabrilo)
          --config-dir DIR      settings folder (default $XDG_CONFIG_HOME/Fabrilo)
          --shipped-data DIR    shipped data folder (default data/ beside the program)
          --backend URL         use this backend instead of the embedded one (https, or http on loopback)
          --headless            run without a window or GPU
          --msaa N              samples per pixel for the 3D view: 1 (off) or 4 (default: 4, 1 on a software renderer)
          --render-scale S|auto draw the 3D view at S (0.25 to 1) of the window, or let it follow the frame time (default auto)
          --size WxH            open the window at this size (at least 800x450; default: as it was left)
          --verbose             also print debug lines (they always go to Logs/ in the data folder)
          --frames N            quit after N frames
          --script FILE         run an automation script (commands and control names: docs/automation.md)
          --view-package FILE   open one asset package with an orbit camera
          --screenshot FILE     with --view-package: write the window as a PNG after --frames N (default 30) and quit
          --help                show this text
        """;

    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Takes the argument after the option and moves i past it, so that the loop does not
            // read it as an option. Whatever follows is taken, even text that starts with dashes.
            string? Value()
            {
                if (i + 1 < args.Length) return args[++i];
                c.Error = $"option {a} needs a value";
                return null;
            }
            switch (a)
            {
                case "--data-dir": c.DataDir = Value(); break;
                case "--config-dir": c.ConfigDir = Value(); break;
                case "--shipped-data": c.ShippedData = Value(); break;
                case "--script": c.Script = Value(); break;
                case "--backend": c.Backend = Value(); break;
                case "--view-package": c.ViewPackage = Value(); break;
                case "--screenshot": c.Screenshot = Value(); break;
                case "--headless": c.Headless = true; break;
                case "--verbose": c.Verbose = true; break;
                case "--size":
                    if (Value() is { } sv)
                    {
                        c.Size = Fabrilo.Engine.WindowPlacement.ParseSize(sv, out var why);
                        if (c.Size == null) c.Error = $"--size: {why}";
                    }
                    break;
                case "--help" or "-h": c.Help = true; break;
                case "--msaa":
                    // The "is var n" test matches null too, so only a missing value skips the
                    // block; msaaError, not n, tells whether the value was good.
                    if (Value() is { } m && RenderQuality.ParseMsaa(m, out var msaaError) is var n)
                    {
                        if (msaaError != null) c.Error = "--msaa: " + msaaError;
                        else c.Msaa = n;
                    }
                    break;
                case "--render-scale":
                    if (Value() is { } r)
                    {
                        // RenderScaleGiven is set on success alone, so Main can tell "auto" (true,
                        // null) from no option at all (false, null).
                        if (RenderQuality.TryParseRenderScale(r, out c.RenderScale, out var scaleError)) c.RenderScaleGiven = true;
                        else c.Error = "--render-scale: " + scaleError;
                    }
                    break;
                case "--frames":
                    var v = Value();
                    // The null test keeps the message Value has already set. "0" and "-5" parse
                    // but fail the range test; "abc" fails TryParse.
                    if (v != null && (!int.TryParse(v, out c.Frames) || c.Frames < 1)) c.Error = $"--frames needs a positive whole number, not '{v}'";
                    break;
                default: c.Error = $"unknown option '{a}'"; break;
            }
            // The breaks above leave only the switch; this one leaves the loop, so no later option
            // replaces the message. "--help --bogus" still shows the help, while "--bogus --help"
            // never reaches it.
            if (c.Error != null) break;
        }
        return c;
    }
}
