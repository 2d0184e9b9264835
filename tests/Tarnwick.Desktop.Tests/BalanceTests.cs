/*
 * Checks the balance report from its plan to the printed table. The plan turns level ranges into
 * rows, and into jobs that point at a row by index; a worker reads jobs as lines of text, plays
 * them and writes an answer line for each; outcomes are added to rows, which become table lines
 * with a verdict. Some tests feed a single stage by hand, two play real runs inside the test
 * process through string readers and writers, and the last one starts the executable and reads its
 * output.
 */
using Tarnwick.Desktop.Autopilot;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>The balance report: which runs it plans, how a worker plays and answers, and the table it prints.</summary>
public sealed class BalanceTests
{
    /// <summary>
    /// The order of this list matters: range r is planned as row r + 1, because row 0 is level 1
    /// without upgrades.
    /// </summary>
    private static readonly List<LevelConfiguration> Shipped = LevelListLoader.LoadShipped(MusicClips.Find);

    [Fact]
    public void Every_range_gets_its_seeds_spread_over_its_levels_with_the_upgrades_owned_there_and_level_1_also_bare()
    {
        var (rows, jobs) = Balance.Plan(Shipped, seeds: 12);

        Assert.Equal(Shipped.Count + 1, rows.Count);
        Assert.Equal("1, no upgrades", rows[0].Levels);
        // Each of the 12 seeds is played twice, piloted and idle, so a row holds 24 jobs.
        Assert.Equal(rows.Count * 12 * 2, jobs.Count);
        Assert.All(jobs.Where(j => j.Row == 0), j => Assert.Equal((1, UpgradeLevels.None), (j.Level, j.Upgrades)));
        // Every run once by the autopilot and once idle, with the same level, seed and upgrades.
        var piloted = jobs.Where(j => !j.Idle).Select(j => (j.Row, j.Level, j.Seed, j.Upgrades)).ToList();
        Assert.Equal(piloted, jobs.Where(j => j.Idle).Select(j => (j.Row, j.Level, j.Seed, j.Upgrades)));
        for (int r = 0; r < Shipped.Count; r++)
        {
            var record = Shipped[r];
            var mine = jobs.Where(j => j.Row == r + 1 && !j.Idle).ToList();
            Assert.Equal(Enumerable.Range(1, 12), mine.Select(j => j.Seed));
            Assert.All(mine, j => Assert.True(record.Covers(j.Level), $"level {j.Level} outside {record.MinLevel}..{record.MaxLevel}"));
            Assert.All(mine, j => Assert.Equal(UpgradeModel.At(Shipped, j.Level), j.Upgrades));
            // Every level of a short range is played; the open-ended last one spreads over its first ten.
            long span = record.MaxLevel == int.MaxValue ? 10 : record.MaxLevel - (long)record.MinLevel;
            // MaxLevel is exclusive: the range shown as 3-4 has a span of 2, so its 12 seeds must
            // cover 2 distinct levels. Twelve seeds can't reach more than 12 levels, hence the
            // minimum.
            Assert.Equal(Math.Min(span, 12), mine.Select(j => j.Level).Distinct().Count());
        }
        // The open-ended range stops at its tenth level: the row shown as 91+ reaches level 100
        // and no further.
        Assert.Equal(Shipped[^1].MinLevel + 9, jobs.Where(j => j.Row == Shipped.Count).Max(j => j.Level));
        Assert.Equal(jobs.Count, jobs.Select(j => j.Id).Distinct().Count());
    }

    /// <summary>
    /// Level 1 keeps its bare row as well, so 3 seeds make 2 * 3 * 2 = 12 jobs there and 6 for the
    /// other cases. Level 100,000 falls in the open-ended range.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "1, no upgrades", "1" })]
    [InlineData(2, new[] { "2" })]
    [InlineData(4, new[] { "3-4" })]
    [InlineData(100_000, new[] { "91+" })]
    public void With_a_level_only_the_range_holding_it_is_played(int level, string[] labels)
    {
        var (rows, jobs) = Balance.Plan(Shipped, seeds: 3, only: level);
        Assert.Equal(labels, rows.Select(r => r.Levels));
        Assert.Equal(2 * 3 * labels.Length, jobs.Count);
    }

    [Fact]
    public void A_range_passes_at_seventy_percent_and_the_table_counts_each_cause()
    {
        // Seven of ten sits exactly on the limit and passes; six of ten does not. Coins and time
        // are totals that the table divides by the runs: 300 coins show as 30.0 and 400 seconds as
        // 40 s.
        var pass = new Balance.Row("1-2", UpgradeLevels.None, UpgradeLevels.None, 45) { Runs = 10, Completed = 7, Coins = 300, Time = 400, IdleRuns = 10 };
        pass.Deaths["tower"] = 2;
        pass.Deaths["stuck"] = 1;
        var fail = new Balance.Row("3-4", UpgradeLevels.None, new UpgradeLevels(2, 3, 1, 4), 53) { Runs = 10, Completed = 6, Coins = 0, Time = 0, IdleRuns = 10 };
        fail.Deaths["obstacle"] = 4;

        string[] lines = Balance.Table([pass, fail], 10, TimeSpan.FromSeconds(5)).Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal("| 1-2 | 1/1/1/1 | 10 | 70 % | 0 % | 30.0 | 45 | 40 s | 2 | 0 | 0 | 0 | 1 | yes |", lines[^2]);
        Assert.Equal("| 3-4 | 1/1/1/1 .. 2/3/1/4 | 10 | 60 % | 0 % | 0.0 | 53 | 0 s | 0 | 0 | 4 | 0 | 0 | **no** |", lines[^1]);
    }

    /// <summary>
    /// Ten idle runs on each level make the shown share a part of 20, so 3 finishes give 15 %. The
    /// share alone doesn't decide: 10 % from level 1 passes, while 5 % from level 2 fails.
    /// </summary>
    public static TheoryData<int, int, int, bool> IdleCases => new()
    {
        // idle runs of level 1 that finished (of 10), idle runs of level 2 that finished (of 10), the idle share shown, pass
        { 0, 0, 0, true },
        { 2, 0, 10, true },
        { 3, 0, 15, false },
        { 0, 1, 5, false },
    };

    /// <summary>A level must not play itself: a runner given no input finishes level 1 in at most one run in five, and no later level.</summary>
    [Theory]
    [MemberData(nameof(IdleCases))]
    public void A_range_the_idle_runner_finishes_too_often_fails_however_well_the_autopilot_did(int level1, int level2, int shown, bool passes)
    {
        var row = new Balance.Row("1-2", UpgradeLevels.None, UpgradeLevels.None, 45);
        var done = new Balance.Outcome(true, 30, "none", 40);
        var died = new Balance.Outcome(false, 3, "obstacle", 8);
        // All piloted runs complete, so only the idle ones can fail the row. The 30.0 coins
        // expected below is the piloted mean; idle deaths with 3 coins would pull it down if they
        // were counted.
        for (int i = 0; i < 10; i++)
        {
            row.Add(new Balance.Job(0, 0, 1, i, UpgradeLevels.None), done);
            row.Add(new Balance.Job(0, 0, 2, i, UpgradeLevels.None), done);
            row.Add(new Balance.Job(0, 0, 1, i, UpgradeLevels.None, Idle: true), i < level1 ? done : died);
            row.Add(new Balance.Job(0, 0, 2, i, UpgradeLevels.None, Idle: true), i < level2 ? done : died);
        }

        Assert.Equal((20, 20, 1.0), (row.Runs, row.IdleRuns, row.Rate));
        Assert.Equal(passes, row.Passes);
        string line = Balance.Table([row], 20, TimeSpan.Zero).Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        Assert.StartsWith($"| 1-2 | 1/1/1/1 | 20 | 100 % | {shown} % | 30.0 |", line);
        Assert.EndsWith(passes ? " yes |" : " **no** |", line);
    }

    /// <summary>
    /// A whole answer carries the job's id, a completed flag, coins, cause and time. The refused
    /// lines lack the time, have an id that isn't a number, have negative coins, or are not answers
    /// at all.
    /// </summary>
    public static TheoryData<string, bool> Answers => new()
    {
        { "done 3 1 42 none 37.5", true },
        { "done 3 0 0 tower 12", true },
        { "done 3 1 42 none", false },
        { "done x 1 42 none 37.5", false },
        { "done 3 1 -4 none 37.5", false },
        { "warning: something", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Only_whole_answers_of_a_worker_are_taken(string line, bool taken) =>
        Assert.Equal(taken, Balance.TryParseAnswer(line, out _, out _));

    /// <summary>
    /// After the id, a job line gives level, seed, four upgrade levels and the mode. Job 9 asks for
    /// level 0, which ends the work: job 10 is well formed but gets no answer.
    /// </summary>
    [Fact]
    public void A_worker_plays_each_job_on_a_fresh_state_and_answers_it_then_refuses_a_malformed_one()
    {
        // The same job twice: the second run must meet none of the first's saved state (level, coins, upgrades).
        var input = new StringReader("job 7 1 3 1 1 1 1 autopilot\njob 8 1 3 1 1 1 1 autopilot\njob 9 0 3 1 1 1 1 autopilot\njob 10 1 3 1 1 1 1 autopilot\n");
        var output = new StringWriter();
        var errors = new StringWriter();

        int code = Balance.Work(input, output, errors);

        Assert.Equal(ExitCodes.BadArguments, code);
        Assert.Contains("not a balance job: 'job 9 0 3 1 1 1 1 autopilot'", errors.ToString());
        string[] answers = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, answers.Length);
        Assert.True(Balance.TryParseAnswer(answers[0], out int id, out var first));
        Assert.Equal(7, id);
        Assert.True(first.Completed, answers[0]);
        Assert.Equal("none", first.Cause);
        Assert.True(first.Coins > 0 && first.Time > 10, answers[0]);
        // The same job again plays the same run.
        Assert.True(Balance.TryParseAnswer(answers[1], out id, out var second));
        Assert.Equal(8, id);
        // Outcomes compare by value, so completion, coins, cause and time must all match exactly.
        Assert.Equal(first, second);
    }

    /// <summary>An idle job plays the run with no input at all: the runner goes straight down the middle until something stops it.</summary>
    [Fact]
    public void An_idle_job_plays_the_same_run_with_no_input()
    {
        var output = new StringWriter();
        // The first two jobs differ only in id and mode, so the mode accounts for the different
        // outcomes. The unknown mode of the third is refused, which leaves two answers and the
        // error code.
        int code = Balance.Work(new StringReader("job 1 1 3 1 1 1 1 autopilot\njob 2 1 3 1 1 1 1 idle\njob 3 1 3 1 1 1 1 sleepy\n"), output, new StringWriter());

        Assert.Equal(ExitCodes.BadArguments, code);
        string[] answers = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, answers.Length);
        Assert.True(Balance.TryParseAnswer(answers[0], out _, out var piloted));
        Assert.True(Balance.TryParseAnswer(answers[1], out _, out var idle));
        Assert.NotEqual(piloted, idle);
        Assert.True(piloted.Coins > idle.Coins, $"{piloted} against {idle}");
    }

    [Fact]
    public void The_executable_runs_a_range_over_worker_processes_and_prints_its_rows()
    {
        // One seed on level 1 makes two rows of two jobs, hence the four runs. Progress goes to
        // stderr, so stdout can be searched for table rows.
        var (code, stdout, stderr) = AppProcess.Run("--balance", "--level", "1", "--seeds", "1");

        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Contains("balance: 4/4 runs", stderr);
        string[] rows = stdout.Split('\n').Where(l => l.StartsWith("| 1", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, rows.Length);
        Assert.StartsWith("| 1, no upgrades | 1/1/1/1 | 1 | 100 % | 0 % |", rows[0]);
        Assert.StartsWith("| 1 | 1/1/1/1 | 1 | 100 % | 0 % |", rows[1]);
    }
}
