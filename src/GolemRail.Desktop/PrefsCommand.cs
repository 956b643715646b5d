using System.CommandLine;
using System.Globalization;
using GolemRail.Engine.Platform;

namespace GolemRail.Desktop;

/// <summary>`prefs`: list, read, write and reset the stored progress of a data folder, for players and testers.</summary>
internal static class PrefsCommand
{
    public static Command Create(CommonOptions common)
    {
        var command = new Command("prefs", "Read or change the stored preferences (progress, ids) of the data folder.");

        var list = new Command("list", "List every stored key with its kind and value.");
        list.SetAction(result =>
        {
            var store = Open(common, result);
            foreach (var e in store.Entries) Console.WriteLine($"{e.Key} ({Kind(e.Kind)}) = {Show(e)}");
            return 0;
        });

        var key = new Argument<string>("key") { Description = "The preference key, e.g. Level." };
        var get = new Command("get", "Print the value of one key.");
        get.Arguments.Add(key);
        get.SetAction(result =>
        {
            var store = Open(common, result);
            string k = result.GetValue(key)!;
            foreach (var e in store.Entries)
            {
                if (e.Key != k) continue;
                Console.WriteLine(Show(e));
                return 0;
            }

            Console.Error.WriteLine($"golemrail: no preference '{k}' is stored.");
            return 1;
        });

        var setKey = new Argument<string>("key") { Description = "The preference key." };
        var setValue = new Argument<string>("value") { Description = "The value: an integer unless --float or --string." };
        var asFloat = new Option<bool>("--float") { Description = "Store the value as a float." };
        var asString = new Option<bool>("--string") { Description = "Store the value as a string." };
        var set = new Command("set", "Store a value under a key (an integer by default).");
        set.Arguments.Add(setKey);
        set.Arguments.Add(setValue);
        set.Options.Add(asFloat);
        set.Options.Add(asString);
        set.SetAction(result =>
        {
            string k = result.GetValue(setKey)!, v = result.GetValue(setValue)!;
            bool f = result.GetValue(asFloat), s = result.GetValue(asString);
            if (f && s)
            {
                Console.Error.WriteLine("golemrail: choose one of --float and --string.");
                return 2;
            }

            var store = Open(common, result);
            if (s) store.SetString(k, v);
            else if (f)
            {
                if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float fv))
                {
                    Console.Error.WriteLine($"golemrail: '{v}' is not a float.");
                    return 2;
                }

                store.SetFloat(k, fv);
            }
            else
            {
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int iv))
                {
                    Console.Error.WriteLine($"golemrail: '{v}' is not an integer (use --float or --string for other kinds).");
                    return 2;
                }

                store.SetInt(k, iv);
            }

            return 0;
        });

        var reset = new Command("reset", "Delete every stored preference (the game starts over).");
        reset.SetAction(result =>
        {
            Open(common, result).DeleteAll();
            return 0;
        });

        command.Subcommands.Add(list);
        command.Subcommands.Add(get);
        command.Subcommands.Add(set);
        command.Subcommands.Add(reset);
        return command;
    }

    private static PreferencesStore Open(CommonOptions common, ParseResult result)
    {
        var options = common.Read(result);
        return new PreferencesStore(Path.Combine(options.DataDirectory, PreferencesStore.DefaultFileName), w => Console.Error.WriteLine("warning: " + w));
    }

    private static string Kind(PreferenceKind kind) => kind switch
    {
        PreferenceKind.Int => "int",
        PreferenceKind.Float => "float",
        _ => "string",
    };

    private static string Show(PreferenceEntry e) => e.Value switch
    {
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        var other => other?.ToString() ?? "",
    };
}
