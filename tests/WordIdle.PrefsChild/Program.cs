using System.Globalization;
using WordIdle.Engine;

// prefs <file> <count>: writes count entries of each kind, prints "written", then waits to be killed.
// files <file>: rewrites the file atomically with ever new versions; prints "writing" once under way.
// queue <file>: adds items numbered by a counter stored with each, delivers (removes) every fifth at once and
// notes its number after; prints "adding" once under way.
switch (args.Length > 0 ? args[0] : "")
{
    case "prefs":
    {
        int n = int.Parse(args[2], CultureInfo.InvariantCulture);
        var store = new PreferenceStore(args[1]);
        for (int i = 0; i < n; i++)
        {
            store.SetInt("i" + i, i);
            store.SetFloat("f" + i, i + 0.5f);
            store.SetString("s" + i, "text " + i);
            store.SetStringUtf8("u", System.Text.Encoding.UTF8.GetBytes("{\"n\":" + i + "}"));
        }
        Console.Out.WriteLine("written");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        GC.KeepAlive(store);
        break;
    }
    case "files":
    {
        for (int v = 0; ; v++)
        {
            PersistentFiles.WriteAllTextAtomic(args[1], Version(v));
            if (v == 3) { Console.Out.WriteLine("writing"); Console.Out.Flush(); }
        }
    }
    case "queue":
    {
        var store = new PreferenceStore(args[1]);
        var queue = store.Queue("q");
        int first = store.GetInt("counter", 1);
        for (int n = first; ; n++)
        {
            long id = queue.Add(0, "", "item " + n, 0, "counter", n + 1);
            if (n % 5 == 0 && queue.Remove(id)) store.SetInt("delivered", n); // the counter's only copy left with it
            if (n % 50 == 0) store.SetString("other", "write " + n); // other writes between, as in the game
            if (n == first + 200) { Console.Out.WriteLine("adding"); Console.Out.Flush(); }
        }
    }
    default:
        Console.Error.WriteLine("usage: prefs <file> <count> | files <file> | queue <file>");
        return 2;
}
return 0;

// A version's text says how long it is, so a reader can tell a whole file from a cut one.
static string Version(int v)
{
    int len = 200_000 + v % 7 * 50_000;
    return $"{v} {len}\n" + new string((char)('a' + v % 26), len);
}
