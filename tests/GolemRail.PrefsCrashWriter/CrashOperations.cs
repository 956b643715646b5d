using GolemRail.Engine.Platform;

namespace GolemRail.PrefsCrashWriter;

/// <summary>The crash writer's operation sequence. Operation n touches one key, chosen by n mod 4; the state after
/// operation n is therefore a function of n alone (see <see cref="StateAfter"/>).</summary>
internal static class CrashOperations
{
    public static void Apply(PreferencesStore store, long n)
    {
        switch (n % 4)
        {
            case 0:
                store.SetInt("counter", (int)n);
                break;
            case 1:
                store.SetFloat("ratio", Ratio(n));
                break;
            case 2:
                store.SetString("name", Name(n));
                break;
            default:
                if ((n / 4) % 2 == 0)
                {
                    store.SetInt("flip", (int)n);
                }
                else
                {
                    store.DeleteKey("flip");
                }

                break;
        }
    }

    public static float Ratio(long n) => (float)(n / 7.0);

    public static string Name(long n) => $"näme-{n}-🚂-" + new string('x', (int)(n % 500));

    /// <summary>The entries (sorted by key) after operations 1..n have been applied to an empty store.</summary>
    public static List<PreferenceEntry> StateAfter(long n)
    {
        var entries = new List<PreferenceEntry>();
        long last;
        if ((last = LastAtOrBefore(n, 0)) > 0)
        {
            entries.Add(PreferenceEntry.OfInt("counter", (int)last));
        }

        if ((last = LastAtOrBefore(n, 3)) > 0 && (last / 4) % 2 == 0)
        {
            entries.Add(PreferenceEntry.OfInt("flip", (int)last));
        }

        if ((last = LastAtOrBefore(n, 2)) > 0)
        {
            entries.Add(PreferenceEntry.OfString("name", Name(last)));
        }

        if ((last = LastAtOrBefore(n, 1)) > 0)
        {
            entries.Add(PreferenceEntry.OfFloat("ratio", Ratio(last)));
        }

        return entries;
    }

    // The largest m in 1..n with m % 4 == residue, or 0 if there is none.
    private static long LastAtOrBefore(long n, int residue)
    {
        long m = n - (((n - residue) % 4) + 4) % 4;
        return m >= 1 ? m : 0;
    }
}
