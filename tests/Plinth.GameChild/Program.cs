using System.Globalization;
using System.Runtime.InteropServices;
using Plinth;
using Plinth.Databases;
using Plinth.Gameplay;
using Plinth.Levels;
using Plinth.Platform;

// Child process for the money tests; every mode prints "ready" once it has started, then is meant to be killed.
//   purchases PATH     forever: spend 1 unit of money and raise the int "Purchases" by 1, in one purchase each.
//   claim PATH LEVEL   the shipped game from that level, played by the bot through its screens over the save file;
//                      prints "claimed UNITS" in the frame the reward is claimed (UNITS: coin units landed before),
//                      then plays on at about 5 ms a frame. SIGTERM ends it cleanly, as closing the window does.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: purchases PATH | claim PATH LEVEL");
    return 2;
}

switch (args[0])
{
    case "purchases":
    {
        using var host = new HeadlessHost(saves: SqliteSaveStore.Open(args[1]));
        host.Start();
        var money = new MoneyContainer();
        var batch = new SaveBatch();
        for (int i = 0; ; i++)
        {
            batch.Clear();
            batch.SaveInt("Purchases", Engine.Saves.LoadInt("Purchases") + 1);
            if (!money.TrySpend(1f, batch)) return 3;
            if (i == 0)
            {
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
            }
        }
    }

    case "claim":
    {
        var library = ContentLibrary.OpenDefault();
        using var host = new HeadlessHost(1f / 60f, library, library, SqliteSaveStore.Open(args[1]), seed: 5);
        var bot = new AutoplayBot(host.Input) { MenuDelayFrames = 5 };
        host.Runtime.InputSource = bot;
        host.Runtime.AddSystem(bot);
        bool quit = false;
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            quit = true;
        });
        if (!host.Start("Level_" + args[2])) return 3;
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        bool claimed = false;
        while (!Volatile.Read(ref quit))
        {
            host.Step();
            if (!claimed && Engine.FindFirst<LevelPayout>() is { IsPaid: true })
            {
                claimed = true;
                int units = Engine.FindFirst<MainCanvasMark>()?.GetComponent<FlyingUISpawner>()?.UnitsPaid ?? 0;
                Console.Out.WriteLine("claimed " + units.ToString(CultureInfo.InvariantCulture));
                Console.Out.Flush();
            }
            if (claimed) Thread.Sleep(5);
        }
        return 0; // disposing the host runs the quit hooks and closes the save
    }

    default:
        Console.Error.WriteLine($"unknown mode '{args[0]}'");
        return 2;
}
