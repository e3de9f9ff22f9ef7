using System.Reflection;
using Xunit.Sdk;

namespace HexMerge.Server.Tests.Support;

/// <summary>Runs a theory against the embedded SQLite storage.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SqliteBackendAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [["sqlite"]];
}

/// <summary>
/// Runs a theory against PostgreSQL when HEXMERGE_TEST_PG holds a connection string (scripts/pg-for-tests.sh
/// starts a local one and prints it); without it these cases are reported as skipped.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PostgresBackendAttribute : DataAttribute
{
    public const string Variable = "HEXMERGE_TEST_PG";

    public PostgresBackendAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(Variable)))
            Skip = $"PostgreSQL storage tests skipped: {Variable} is not set (see scripts/pg-for-tests.sh)";
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [["postgres"]];
}
