/*
 * Turns the command line into the settings of a load test. Parse starts from the defaults on the
 * properties and overwrites them as it walks the arguments, so a repeated option keeps its last
 * value. Its local helpers share the loop's index and report bad input with a FormatException,
 * which Parse catches and turns into a null result with a message. Checks that involve two options
 * wait until the walk is over.
 */
using System.Globalization;

namespace Hopdown.ServerLoad;

/// <summary>The load test's command line: a few "--name value" pairs and switches.</summary>
public sealed class LoadOptions
{
    public string Db { get; private set; } = "sqlite";
    public int Clients { get; private set; } = 50;
    public int Batches { get; private set; } = 10_000;
    public int Runs { get; private set; } = 5_000;
    public int BoardRuns { get; private set; } = 20_000;
    public int Reads { get; private set; } = 10_000;
    public int EventsPerBatch { get; private set; } = 5;
    public int TimeLimitSeconds { get; private set; } = 300;
    public bool Kill { get; private set; }
    public bool Bare { get; private set; } = true;
    public bool OneAddress { get; private set; }
    public string? ServerDll { get; private set; }
    /// <summary>
    /// Read from the environment when the options object is created, and replaced by --pg. Parse
    /// insists on a value only when Db is postgres.
    /// </summary>
    public string? Postgres { get; private set; } = Environment.GetEnvironmentVariable("HOPDOWN_TEST_PG");

    public const string USAGE =
        "usage: dotnet run --project tools/Hopdown.ServerLoad -c Release -- [--db sqlite|postgres] [--clients 50] [--batches 10000]\n" +
        "       [--runs 5000] [--board-runs 20000] [--reads 10000] [--events-per-batch 5] [--time-limit 300] [--kill] [--no-bare]\n" +
        "       [--one-address] [--server PATH/Hopdown.Server.dll] [--pg CONNECTION]\n" +
        "Starts the built server on a free loopback port over a fresh store and measures, from concurrent clients: analytics\n" +
        "batches, run uploads, then leaderboard and challenge reads with --board-runs runs stored. A bare endpoint writing the\n" +
        "same rows runs in this process for comparison (--no-bare skips it). At the end the store must hold every acknowledged\n" +
        "write. --kill kills the server (SIGKILL) half-way through the uploads, restarts it and checks that every acknowledged\n" +
        "upload survived (no reads, no bare endpoint). Each client connects from a loopback address of its own (127.0.0.2 on,\n" +
        "Linux), as players come from many addresses; --one-address sends them all from 127.0.0.1. --pg defaults to HOPDOWN_TEST_PG.";

    /// <summary>
    /// Null means there are no options to run with, and error then holds the text to show. That
    /// includes -h, where the text is the usage alone, so null by itself does not mean a mistake.
    /// </summary>
    public static LoadOptions? Parse(string[] args, out string error)
    {
        var o = new LoadOptions();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own i, so a value is not read again as an option: for "--clients
            // 80", i goes from 0 to 1 here and the loop carries on at 2.
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException(a + " needs a value");
            int Number(int min, int max)
            {
                string v = Next();
                // NumberStyles.None accepts digits only, so -5, +5 and 10,000 are refused, as is a
                // number too large for an int. Both bounds are allowed values.
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                    throw new FormatException($"{a} takes a whole number from {min} to {max}, not '{v}'");
                return n;
            }
            try
            {
                switch (a)
                {
                    case "--db": o.Db = Next(); if (o.Db is not ("sqlite" or "postgres")) throw new FormatException("--db is sqlite or postgres"); break;
                    case "--clients": o.Clients = Number(1, 500); break;
                    case "--batches": o.Batches = Number(0, 1_000_000); break;
                    case "--runs": o.Runs = Number(0, 100_000); break;
                    case "--board-runs": o.BoardRuns = Number(0, 200_000); break;
                    case "--reads": o.Reads = Number(0, 1_000_000); break;
                    case "--events-per-batch": o.EventsPerBatch = Number(1, 1000); break;
                    case "--time-limit": o.TimeLimitSeconds = Number(1, 3600); break;
                    case "--kill": o.Kill = true; break;
                    case "--no-bare": o.Bare = false; break;
                    case "--one-address": o.OneAddress = true; break;
                    case "--server": o.ServerDll = Next(); break;
                    case "--pg": o.Postgres = Next(); break;
                    case "-h" or "--help": error = USAGE; return null;
                    default: throw new FormatException("unknown option " + a);
                }
            }
            catch (FormatException e) { error = e.Message + "\n" + USAGE; return null; }
        }
        // Tested after the loop so that --db and --pg may come in either order.
        if (o.Db == "postgres" && string.IsNullOrWhiteSpace(o.Postgres)) { error = "--db postgres needs --pg or HOPDOWN_TEST_PG"; return null; }
        // A kill half-way needs an upload on each side of it, and half of 1 is 0 in whole numbers.
        if (o.Kill && o.Runs < 2) { error = "--kill needs at least 2 runs"; return null; }
        return o;
    }
}
