using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestCaseOrderer("Tarnwick.Tests.TestOrder", "Tarnwick.Tests")]
[assembly: TestCollectionOrderer("Tarnwick.Tests.TestOrder", "Tarnwick.Tests")]

namespace Tarnwick.Tests;

/// <summary>
/// Orders test classes and the cases inside them: by name as usual, or, to show that no test depends on another,
/// backwards (TARNWICK_TEST_ORDER=reverse) or shuffled (TARNWICK_TEST_ORDER=random:SEED).
/// </summary>
public sealed class TestOrder : ITestCaseOrderer, ITestCollectionOrderer
{
    public const string Variable = "TARNWICK_TEST_ORDER";

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase =>
        Order(testCases, c => c.UniqueID);

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        Order(testCollections, c => c.DisplayName);

    private static List<T> Order<T>(IEnumerable<T> items, Func<T, string> key)
    {
        var list = items.OrderBy(key, StringComparer.Ordinal).ToList();
        string? how = Environment.GetEnvironmentVariable(Variable);
        if (how == "reverse") list.Reverse();
        else if (how != null && how.StartsWith("random:", StringComparison.Ordinal) && int.TryParse(how.AsSpan(7), out int seed))
        {
            // Test tooling, not game code: the banned-API rule is for the game.
            var rng = new Random(seed ^ list.Count);
            for (int i = list.Count - 1; i > 0; i--)
            {
                int j = rng.Next(i + 1);
                (list[i], list[j]) = (list[j], list[i]);
            }
        }
        return list;
    }
}
