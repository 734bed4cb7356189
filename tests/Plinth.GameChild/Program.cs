using Plinth.Databases;
using Plinth.Platform;

// Child process for the money tests; every mode prints "ready" once it has started, then is meant to be killed.
//   purchases PATH   forever: spend 1 unit of money and raise the int "Purchases" by 1, in one purchase each.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: purchases PATH");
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

    default:
        Console.Error.WriteLine($"unknown mode '{args[0]}'");
        return 2;
}
