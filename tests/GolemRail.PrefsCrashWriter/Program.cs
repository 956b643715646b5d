using System.Globalization;
using GolemRail.Engine.Platform;
using GolemRail.PrefsCrashWriter;

// Usage: GolemRail.PrefsCrashWriter <prefs file> <first operation number>
// Performs operations first, first+1, ... (CrashOperations.cs, also compiled into the engine
// tests so that they know the state after any operation) and prints "OK <n>" once operation n
// has returned, i.e. is committed. Runs until killed.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: GolemRail.PrefsCrashWriter <prefs file> <first operation number>");
    return 2;
}

string path = args[0];
long next = long.Parse(args[1], CultureInfo.InvariantCulture);
var store = new PreferencesStore(path, message => Console.Error.WriteLine("WARN " + message));
Console.Out.WriteLine("READY");
Console.Out.Flush();
while (true)
{
    CrashOperations.Apply(store, next);
    Console.Out.WriteLine("OK " + next.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
    next++;
}
