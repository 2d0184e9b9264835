using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Game.Content;

/// <summary>
/// What the shipped characters keep to: saved names that never clash, figures inside the body every character
/// shares and inside the shield bubble, bullets leaving from the same distance ahead, gentle idles, and prices a
/// player who comes back meets one after another along the level curve.
/// </summary>
public sealed class ShippedCharactersTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<CharacterInforController> characters = new();

    public ShippedCharactersTests()
    {
        host.Engine.MakeCurrent();
        foreach (var t in CharacterTemplates.All()) characters.Add(t.Get<CharacterInforController>()!);
    }

    public void Dispose() => host.Dispose();

    public static TheoryData<int> Indices()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < CharacterTemplates.All().Length; i++) data.Add(i);
        return data;
    }

    [Fact]
    public void Eight_characters_the_free_runner_first_the_others_priced_rising_under_names_of_their_own()
    {
        Assert.Equal(8, characters.Count);
        Assert.Equal((CharacterTemplates.DefaultName, 0), (characters[0].CharacterName, characters[0].CharacterPrice));
        for (int i = 1; i < characters.Count; i++) Assert.True(characters[i].CharacterPrice > characters[i - 1].CharacterPrice, characters[i].CharacterName);
        Assert.Equal(characters.Count, characters.Select(c => c.CharacterName).Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(characters.Count, characters.Select(c => c.DisplayName).Distinct(StringComparer.Ordinal).Count());
        // The unlock keys live beside the game's own: none may be one of them.
        Assert.All(characters, c => Assert.False(c.CharacterName.StartsWith("TARNWICK_", StringComparison.Ordinal), c.CharacterName));
        Assert.Equal(characters.Count, characters.Select(c => c.Mesh).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Each_figure_fills_the_shared_body_without_leaving_it_and_fits_in_the_shield_bubble(int index)
    {
        var c = characters[index];
        var body = PlayerController.BodyBounds;
        var b = c.Mesh!.Bounds;
        const float tolerance = 1e-3f;
        Assert.True(b.Min.X >= body.Min.X - tolerance && b.Max.X <= body.Max.X + tolerance, $"{c.CharacterName}: {b.Min} to {b.Max}");
        Assert.True(b.Min.Z >= body.Min.Z - tolerance && b.Max.Z <= body.Max.Z + tolerance, $"{c.CharacterName}: {b.Min} to {b.Max}");
        Assert.True(b.Max.Y <= body.Max.Y + tolerance, $"{c.CharacterName} is {b.Max.Y} tall");
        Assert.Equal(0f, b.Min.Y, 3);
        // Close to the body too, so that what looks like a miss is a miss.
        Assert.True(b.Max.Y >= 1.85f, $"{c.CharacterName} is only {b.Max.Y} tall");
        Assert.True(b.Size.X >= 0.8f, $"{c.CharacterName} is only {b.Size.X} wide");

        // Every corner of the figure lies inside the bubble's faces (a convex mesh), where it shows around the runner.
        var bubble = PickupMeshes.ShieldBubble;
        var centre = new Vector3(0f, 1f, 0f);
        var positions = bubble.Positions;
        var indices = bubble.Indices;
        foreach (var p in c.Mesh.Positions)
        {
            for (int t = 0; t < indices.Length; t += 3)
            {
                Vector3 a = positions[indices[t]] + centre, e1 = positions[indices[t + 1]] + centre - a, e2 = positions[indices[t + 2]] + centre - a;
                var n = Vector3.Cross(e1, e2);
                if (n.LengthSquared() < 1e-12f) continue;
                Assert.True(Vector3.Dot(p - a, Vector3.Normalize(n)) <= 1e-4f, $"{c.CharacterName}'s point {p} pokes out of the shield bubble");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Each_fires_from_its_own_height_on_its_middle_line_as_far_ahead_as_every_other(int index)
    {
        var c = characters[index];
        var fire = c.LocalFirePosition;
        Assert.Equal(0f, fire.X);
        Assert.Equal(characters[0].LocalFirePosition.Z, fire.Z);
        Assert.InRange(fire.Y, CharacterTemplates.LowestFire, CharacterTemplates.HighestFire);
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Each_idle_is_small_and_slower_than_three_cycles_a_second(int index)
    {
        var m = characters[index].Motion;
        Assert.InRange(m.IdleRateHz, 0.2f, 3f);
        var top = new Vector3(0f, IngameMeshes.PlayerHeight, 0f);
        for (float t = 0f; t < 4f; t += 0.05f)
        {
            var moved = Vector3.Transform(top, m.IdlePose(t)) - top;
            Assert.True(moved.Length() < 0.25f, $"{characters[index].CharacterName}'s head moves {moved.Length()} at {t} s");
        }
        Assert.True(m.StrideBob >= 0f && m.StrideBob < 0.2f);
        Assert.InRange(m.StrideRoll, 0f, 12f);
    }

    /// <summary>
    /// A player who comes back every day plays three levels a day and claims the day's reward before the first;
    /// paying for the characters, in order, with the rewards alone, each comes within reach a few levels after the
    /// one before, and costs two to four of the runs of the level where it does (docs/BALANCE.md has the table).
    /// </summary>
    [Fact]
    public void Each_priced_character_comes_within_reach_of_the_daily_rewards_a_few_levels_after_the_one_before()
    {
        var rewards = DailyRewardListLoader.LoadShipped();
        var levels = LevelListLoader.LoadShipped(MusicClips.Find);
        long rewarded = 0, spent = 0;
        int level = 1, before = 1, day = 0;
        foreach (var c in characters.Skip(1))
        {
            spent += c.CharacterPrice;
            while (true)
            {
                // The day that plays this level has been claimed.
                while (day < (level + 2) / 3) rewarded += rewards[day++ % rewards.Length].CoinAmount;
                if (rewarded >= spent) break;
                level++;
            }
            Assert.True(level - before <= 15, $"{c.CharacterName} comes within reach at level {level}, {level - before} after the one before");
            var record = levels.First(r => r.Covers(level));
            double run = UpgradeModel.TakeHomeShare * UpgradeModel.ExpectedCoinsPlaced(record);
            Assert.InRange(c.CharacterPrice / run, 1.5, 4.0);
            before = level;
        }
        Assert.True(level <= 45, $"the last character comes within reach only at level {level}");
    }
}
