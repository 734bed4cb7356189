using System.Globalization;
using Plinth.Platform;

// Child process for the save-store tests.
//   loop  PATH KEYS [frames] forever, for gen = (stored key_0)+1, +2, ...: save key_0..key_{KEYS-1} = gen, then
//                            text = "gen-<gen>". Prints "ready" once the first generation is saved, then "saved <gen>" after
//                            each. With "frames" each generation is one frame, ended by EndFrame as the engine does,
//                            and every 8th is followed by idle frames (the idle checkpoint runs beside the next ones).
//                            Meant to be killed.
//   write PATH PREFIX COUNT  opens the store, prints "open", waits for a line on stdin, saves
//                            PREFIX_0..PREFIX_{COUNT-1} = index, then exits 0.
// Exits 3 with one line on stderr when the save is in use by another process.
if (args.Length < 3)
{
    Console.Error.WriteLine("usage: loop PATH KEYS | write PATH PREFIX COUNT");
    return 2;
}

SqliteSaveStore store;
try
{
    store = SqliteSaveStore.Open(args[1]);
}
catch (SaveFileInUseException inUse)
{
    Console.Error.WriteLine(inUse.Message);
    return 3;
}

using var _ = store;
switch (args[0])
{
    case "loop":
        var keys = int.Parse(args[2], CultureInfo.InvariantCulture);
        var frames = args.Length > 3 && args[3] == "frames";
        if (frames) store.EndFrame();
        var first = store.LoadInt("key_0") + 1;
        for (var gen = first; ; gen++)
        {
            for (var i = 0; i < keys; i++)
            {
                store.SaveInt($"key_{i}", gen);
            }

            store.SaveString("text", $"gen-{gen}");
            if (frames) store.EndFrame();
            if (frames && gen % 8 == 0)
            {
                for (var i = 0; i < SqliteSaveStore.IdleFrames; i++) store.EndFrame(); // idle: the log is folded in
            }

            if (gen == first)
            {
                Console.Out.WriteLine("ready");
            }

            Console.Out.WriteLine($"saved {gen}");
            Console.Out.Flush();
        }

    case "write":
        var count = int.Parse(args[3], CultureInfo.InvariantCulture);
        Console.Out.WriteLine("open");
        Console.Out.Flush();
        Console.In.ReadLine();
        for (var i = 0; i < count; i++)
        {
            store.SaveInt($"{args[2]}_{i}", i);
        }

        return 0;

    default:
        Console.Error.WriteLine($"unknown mode '{args[0]}'");
        return 2;
}
