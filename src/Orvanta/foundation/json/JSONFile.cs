/*
 * Loads a named text asset, expands it and parses it into the tree in data, and supplies the merge
 * and deep copy for such trees. Load drives the whole path: LoadContent fetches and preprocesses
 * the text, calling itself through ExpandIncludes for nested files, then ParseLogged builds the
 * tree and mergeJSON lays it over a base. Trouble met deep in that recursion is left in failure,
 * which Load checks after each LoadContent. The define table is static, so a define made by one
 * file is seen by files loaded later. A failed Load leaves data null and returns false.
 */
using System.Text;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A configuration file read from the packaged text assets into a <see cref="JSONValue"/> tree.
/// The text first passes a line preprocessor: "//--" comments, "#define"/"#ifdef" sections,
/// "#include" of files and defines; a first line "#inherit base" merges the file over its base.
/// </summary>
public partial class JSONFile : IDisposable
{
    [Flags]
    public enum eFlags
    {
        JSF_NONE = 0,
        JSF_CLOSINGZERO = 1,
        JSF_COMPRESS = 2,
        JSF_HIGHCOMPRESS = 4,
        JSF_ENCODE = 8,
    }

    public const string commentkey = "//--";
    public const string includekey_old = "$include";
    public const string includekey = "#include";
    public const string ifdefkey = "#ifdef ";
    public const string ifndefkey = "#ifndef ";
    public const string elsekey = "#else";
    public const string endifkey = "#endif";
    public const string definekey = "#define";
    public const string undefkey = "#undef";
    public const string includedefinekey = "define:";
    public const string includedefinefilekey = "definefile:";

    /// <summary>Most include directives expanded in one file: a define that includes itself would never end.</summary>
    public const int MaxIncludes = 1000;

    public string file_name = "";
    /// <summary>
    /// The root of the tree. It is null before the first load when the file name constructor is
    /// used, after a failed load and after Dispose.
    /// </summary>
    public JSONValue? data;
    /// <summary>
    /// Set by filechangecallback and cleared by Load.
    /// </summary>
    public bool changed;
    public bool callbackregistered;

    /// <summary>
    /// Holds both the names tested by the section directives and the texts or file names that
    /// "define:" and "definefile:" includes put in.
    /// </summary>
    public static Dictionary<string, string> preprocessordefines = new();
    public static bool preprocessorinitialised;

    // The files being read right now, outermost first: an include of one of them is a cycle.
    readonly List<string> reading = new();
    /// <summary>
    /// The first fatal problem of the current load. Once it is set, include expansion stops at each
    /// level on the way out and Load gives up; a merely missing include does not set it.
    /// </summary>
    string? failure;

    public JSONFile() => data = new JSONValue(new OrderedDictionary<string, JSONValue>(), null);

    /// <summary>
    /// Without loadonconstruct data stays null until Load is called. A failed load doesn't throw,
    /// so the caller has to check data.
    /// </summary>
    public JSONFile(string filename, bool loadonconstruct)
    {
        file_name = filename;
        if (loadonconstruct) Load();
    }

    /// <summary>
    /// Leaves an empty object as the root rather than null, so Get returns an empty dictionary
    /// afterwards.
    /// </summary>
    public void Clean()
    {
        data?.release();
        data = new JSONValue(new OrderedDictionary<string, JSONValue>(), null);
    }

    public void initVars()
    {
        data = null;
        changed = false;
        callbackregistered = false;
    }

    public void SetFileName(string filename) => file_name = filename;
    public string GetFileName() => file_name;
    public JSONValue? GetV() => data;
    /// <summary>
    /// Null only when there is no tree. A root that is not an object gives the empty dictionary its
    /// JSONValue was created with.
    /// </summary>
    public OrderedDictionary<string, JSONValue>? Get() => data?.object_value;

    public bool Load(string filename)
    {
        file_name = filename;
        return Load();
    }

    public bool Load()
    {
        // The old tree is given up before anything is checked, so even a load that fails at once,
        // such as one with an empty file name, leaves data null.
        data?.release();
        data = null;
        if (string.IsNullOrEmpty(file_name)) return false;
        changed = false;
        callbackregistered = false;
        failure = null;
        reading.Clear();

        if (!LoadContent(file_name, out var text)) return Failed(failure ?? "the file is not among the packaged text assets");
        // LoadContent can return true for the outer file although a nested include hit a cycle or
        // the include limit, so failure is tested separately.
        if (failure != null) return Failed(failure);

        text = text.Trim();
        // "#inherit" is 8 characters, so the length test requires something after it. The file's
        // own text is already preprocessed here, which means its defines are in place when the
        // base is read.
        if (text.Length > 8 && text.StartsWith("#inherit", StringComparison.Ordinal))
        {
            int end = text.IndexOfAny(new[] { '\r', '\n' });
            string first = end < 0 ? text : text.Substring(0, end);
            string baseName = first.Substring(8).Trim();
            text = end < 0 ? "" : text.Substring(end + 1);

            reading.Clear();
            // A base that isn't found is not an error: data stays null and the file is parsed
            // alone further down. A cycle or too many includes in the base fails the whole load.
            if (LoadContent(baseName, out var baseText) && failure == null)
            {
                data = ParseLogged(baseText, baseName);
                // If the base cannot be parsed, the file stands alone and its own parse decides
                // the result.
                if (data == null) return (data = ParseLogged(text, file_name)) != null;
                var derived = ParseLogged(text, file_name);
                // If the file itself cannot be parsed, the error is logged but the base stays as
                // data, and Load returns true.
                if (derived != null)
                {
                    mergeJSON(derived, ref data);
                    // Only the root's count is dropped; the subtrees now hanging in data were
                    // retained by the merge.
                    derived.release();
                }
            }
            else if (failure != null)
            {
                return Failed(failure);
            }
        }

        // Parses only when no base was loaded.
        data ??= ParseLogged(text, file_name);
        changed = false;
        return data != null;
    }

    bool Failed(string why)
    {
        Log.Error($"JSONFile: cannot load {file_name}: {why}");
        data = null;
        return false;
    }

    static JSONValue? ParseLogged(string text, string source)
    {
        var value = JSON.Parse(text);
        if (value == null) Log.Error($"JSONFile: cannot read {source}: {JSON.LastError}");
        return value;
    }

    /// <summary>Config/levels.json is the asset Config/levels; a bare levels.json is levels at the content root.</summary>
    public static string AssetName(string filename)
    {
        string normal = filename.Replace('\\', '/');
        int slash = normal.LastIndexOf('/');
        string dir = slash < 0 ? "" : normal.Substring(0, slash);
        string name = slash < 0 ? normal : normal.Substring(slash + 1);
        int dot = name.LastIndexOf('.');
        if (dot > 0) name = name.Substring(0, dot);
        return dir.Length == 0 ? name : dir + "/" + name;
    }

    /// <summary>The preprocessed text of one file; false when no packaged text asset has its name.</summary>
    public bool LoadContent(string filename, out string buff)
    {
        buff = "";
        string asset = AssetName(filename);
        // Only files still being read count, so including the same file twice side by side is
        // allowed, while a including b including a fails with the chain in the message.
        if (reading.Contains(asset))
        {
            failure ??= "include cycle " + string.Join(" -> ", reading) + " -> " + asset;
            return false;
        }
        var text = AssetLibrary.LoadText(asset, AssetLibrary.TextExtensions);
        if (text == null) return false;
        reading.Add(asset);
        try
        {
            buff = text;
            // Strips a byte order mark, either as one character or as its three UTF-8 bytes (239,
            // 187, 191) that were decoded as separate characters.
            if (buff.Length > 2 && (buff[0] == '\uFEFF' || (buff[0] == (char)239 && buff[1] == (char)187 && buff[2] == (char)191)))
                buff = buff.Substring(buff[0] == '\uFEFF' ? 1 : 3);

            // Comments go first so that a commented-out directive has no effect. Sections come
            // next and includes last, so an include in a dropped section is never loaded, and
            // defines made by an included file come too late for the sections of the file
            // including it.
            buff = CutComments(buff);

            if (buff.Contains("#if", StringComparison.Ordinal) || buff.Contains("#def", StringComparison.Ordinal) || buff.Contains("#undef", StringComparison.Ordinal))
            {
                var lines = new List<string>(buff.Split('\n'));
                string target = "";
                preprocess(lines, 0, true, ref target);
                buff = target;
            }

            // Rewrites the older spelling so that ExpandIncludes has one keyword to look for.
            buff = buff.Replace(includekey_old, includekey, StringComparison.Ordinal);
            buff = ExpandIncludes(buff);
            return true;
        }
        finally
        {
            // Runs on every way out, so the list again holds just the enclosing files.
            reading.RemoveAt(reading.Count - 1);
        }
    }

    static string CutComments(string buff)
    {
        int at = 0;
        // Searches from the same position after each cut, which is now the line break. The break
        // itself stays, so the number of lines doesn't change. A marker inside a quoted string is
        // cut as well.
        while ((at = buff.IndexOf(commentkey, at, StringComparison.Ordinal)) >= 0)
        {
            int end = LineEnd(buff, at);
            buff = buff.Remove(at, end - at);
        }
        return buff;
    }

    // The first carriage return after the position, else the first line feed, else the end.
    static int LineEnd(string s, int from)
    {
        int cr = s.IndexOf('\r', from);
        if (cr >= 0) return cr;
        int lf = s.IndexOf('\n', from);
        return lf >= 0 ? lf : s.Length;
    }

    string ExpandIncludes(string buff)
    {
        int at = 0;
        int count = 0;
        // The position is not moved past the inserted text, so an include inside a define's value
        // is expanded too. MaxIncludes is what ends a value that keeps producing itself.
        while ((at = buff.IndexOf(includekey, at, StringComparison.Ordinal)) >= 0)
        {
            if (failure != null) return buff;
            if (++count > MaxIncludes)
            {
                failure = $"more than {MaxIncludes} includes (a define that includes itself?)";
                return buff;
            }
            int end = LineEnd(buff, at);
            string directive = buff.Substring(at, end - at);
            string argument = directive.Substring(includekey.Length).Replace("\"", "").Replace("'", "").Trim();
            string replacement;
            // With "definefile:" the define's value names a file to load, while with "define:" the
            // value itself becomes the text. Any other argument is a file name. A file that isn't
            // found is replaced by nothing, without a message.
            if (argument.StartsWith(includedefinefilekey, StringComparison.Ordinal))
                replacement = LoadContent(getPreprocessVar(argument.Substring(includedefinefilekey.Length)), out var t) ? t : "";
            else if (argument.StartsWith(includedefinekey, StringComparison.Ordinal))
                replacement = getPreprocessVar(argument.Substring(includedefinekey.Length));
            else
                replacement = LoadContent(argument, out var t) ? t : "";
            // Checked before replacing, since LoadContent may have returned only partly expanded
            // text.
            if (failure != null) return buff;
            // Replaces all occurrences of the same directive text in one go, so a repeated include
            // is loaded once and counted once.
            buff = buff.Replace(directive, replacement, StringComparison.Ordinal);
        }
        return buff;
    }

    /// <summary>
    /// Appends the lines from <paramref name="ln"/> on to <paramref name="target"/>, keeping or dropping
    /// sections by the defines; returns the index after the "#endif" that closes this section.
    /// </summary>
    public int preprocess(List<string> lines, int ln, bool condition, ref string target)
    {
        var sb = new StringBuilder(target ?? "");
        int next = Preprocess(lines, ln, condition, sb, 0);
        target = sb.ToString();
        return next;
    }

    /// <summary>
    /// Handles one section and calls itself for a nested section only while its own lines are kept.
    /// With "#ifdef a", "x", "#else", "y", "#endif", "z" and a undefined, the inner call starts at
    /// index 1, drops x, keeps y and returns 5, and the caller goes on with z. Directives count
    /// only at the very start of a line.
    /// </summary>
    int Preprocess(List<string> lines, int ln, bool condition, StringBuilder target, int depth)
    {
        // Counts the sections opened inside a dropped part. They are skipped without recursion,
        // and their "#else" and "#endif" must not be taken for those of this section.
        int n = 0;
        for (int i = ln; i < lines.Count; i++)
        {
            string line = lines[i];
            // Defines in a dropped part have no effect; those lines fall through and are
            // discarded. Text after the name is ignored, as the value set here is "1".
            if (condition && (line.StartsWith(definekey, StringComparison.Ordinal) || line.StartsWith(undefkey, StringComparison.Ordinal)))
            {
                var pieces = Pieces(line);
                if (pieces.Length >= 2)
                {
                    if (line.StartsWith(definekey, StringComparison.Ordinal)) definePreprocessVar(pieces[1], "1");
                    else undefPreprocessVar(pieces[1]);
                }
                continue;
            }
            if (n == 0 && line.StartsWith(elsekey, StringComparison.Ordinal))
            {
                condition = !condition;
                continue;
            }
            if (line.StartsWith(ifdefkey, StringComparison.Ordinal) || line.StartsWith(ifndefkey, StringComparison.Ordinal))
            {
                if (!condition) { n++; continue; }
                // Sections nest in the file, not in our stack: a file of unclosed sections still ends.
                if (depth >= JSONValue.MaxDepth)
                {
                    // Returning the line count makes each enclosing call run out of lines too, so
                    // the whole pass ends at once.
                    failure ??= $"sections nested deeper than {JSONValue.MaxDepth} levels at line {i + 1}";
                    return lines.Count;
                }
                // The call returns the index after its "#endif"; the minus one offsets the loop's
                // own increment.
                i = Preprocess(lines, i + 1, preprocesseval(line, line.StartsWith(ifdefkey, StringComparison.Ordinal)), target, depth + 1) - 1;
                continue;
            }
            if (line.StartsWith(endifkey, StringComparison.Ordinal))
            {
                if (--n < 0) return i + 1;
                continue;
            }
            if (condition) target.Append(line).Append('\n');
        }
        return lines.Count;
    }

    /// <summary>
    /// Splitting at the carriage return keeps it out of define names in files with Windows line
    /// endings, since lines are separated at the line feed only.
    /// </summary>
    static string[] Pieces(string line) => line.Split(new[] { ' ', '\t', '\r' }, StringSplitOptions.RemoveEmptyEntries);

    public bool preprocesseval(string expression, bool ifdef)
    {
        initpreprocessor();
        var pieces = Pieces(expression);
        // A directive without a name is treated as an undefined name, so "#ifdef" drops its
        // section and "#ifndef" keeps it.
        if (pieces.Length < 2) return !ifdef;
        bool defined = preprocessordefines.ContainsKey(pieces[1].ToLowerInvariant());
        return ifdef ? defined : !defined;
    }

    // ---- the define table, shared by every file for the whole run ----

    public static void initpreprocessor()
    {
        // Runs its work once, on the first section test, and the flag keeps later tests from
        // defining the name again after it was removed.
        if (preprocessorinitialised) return;
        preprocessorinitialised = true;
        definePreprocessVar("android", "1");
    }

    public static void definePreprocessVar(string variable, string value)
    {
        Log.Info($"DEFINING {variable} to {value}");
        preprocessordefines[variable] = value;
    }

    public static void definePreprocessVar(string variable, uint value) => definePreprocessVar(variable, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static void undefPreprocessVar(string variable)
    {
        Log.Info($"UNDEFINING {variable}");
        preprocessordefines.Remove(variable);
    }

    public static bool ifdefPreprocessVar(string variable) => preprocessordefines.ContainsKey(variable);

    /// <summary>
    /// An unknown name gives "", so including an unset "define:" simply removes the directive.
    /// </summary>
    public static string getPreprocessVar(string variable) => preprocessordefines.TryGetValue(variable, out var v) ? v : "";

    /// <summary>
    /// The initialised flag is left alone, so once it is set the built-in define does not come
    /// back; ResetStatics clears both.
    /// </summary>
    public static void undefAllPreprocessVars() => preprocessordefines.Clear();

    // ---- merging and copying ----

    /// <summary>Merges <paramref name="source"/> into <paramref name="target"/> (shared, not copied) and returns the new target.</summary>
    public static JSONValue? mergeJSON(JSONValue? source, ref JSONValue? target) => Merge(source, ref target, 0);

    static JSONValue? Merge(JSONValue? source, ref JSONValue? target, int depth)
    {
        if (source == null) return target;
        if (depth > JSONValue.MaxDepth)
        {
            Log.Error($"JSONFile: merge deeper than {JSONValue.MaxDepth} levels; the rest is taken whole");
            return Replace(source, ref target);
        }
        if (source.IsObject())
        {
            if (target == null || !target.IsObject()) return Replace(source, ref target);
            // A nonzero number in "_override" makes the source object replace the target instead
            // of being merged member by member. The marker is removed first so that it doesn't
            // appear as data.
            if (source.object_value.TryGetValue("_override", out var ov) && ov.IsNumber() && ov.number_value != 0)
            {
                ov.release();
                source.object_value.Remove("_override");
                return Replace(source, ref target);
            }
            foreach (var (key, member) in source.object_value)
            {
                // A name missing from the target leaves existing null, and the nested call then
                // takes the source's member as it is. Members found only in the target stay
                // untouched.
                target.object_value.TryGetValue(key, out var existing);
                var merged = Merge(member, ref existing, depth + 1);
                if (merged != null) target.object_value[key] = merged;
            }
            return target;
        }
        if (source.IsArray())
        {
            if (target == null || !target.IsArray()) return Replace(source, ref target);
            var items = source.array_value;
            if (items.Count > 0 && items[0].IsString() && items[0].string_value == "_override")
            {
                items[0].release();
                items.RemoveAt(0);
                return Replace(source, ref target);
            }
            // Arrays merge by position: [9] over [1,2,3] gives [9,2,3], and [7,8,9] over [1] gives
            // [7,8,9]. A shorter source never shortens the target; that takes "_override" as its
            // first element.
            var into = target.array_value;
            for (int i = 0; i < items.Count; i++)
            {
                if (i < into.Count)
                {
                    JSONValue? existing = into[i];
                    // A list element cannot be passed by ref, so a local is used and the result
                    // written back; a null source item keeps the old element.
                    into[i] = Merge(items[i], ref existing, depth + 1) ?? into[i];
                }
                else
                {
                    into.Add(items[i].retain());
                }
            }
            return target;
        }
        return Replace(source, ref target);
    }

    /// <summary>
    /// Moves one hold from the old value to the new one. The source is shared from here on, so
    /// later changes to it show in both trees.
    /// </summary>
    static JSONValue Replace(JSONValue source, ref JSONValue? target)
    {
        target?.release();
        target = source.retain();
        return target;
    }

    /// <summary>A deep copy: every value new, count 1, no name.</summary>
    public static JSONValue? cloneJSON(JSONValue? source) => Clone(source, 0);

    static JSONValue? Clone(JSONValue? source, int depth)
    {
        if (source == null) return null;
        // Throws where Merge only logs, so a caller never receives a copy with its deeper part
        // missing.
        if (depth > JSONValue.MaxDepth) throw new InvalidOperationException($"JSONFile: a tree deeper than {JSONValue.MaxDepth} levels cannot be copied");
        switch (source.type)
        {
            case JSONType.JSONType_String: return new JSONValue(source.string_value, null);
            case JSONType.JSONType_Bool: return new JSONValue(source.bool_value, null);
            case JSONType.JSONType_Number: return new JSONValue(source.number_value, null);
            case JSONType.JSONType_Array:
                return new JSONValue(source.array_value.Select(e => Clone(e, depth + 1)!).ToList(), null);
            case JSONType.JSONType_Object:
            {
                var members = new OrderedDictionary<string, JSONValue>();
                // Members are added in the source's order, which the ordered dictionary keeps.
                foreach (var (k, v) in source.object_value) members[k] = Clone(v, depth + 1)!;
                return new JSONValue(members, null);
            }
            default: return new JSONValue();
        }
    }

    // ---- declared by the file format, not supported by the game ----

    public void Write(int flags) => Log.Error("JSONFile.Write() is not yet implemented!");

    public static string decompress(string buff, int size) => "";

    public bool checkNewVersion() => false;

    public void watchFile(string fname) => Log.Warning($"JSONFile: watching {fname} for changes is not supported");

    // Nothing is ever registered, so there is nothing to take back.
    public void UnregisterCallback() { }

    /// <summary>
    /// Marks the file as changed but reloads nothing. Any userdata that is not a JSONFile is
    /// ignored.
    /// </summary>
    public static void filechangecallback(string fname, object? userdata)
    {
        if (userdata is JSONFile f) f.changed = true;
    }

    /// <summary>
    /// Can be called twice, since data is null the second time.
    /// </summary>
    public void Dispose()
    {
        data?.release();
        data = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void ResetStatics()
    {
        preprocessordefines.Clear();
        // Clearing the flag along with the table lets the next section test set up the built-in
        // define again.
        preprocessorinitialised = false;
        JSON.LastError = null;
        JSONValue.JSON_level = 0;
    }
}
