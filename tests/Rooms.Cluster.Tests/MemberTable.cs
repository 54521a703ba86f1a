using System.Globalization;
using System.Text.RegularExpressions;
using Npgsql;

namespace PedalSprint.Rooms.Cluster.Tests;

/// <summary>What the cluster tests read of their nodes: the member table's statuses and the rooms a statistics line counts.</summary>
internal static partial class MemberTable
{
    // Orleans' silo statuses as its member table stores them
    public const int Active = 3;
    public const int Dead = 6;

    /// <summary>Every member's status, lowest first.</summary>
    public static async Task<List<int>> StatusesAsync(string database)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT Status FROM OrleansMembershipTable ORDER BY Status", connection);
        await using var reader = await command.ExecuteReaderAsync();
        var statuses = new List<int>();
        while (await reader.ReadAsync())
        {
            statuses.Add(reader.GetInt32(0));
        }
        return statuses;
    }

    /// <summary>The rooms a node's statistics line counts, or null for any other line.</summary>
    public static int? RoomsOf(string line) =>
        StatsLine().Match(line) is { Success: true } match ? int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) : null;

    [GeneratedRegex(@"stats: \d+ connections, (\d+) rooms")]
    private static partial Regex StatsLine();
}
