namespace Tarnwick.Leaderboard.Tests;

/// <summary>The two storages a service instance can run on; tests take both.</summary>
public enum Storage
{
    Sqlite,
    Postgres,
}
