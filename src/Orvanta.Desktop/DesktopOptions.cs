/*
 * Turns the argument list into an options object or a one-line error. Parse walks the list once;
 * its local Value fetches an option's value and may move the index past it, and each case checks
 * what it got before storing it. The first bad argument ends the parse through Fail. Rules that
 * join several options are checked after the loop, since options may come in any order, and a
 * repeated option keeps its last value.
 */
using System.Globalization;

namespace Orvanta.Desktop;

/// <summary>The desktop program's command line.</summary>
public sealed class DesktopOptions
{
    public const string Usage = """
        usage: Orvanta.Desktop [options]
          --scene NAME        start in this scene (default: splash, then the loader and the map)
          --frames N          exit after N frames (N >= 1)
          --screenshot FILE   write the last frame as a PNG
          --data-dir DIR      where progress and logs go (default: $XDG_DATA_HOME/orvanta or ~/.local/share/orvanta)
          --content DIR       the content folder (default: content next to the program)
          --benchmark         time the scene (runtime demo unless --scene) against a bare window loop and print both
          --grow KIND N       with --benchmark or --screenshot: add N characters, ui graphics, particles or nodes to the scene
          --help              show this text
        """;

    public string? Scene { get; private set; }
    /// <summary>
    /// 0 when the option is absent. Parse accepts nothing below 1, so 0 is free to mean no limit.
    /// </summary>
    public int Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? DataDir { get; private set; }
    public string? ContentDir { get; private set; }
    public bool Benchmark { get; private set; }
    /// <summary>
    /// Set together with GrowCount, so a kind that is not null comes with a count of at least 1.
    /// </summary>
    public string? GrowKind { get; private set; }
    public int GrowCount { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Reads the arguments; on a bad one returns null with a one-line reason.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Both "--frames 10" and "--frames=10".
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first '=', so "--data-dir=/a=b" gives "/a=b". Requiring eq > 2 leaves
            // "--=x" whole, and it ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Prefers the inline value, even an empty one. Otherwise it takes the next argument
            // and advances i so the loop does not read it again. An argument starting with "--" is
            // left alone: in "--scene --frames 5" the scene gets null and is refused. A value that
            // starts with "--" has to be written with '='.
            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            switch (arg)
            {
                case "--scene":
                    options.Scene = Value();
                    if (string.IsNullOrWhiteSpace(options.Scene)) return Fail("--scene needs a scene name", out error);
                    break;
                case "--frames":
                {
                    string? text = Value();
                    if (text == null) return Fail("--frames needs a number of frames", out error);
                    // NumberStyles.None allows digits only, so "+5", "-1" and " 5" are refused, as
                    // is a number too large for an int.
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        return Fail($"--frames: \"{text}\" is not a whole number of at least 1", out error);
                    options.Frames = frames;
                    break;
                }
                case "--screenshot":
                    options.Screenshot = Value();
                    if (string.IsNullOrWhiteSpace(options.Screenshot)) return Fail("--screenshot needs a file name", out error);
                    break;
                case "--data-dir":
                    options.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(options.DataDir)) return Fail("--data-dir needs a folder", out error);
                    break;
                case "--content":
                    options.ContentDir = Value();
                    if (string.IsNullOrWhiteSpace(options.ContentDir)) return Fail("--content needs a folder", out error);
                    // The content folder must already exist. The data folder above is checked only
                    // for being named.
                    if (!Directory.Exists(options.ContentDir)) return Fail($"--content: no folder {options.ContentDir}", out error);
                    break;
                case "--grow":
                {
                    string? kind = Value();
                    if (kind == null || !BenchmarkLoad.Kinds.Contains(kind))
                        return Fail("--grow needs one of " + string.Join(", ", BenchmarkLoad.Kinds) + " and a number", out error);
                    // The number is a second argument: in "--grow ui 753" Value takes "ui" and
                    // this takes "753". After "--grow=ui" no number is looked for, so that form is
                    // refused.
                    string? number = inline == null && i + 1 < args.Count ? args[++i] : null;
                    if (number == null || !int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        return Fail($"--grow {kind}: \"{number}\" is not a whole number of at least 1", out error);
                    options.GrowKind = kind;
                    options.GrowCount = n;
                    break;
                }
                case "--benchmark":
                    if (inline != null) return Fail("--benchmark takes no value", out error);
                    options.Benchmark = true;
                    break;
                case "--help":
                case "-h":
                    // Parsing goes on, so a bad argument after --help is still reported as an
                    // error.
                    options.Help = true;
                    break;
                default:
                    // Shows args[i], not arg, so that the message includes a part after '=' as it
                    // was typed.
                    return Fail($"unknown option \"{args[i]}\"", out error);
            }
        }
        if (options.GrowKind != null && !options.Benchmark && options.Screenshot == null) return Fail("--grow goes with --benchmark or --screenshot", out error);
        return options;
    }

    /// <summary>
    /// Returning null as DesktopOptions lets each check set the error and leave Parse in one
    /// statement.
    /// </summary>
    static DesktopOptions? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}
