using System.Globalization;
using Velmora.Engine.Persistence;
using Velmora.Engine.Platform;

// Modes:
//   counter <dir>                  count up from the stored "counter" forever, reporting each value once both keys are set
//   keys <dir> <prefix> <count>    print "ready", wait for a line on stdin, set <prefix><i> = i for i in [0, count), print "done"
//   log <file> <prefix> <count>    print "ready", wait for a line on stdin, log "<prefix> <i>" for i in [0, count), print "done"
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: PrefStoreWriter counter <dir> | keys <dir> <prefix> <count> | log <file> <prefix> <count>");
    return 2;
}

if (args[0] == "log" && args.Length == 4)
{
    int lines = int.Parse(args[3], CultureInfo.InvariantCulture);
    using var fileLog = new PlatformLog(args[1], echoToStderr: false);
    Console.WriteLine("ready");
    Console.ReadLine();
    for (int i = 0; i < lines; i++)
    {
        fileLog.Line(args[2] + " " + i.ToString(CultureInfo.InvariantCulture));
    }

    Console.WriteLine("done");
    return 0;
}

using var log = PlatformLog.Memory();
using SqlitePrefStore store = SqlitePrefStore.Open(args[1], log);
foreach (string line in log.Lines)
{
    // The parent treats any line not starting with a digit as a complaint.
    Console.WriteLine("log: " + line);
}

switch (args[0])
{
    case "counter":
        for (int value = store.GetInt("counter") + 1; ; value++)
        {
            // Text first, then the number: a kill between the two leaves text one ahead, never behind.
            store.SetString("counter_text", value.ToString(CultureInfo.InvariantCulture));
            store.SetInt("counter", value);
            Console.WriteLine(value.ToString(CultureInfo.InvariantCulture));
        }

    case "keys" when args.Length == 4:
        int count = int.Parse(args[3], CultureInfo.InvariantCulture);
        // The parent releases both writers at once so their writes really overlap.
        Console.WriteLine("ready");
        Console.ReadLine();
        for (int i = 0; i < count; i++)
        {
            store.SetInt(args[2] + i.ToString(CultureInfo.InvariantCulture), i);
        }

        Console.WriteLine("done");
        return 0;

    default:
        Console.Error.WriteLine("unknown mode " + args[0]);
        return 2;
}
