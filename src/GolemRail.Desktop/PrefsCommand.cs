/*
 * Builds the `prefs` command and its four verbs, which work on the preferences file in the chosen
 * data folder. Each verb runs inside Guard, which turns exceptions into a message and an exit
 * code, and opens a store of its own, so the verbs share no state. The reading verbs open it
 * through OpenToRead, which adds a check on the path. The writing verb settles the value's kind
 * and has it approved before it opens the store.
 */
using System.CommandLine;
using System.Globalization;
using GolemRail.Engine.Platform;
using GolemRail.Game.Hosting;

namespace GolemRail.Desktop;

/// <summary>
/// `prefs`: list, read, write and reset the stored progress of a data folder, for players and testers. Every verb
/// ends with one line on standard error when it cannot do its work: exit 1 for a value it refuses, exit 2 for a data
/// folder or file it cannot use.
/// </summary>
internal static class PrefsCommand
{
    public static Command Create(CommonOptions common)
    {
        var command = new Command("prefs", "Read or change the stored preferences (progress, ids) of the data folder.");

        var list = new Command("list", "List every stored key with its kind and value.");
        // The action's int becomes the exit code, so the verb's lambda returns it through Guard
        // instead of throwing to the parser.
        list.SetAction(result => Guard(() =>
        {
            var store = OpenToRead(common, result);
            int shown = 0;
            foreach (var e in store.Entries)
            {
                Console.WriteLine($"{e.Key} ({Kind(e.Kind)}) = {Show(e)}");
                shown++;
            }

            // An empty listing would read as a failure; say what it means.
            if (shown == 0) Console.WriteLine("No preferences are stored in this data folder yet.");
            return 0;
        }));

        var key = new Argument<string>("key") { Description = "The preference key, e.g. Level." };
        var get = new Command("get", "Print the value of one key.");
        get.Arguments.Add(key);
        get.SetAction(result => Guard(() =>
        {
            var store = OpenToRead(common, result);
            string k = result.GetValue(key)!;
            // Keys are compared exactly, case included: "level" does not find "Level".
            foreach (var e in store.Entries)
            {
                if (e.Key != k) continue;
                Console.WriteLine(Show(e));
                return 0;
            }

            // A missing key goes to standard error with exit 1, so a script can tell it from a
            // stored empty string, which prints an empty line and exits 0.
            Console.Error.WriteLine($"golemrail: no preference '{k}' is stored.");
            return 1;
        }));

        var setKey = new Argument<string>("key") { Description = "The preference key." };
        var setValue = new Argument<string>("value") { Description = "The value: an integer unless --float or --string." };
        var asFloat = new Option<bool>("--float") { Description = "Store the value as a float." };
        var asString = new Option<bool>("--string") { Description = "Store the value as a string." };
        var set = new Command("set", "Store a value under a key (an integer by default).");
        set.Arguments.Add(setKey);
        set.Arguments.Add(setValue);
        set.Options.Add(asFloat);
        set.Options.Add(asString);
        set.SetAction(result => Guard(() =>
        {
            string k = result.GetValue(setKey)!, v = result.GetValue(setValue)!;
            bool f = result.GetValue(asFloat), s = result.GetValue(asString);
            // The two flags exclude each other; this is settled before the text is parsed or the
            // store opened.
            if (f && s) return Refuse("choose one of --float and --string.");

            // The runtime type put in here (string, float or int) later chooses the setter, so a
            // new kind needs a branch here and a case in the switch below.
            object value;
            if (s) value = v;
            else if (f)
            {
                // Parsed the same under every system language: "1.5" is accepted and "1,5"
                // refused, since this style allows no group separators.
                if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float fv))
                    return Refuse($"'{v}' is not a float.");
                // Parsing alone is not enough: "1e39" parses successfully as infinity and "NaN" as
                // not a number, and both are stopped here.
                if (!float.IsFinite(fv)) return Refuse($"'{v}' is not a finite float (it is beyond ±{float.MaxValue.ToString("R", CultureInfo.InvariantCulture)} or not a number).");
                value = fv;
            }
            else
            {
                // Text outside the int range fails to parse rather than wrapping: "2147483648" is
                // refused, "2147483647" is accepted.
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int iv))
                    return Refuse($"'{v}' is not a 32-bit integer (use --float or --string for other kinds).");
                value = iv;
            }

            // A non-null result is the reason for refusing this key and value pair. Asking before
            // Open means a refused value never reaches the store.
            if (StoredProgress.Refuse(k, value) is { } why) return Refuse(why);

            var store = Open(common, result);
            switch (value)
            {
                case string text: store.SetString(k, text); break;
                case float number: store.SetFloat(k, number); break;
                // Only an int can arrive here, because the string and float cases above take the
                // other two kinds; the cast relies on that.
                default: store.SetInt(k, (int)value); break;
            }

            return 0;
        }));

        var reset = new Command("reset", "Delete every stored preference (the game starts over).");
        reset.SetAction(result => Guard(() =>
        {
            var store = Open(common, result);
            // Checked before deleting; the IOException is caught by Guard, which prints it and
            // returns 2.
            if (store.Obstruction is { } obstruction) throw new IOException($"Cannot reset the preferences: {obstruction}.");
            store.DeleteAll();
            return 0;
        }));

        command.Subcommands.Add(list);
        command.Subcommands.Add(get);
        command.Subcommands.Add(set);
        command.Subcommands.Add(reset);
        return command;
    }

    private static PreferencesStore Open(CommonOptions common, ParseResult result)
    {
        var options = common.Read(result);
        // Warnings go to standard error, so the standard output of list and get holds only their
        // results.
        return new PreferencesStore(Path.Combine(options.DataDirectory, PreferencesStore.DefaultFileName), w => Console.Error.WriteLine("warning: " + w));
    }

    /// <summary>Opens the store for a verb that only reads; a folder in place of the file is nothing to read from.</summary>
    private static PreferencesStore OpenToRead(CommonOptions common, ParseResult result)
    {
        var store = Open(common, result);
        // Only a folder at the file's path is turned away; a path where nothing exists yet passes,
        // and list can then report that nothing is stored.
        if (Directory.Exists(store.FilePath)) throw new IOException($"Cannot read the preferences: '{store.FilePath}' is a folder, not a file.");
        return store;
    }

    private static int Refuse(string message)
    {
        // Returns the exit code along with printing, so a verb can write `return Refuse(...)` in
        // one step.
        Console.Error.WriteLine("golemrail: " + message);
        return 1;
    }

    /// <summary>Runs a verb; a data folder or file it cannot use ends it with one line and exit 2, a refused text with exit 1.</summary>
    private static int Guard(Func<int> verb)
    {
        try
        {
            // The verb's own code passes through unchanged; only the exceptions caught below are
            // translated, and any other kind goes on to the caller.
            return verb();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("golemrail: " + OneLine(e.Message));
            return 2;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("golemrail: " + OneLine(e.Message));
            return 1;
        }
    }

    /// <summary>
    /// Exception messages may span several lines; each line break becomes one space, with "\r\n"
    /// counted as a single break, so "a\r\nb" gives "a b".
    /// </summary>
    internal static string OneLine(string text) => text.ReplaceLineEndings(" ");

    private static string Kind(PreferenceKind kind) => kind switch
    {
        PreferenceKind.Int => "int",
        PreferenceKind.Float => "float",
        _ => "string",
    };

    /// <summary>
    /// The float arm must come before IFormattable, which a float also matches. "R" gives text that
    /// parses back to the same float, with a point as decimal mark in every language. Strings are
    /// not IFormattable and fall to the last arm, where null prints as empty text.
    /// </summary>
    private static string Show(PreferenceEntry e) => e.Value switch
    {
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        var other => other?.ToString() ?? "",
    };
}
