namespace LedgerCrashHost;

internal static class Commands
{
    public static int Run(string[] args)
    {
        if (args.Length == 0)
        {
            return 3;
        }

        switch (args[0])
        {
            case "write" when args.Length == 3:
                // write <path> <file holding the new text>
                HotUpdateStartupHealth.WriteAtomic(args[1], File.ReadAllText(args[2]));
                return 0;
            case "repair" when args.Length == 2:
                HotUpdateStartupHealth.RecoverPointer(args[1]);
                return 0;
            default:
                return 3;
        }
    }
}
