using RuaLivre.Engine;

// write FOLDER ID COUNT GO DONE: after GO exists, set "Writer" = ID and "Count" = 1..COUNT, flushing each;
//   then make sure the last one is on disk and create DONE.
// start FOLDER GO DONE...: after GO exists, open the store again and again until every DONE exists;
//   any load problem or a file not written by a writer is an error.
try
{
    var mode = args[0];
    var folder = args[1];
    if (mode == "write")
    {
        string id = args[2];
        int count = int.Parse(args[3]);
        WaitFor(args[4]);
        var store = new SettingsStore(folder, line => Console.Error.WriteLine($"{id}: {line}"));
        int failures = 0;
        for (int i = 1; i <= count; i++)
        {
            store.SetString("Writer", id);
            store.SetInt("Count", i);
            if (!store.Flush()) failures++;
        }
        // The last write must land even if a sharing error hit it.
        for (int tries = 0; !store.Flush(); tries++)
        {
            if (tries > 500) { Console.Error.WriteLine($"{id}: the last write never landed"); return 1; }
            Thread.Sleep(10);
        }
        File.WriteAllText(args[5], "");
        Console.WriteLine($"failures {failures}");
        return 0;
    }
    if (mode == "start")
    {
        WaitFor(args[2]);
        var done = args[3..];
        int starts = 0, problems = 0;
        do
        {
            var lines = new List<string>();
            var store = new SettingsStore(folder, lines.Add);
            starts++;
            var writer = store.GetString("Writer", "none");
            if (store.LoadProblem != null || lines.Count > 0 || writer is not ("none" or "A" or "B"))
            {
                problems++;
                Console.Error.WriteLine($"start {starts}: writer '{writer}', {store.LoadProblem} {string.Join("; ", lines)}");
            }
        } while (!done.All(File.Exists) && starts < 1_000_000);
        Console.WriteLine($"starts {starts} problems {problems}");
        return problems == 0 ? 0 : 1;
    }
    Console.Error.WriteLine($"unknown mode {mode}");
    return 2;
}
catch (Exception e)
{
    Console.Error.WriteLine(e);
    return 1;
}

static void WaitFor(string path)
{
    for (int i = 0; i < 60_000 && !File.Exists(path); i += 5) Thread.Sleep(5);
}
