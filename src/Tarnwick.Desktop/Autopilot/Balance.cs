using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tarnwick.Desktop.Simulation;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Autopilot;

/// <summary>
/// The balance report: the autopilot plays every level range of the shipped list over a number of seeds, each
/// range's seeds spread over its levels (the first ten of the open-ended last range), each level with the upgrades
/// <see cref="UpgradeModel"/> says a player owns by then, plus level 1 with none. The same seeds are played once
/// more with no input at all, to show that a level does not play itself. It prints one row per range: how many
/// runs reached the finish, how many idle ones did, the coins the autopilot collected and what ended its other runs.
/// <para>
/// Runs go out to worker processes, one per core but one: the settings store (where the upgrades are read from)
/// and the log's sinks are one per process, so two engines on two threads of one process would read each
/// other's upgrades. Each worker plays the runs it is handed one after another, each on a fresh engine and a
/// fresh saved state in a temporary folder, and answers with one line per run.
/// </para>
/// </summary>
internal static class Balance
{
    public const int DefaultSeeds = 20;

    /// <summary>Share of a range's runs the autopilot must complete for the range to pass.</summary>
    public const double TargetRate = 0.7;

    /// <summary>Most share of level 1's runs a runner given no input may finish; it may finish no later level.</summary>
    public const double IdleLevel1Rate = 0.2;

    /// <summary>Game seconds after which a run that has neither finished nor died counts as stuck.</summary>
    private const double MaxRunSeconds = 600;

    /// <summary>Levels of the open-ended last range its seeds are spread over.</summary>
    private const int OpenRangeSpan = 10;

    private static readonly string[] Causes = ["tower", "wall", "obstacle", "health", "stuck"];

    /// <summary>One run to play: by the autopilot, or <paramref name="Idle"/> with no input at all.</summary>
    internal readonly record struct Job(int Id, int Row, int Level, int Seed, UpgradeLevels Upgrades, bool Idle = false);

    internal readonly record struct Outcome(bool Completed, int Coins, string Cause, double Time);

    internal sealed record Row(string Levels, UpgradeLevels First, UpgradeLevels Last, double ExpectedCoins)
    {
        public int Runs;
        public int Completed;
        public long Coins;
        public double Time;
        public readonly Dictionary<string, int> Deaths = new(StringComparer.Ordinal);

        // The idle runs: all of them, and those of level 1 and of later levels apart, with how many finished.
        public int IdleRuns;
        public int IdleCompleted;
        public int IdleLevel1Runs;
        public int IdleLevel1Completed;
        public int IdleLaterCompleted;

        public double Rate => Runs == 0 ? 0 : (double)Completed / Runs;

        public double IdleRate => IdleRuns == 0 ? 0 : (double)IdleCompleted / IdleRuns;

        /// <summary>The idle runner finished level 1 in at most one run in five, and no later level at all.</summary>
        public bool IdlePasses => IdleLaterCompleted == 0 && IdleLevel1Completed <= IdleLevel1Rate * IdleLevel1Runs;

        public bool Passes => Rate >= TargetRate && IdlePasses;

        public void Add(Job job, Outcome outcome)
        {
            if (job.Idle)
            {
                IdleRuns++;
                if (job.Level == 1) IdleLevel1Runs++;
                if (!outcome.Completed) return;
                IdleCompleted++;
                if (job.Level == 1) IdleLevel1Completed++;
                else IdleLaterCompleted++;
                return;
            }
            Runs++;
            Coins += outcome.Coins;
            Time += outcome.Time;
            if (outcome.Completed) Completed++;
            else Deaths[outcome.Cause] = Deaths.GetValueOrDefault(outcome.Cause) + 1;
        }
    }

    /// <summary>
    /// The rows and the runs of a balance report over <paramref name="seeds"/> seeds per row; with
    /// <paramref name="only"/>, just the range holding that level (and level 1 with no upgrades when it is that range).
    /// </summary>
    internal static (List<Row> rows, List<Job> jobs) Plan(IReadOnlyList<LevelConfiguration> levels, int seeds, int? only = null)
    {
        var rows = new List<Row>();
        var jobs = new List<Job>();
        void Add(string label, int first, int span, Func<int, UpgradeLevels> upgrades, LevelConfiguration record)
        {
            int row = rows.Count;
            rows.Add(new Row(label, upgrades(first), upgrades(first + span - 1), UpgradeModel.ExpectedCoinsPlaced(record)));
            for (int i = 0; i < seeds; i++)
            {
                int level = first + i % span;
                jobs.Add(new Job(jobs.Count, row, level, 1 + i, upgrades(level)));
                jobs.Add(new Job(jobs.Count, row, level, 1 + i, upgrades(level), Idle: true));
            }
        }

        bool Wanted(LevelConfiguration record) => only is not int level || record.Covers(level);
        if (levels.Count > 0 && levels[0].Covers(1) && Wanted(levels[0])) Add("1, no upgrades", 1, 1, _ => UpgradeLevels.None, levels[0]);
        for (int r = 0; r < levels.Count; r++)
        {
            var record = levels[r];
            if (!Wanted(record)) continue;
            bool open = record.MaxLevel == int.MaxValue;
            int span = open ? OpenRangeSpan : (int)Math.Min(record.MaxLevel - (long)record.MinLevel, int.MaxValue);
            string label = open ? $"{record.MinLevel}+" : span == 1 ? $"{record.MinLevel}" : $"{record.MinLevel}-{record.MaxLevel - 1}";
            Add(label, record.MinLevel, Math.Max(1, span), level => UpgradeModel.At(levels, level), record);
        }
        return (rows, jobs);
    }

    /// <summary>The whole report: plans the runs, hands them to the workers, shows the progress and prints the table.</summary>
    public static int Run(LaunchOptions options, TextWriter output, TextWriter errors)
    {
        IReadOnlyList<LevelConfiguration> levels;
        try { levels = LevelListLoader.LoadShipped(MusicClips.Find); }
        catch (ContentException e)
        {
            errors.WriteLine($"tarnwick: {e.Message}");
            return ExitCodes.BadContent;
        }
        int seeds = options.BalanceSeeds ?? DefaultSeeds;
        var (rows, jobs) = Plan(levels, seeds, options.Level);
        if (jobs.Count == 0)
        {
            errors.WriteLine($"tarnwick: no level range holds level {options.Level}");
            return ExitCodes.BadContent;
        }
        int workers = Math.Clamp(Environment.ProcessorCount - 1, 1, 64);
        if (workers > jobs.Count) workers = jobs.Count;

        var started = Stopwatch.StartNew();
        var progress = new ProgressBar(errors, jobs.Count);
        var failures = new List<string>();
        var outcomes = RunWorkers(jobs, workers, options.Verbose, progress, failures);
        progress.Done();
        if (outcomes == null)
        {
            foreach (string f in failures) errors.WriteLine($"tarnwick: {f}");
            return ExitCodes.Failure;
        }
        for (int i = 0; i < jobs.Count; i++) rows[jobs[i].Row].Add(jobs[i], outcomes[i]);
        output.Write(Table(rows, seeds, started.Elapsed));
        foreach (string f in failures) errors.WriteLine($"tarnwick: {f}");
        return ExitCodes.Ok;
    }

    /// <summary>The report as a Markdown table, with a line on how it was made.</summary>
    internal static string Table(List<Row> rows, int seeds, TimeSpan took)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.AppendLine(inv, $"Balance: {seeds} seeds per row, autopilot, upgrades by the model (rate/power/range/health at the row's first and last level); " +
            $"the same seeds idle (no input); {took.TotalSeconds:0} s.");
        sb.AppendLine();
        sb.AppendLine("| Levels | Upgrades | Runs | Completed | Idle | Mean coins | Coins placed | Mean time | Died: tower | wall | obstacle | health | stuck | Pass |");
        sb.AppendLine("|---|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---|");
        foreach (var r in rows)
        {
            string up = r.First == r.Last ? Short(r.First) : $"{Short(r.First)} .. {Short(r.Last)}";
            sb.Append(inv, $"| {r.Levels} | {up} | {r.Runs} | {100 * r.Rate:0} % | {100 * r.IdleRate:0} % | {(r.Runs == 0 ? 0 : (double)r.Coins / r.Runs):0.0} | {r.ExpectedCoins:0} | {(r.Runs == 0 ? 0 : r.Time / r.Runs):0} s |");
            foreach (string c in Causes) sb.Append(inv, $" {r.Deaths.GetValueOrDefault(c)} |");
            sb.AppendLine(r.Passes ? " yes |" : " **no** |");
        }
        return sb.ToString();
    }

    private static string Short(UpgradeLevels u) => $"{u.FireRate}/{u.FirePower}/{u.FireDistance}/{u.Health}";

    /// <summary>Runs the jobs on <paramref name="count"/> worker processes; null when a worker failed (the reasons in <paramref name="failures"/>).</summary>
    private static Outcome[]? RunWorkers(List<Job> jobs, int count, bool verbose, ProgressBar progress, List<string> failures)
    {
        var results = new Outcome[jobs.Count];
        var answers = new System.Collections.Concurrent.BlockingCollection<(int worker, string? line)>();
        var processes = new List<Process>();
        var stderrLines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        int next = 0, done = 0;
        try
        {
            for (int w = 0; w < count; w++)
            {
                var p = StartWorker(verbose);
                if (p == null)
                {
                    failures.Add("could not start a balance worker process");
                    return null;
                }
                processes.Add(p);
                int index = w;
                p.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) stderrLines.Enqueue(line); };
                p.BeginErrorReadLine();
                var reader = new Thread(() =>
                {
                    string? line;
                    while ((line = p.StandardOutput.ReadLine()) != null) answers.Add((index, line));
                    answers.Add((index, null));
                }) { IsBackground = true, Name = "balance-worker-" + w };
                reader.Start();
            }
            // Two jobs in hand per worker, so none waits for the next while the parent reads.
            for (int round = 0; round < 2; round++)
            {
                for (int w = 0; w < processes.Count && next < jobs.Count; w++) Send(processes[w], jobs[next++]);
            }
            int alive = processes.Count;
            while (done < jobs.Count)
            {
                var (worker, line) = answers.Take();
                if (line == null)
                {
                    alive--;
                    if (done < jobs.Count)
                    {
                        failures.Add($"a balance worker stopped before its runs were done (exit {Exit(processes[worker])})");
                        while (stderrLines.TryDequeue(out string? l)) failures.Add(l);
                        return null;
                    }
                    continue;
                }
                if (!TryParseAnswer(line, out int id, out var outcome))
                {
                    if (line.Length > 0) failures.Add($"balance worker said: {line}");
                    continue;
                }
                results[id] = outcome;
                done++;
                progress.Step(done);
                if (next < jobs.Count) Send(processes[worker], jobs[next++]);
            }
        }
        finally
        {
            foreach (var p in processes)
            {
                try { p.StandardInput.Close(); } catch (IOException) { } catch (InvalidOperationException) { }
            }
            foreach (var p in processes)
            {
                try
                {
                    if (!p.WaitForExit(5000)) p.Kill();
                }
                catch (InvalidOperationException) { }
                p.Dispose();
            }
        }
        // The workers' own warnings, once each, after the bar.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (stderrLines.TryDequeue(out string? l))
        {
            if (seen.Add(l) && seen.Count <= 20) failures.Add("worker: " + l);
        }
        return results;
    }

    private static string Exit(Process p)
    {
        try { return p.WaitForExit(2000) ? p.ExitCode.ToString(CultureInfo.InvariantCulture) : "still running"; }
        catch (InvalidOperationException) { return "unknown"; }
    }

    /// <summary>This executable again, as a worker: the apphost, or the runtime with our assembly when started through it.</summary>
    private static Process? StartWorker(bool verbose)
    {
        string? host = Environment.ProcessPath;
        if (host == null) return null;
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        if (string.Equals(Path.GetFileNameWithoutExtension(host), "dotnet", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(typeof(Balance).Assembly.Location);
        info.ArgumentList.Add("--balance-worker");
        if (verbose) info.ArgumentList.Add("--verbose");
        try { return Process.Start(info); }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    private static void Send(Process p, Job j)
    {
        var u = j.Upgrades;
        p.StandardInput.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"job {j.Id} {j.Level} {j.Seed} {u.FireRate} {u.FirePower} {u.FireDistance} {u.Health} {(j.Idle ? "idle" : "autopilot")}"));
        p.StandardInput.Flush();
    }

    internal static bool TryParseAnswer(string line, out int id, out Outcome outcome)
    {
        id = 0;
        outcome = default;
        string[] p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (p.Length != 6 || p[0] != "done") return false;
        var inv = CultureInfo.InvariantCulture;
        if (!int.TryParse(p[1], NumberStyles.None, inv, out id) || !int.TryParse(p[3], NumberStyles.None, inv, out int coins) ||
            !double.TryParse(p[5], NumberStyles.Float, inv, out double time)) return false;
        outcome = new Outcome(p[2] == "1", coins, p[4], time);
        return true;
    }

    /// <summary>
    /// A worker: reads "job ID LEVEL SEED RATE POWER RANGE HEALTH PLAYER" lines (PLAYER "autopilot" or "idle"),
    /// plays each and answers "done ID COMPLETED COINS CAUSE SECONDS" until its input ends.
    /// </summary>
    public static int Work(TextReader input, TextWriter output, TextWriter errors)
    {
        string? line;
        var inv = CultureInfo.InvariantCulture;
        var n = new int[7];
        while ((line = input.ReadLine()) != null)
        {
            string[] p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (p.Length == 0) continue;
            bool ok = p.Length == 9 && p[0] == "job" && p[8] is "autopilot" or "idle";
            for (int i = 0; ok && i < 7; i++) ok = int.TryParse(p[i + 1], NumberStyles.AllowLeadingSign, inv, out n[i]);
            if (!ok || n[1] < 1 || n[1] > LaunchOptions.MaxLevel)
            {
                errors.WriteLine($"tarnwick: not a balance job: '{line}'");
                return ExitCodes.BadArguments;
            }
            var outcome = Play(n[1], n[2], new UpgradeLevels(n[3], n[4], n[5], n[6]), errors, autopilot: p[8] == "autopilot");
            output.WriteLine(string.Create(inv, $"done {n[0]} {(outcome.Completed ? 1 : 0)} {outcome.Coins} {outcome.Cause} {outcome.Time:0.###}"));
            output.Flush();
        }
        return ExitCodes.Ok;
    }

    /// <summary>One run: the simulator with the autopilot (or no input at all), on a fresh saved state holding <paramref name="upgrades"/>.</summary>
    internal static Outcome Play(int level, int seed, UpgradeLevels upgrades, TextWriter errors, bool autopilot = true)
    {
        var options = new LaunchOptions
        {
            Mode = LaunchMode.Simulate,
            Level = level,
            Seed = seed,
            SimulateSeconds = (float)MaxRunSeconds,
            Autopilot = autopilot,
        };
        string cause = "stuck";
        var summary = new StringWriter(CultureInfo.InvariantCulture);
        int code = Simulator.Run(options, seed, summary, errors,
            register: (engine, gameOptions) =>
            {
                string first = GameEntry.Register(engine, gameOptions);
                Settings.SetInt(PrefsKeys.PPK_FIRE_RATE_LEVEL, upgrades.FireRate);
                Settings.SetInt(PrefsKeys.PPK_FIRE_POWER_LEVEL, upgrades.FirePower);
                Settings.SetInt(PrefsKeys.PPK_FIRE_DISTANCE_LEVEL, upgrades.FireDistance);
                Settings.SetInt(PrefsKeys.PPK_PLAYER_HEALTH_LEVEL, upgrades.Health);
                return first;
            },
            watch: e => { if (e.Name == "died" && e.Value1.String is string c) cause = c; });
        if (code != ExitCodes.Ok) return new Outcome(false, 0, "error", 0);
        using var json = JsonDocument.Parse(summary.ToString());
        var root = json.RootElement;
        bool completed = root.GetProperty("result").GetString() == "completed";
        if (!completed && root.GetProperty("result").GetString() != "died") cause = "stuck";
        return new Outcome(completed, root.GetProperty("coins").GetInt32(), completed ? "none" : cause, root.GetProperty("time").GetDouble());
    }

    /// <summary>A bar on stderr redrawn in place at a terminal; elsewhere (a log file) a line every tenth of the way.</summary>
    private sealed class ProgressBar(TextWriter errors, int total)
    {
        private const int Width = 30;
        private readonly bool terminal = ReferenceEquals(errors, Console.Error) && !Console.IsErrorRedirected;
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private int lastTenth = -1;

        public void Step(int done)
        {
            if (terminal)
            {
                int filled = total == 0 ? Width : done * Width / total;
                errors.Write($"\r  [{new string('#', filled)}{new string('.', Width - filled)}] {done}/{total} runs, {clock.Elapsed:m\\:ss}");
                errors.Flush();
                return;
            }
            int tenth = total == 0 ? 10 : done * 10 / total;
            if (tenth == lastTenth) return;
            lastTenth = tenth;
            errors.WriteLine($"balance: {done}/{total} runs, {clock.Elapsed:m\\:ss}");
        }

        public void Done()
        {
            if (terminal) errors.WriteLine();
        }
    }
}
