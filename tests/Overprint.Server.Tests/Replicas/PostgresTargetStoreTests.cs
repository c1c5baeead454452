using Npgsql;
using Overprint.Server.Recognition;
using Overprint.Server.Replicas;
using Overprint.Server.Tests.Support;

namespace Overprint.Server.Tests.Replicas;

public sealed class PostgresTargetStoreTests
{
    private static TargetRecord Target(string id, string name) =>
        new(id, name, 0.21, "{}", 4, "png", 800, 1100, DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_123), DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_456));

    [SharedStoresFact]
    public async Task TheFirstServerCreatesTheSchemaAndRecordsItsVersion()
    {
        await using var database = await SharedStores.CreateDatabaseAsync();
        await using var first = new PostgresCatalogue(database.ConnectionString);
        await using var second = new PostgresCatalogue(database.ConnectionString);

        Assert.Equal(0, first.DatabaseSchemaVersion());
        first.EnsureSchema();
        second.EnsureSchema();

        Assert.Equal(PostgresCatalogue.SchemaVersion, second.DatabaseSchemaVersion());
        Assert.Empty(new PostgresTargetStore(second).All());
    }

    [SharedStoresFact]
    public async Task ASchemaNewerThanTheServerIsRefusedWithAClearMessage()
    {
        await using var database = await SharedStores.CreateDatabaseAsync();
        await using (var catalogue = new PostgresCatalogue(database.ConnectionString))
        {
            catalogue.EnsureSchema();
            await Execute(database, $"UPDATE schema_version SET version = {PostgresCatalogue.SchemaVersion + 1}");
        }

        await using var newer = new PostgresCatalogue(database.ConnectionString);
        var refusal = Assert.Throws<CatalogueSchemaException>(newer.EnsureSchema);
        Assert.Contains($"schema version {PostgresCatalogue.SchemaVersion + 1}", refusal.Message, StringComparison.Ordinal);

        // The server does not start on it either.
        var folder = Path.Combine(Path.GetTempPath(), "overprint-newer-" + Guid.NewGuid().ToString("N"));
        try
        {
            var start = await Assert.ThrowsAsync<CatalogueSchemaException>(() => RecognitionHarness.StartAsync(dataFolder: folder, shared: new(database.Address, null, Path.Combine(folder, "shared"))));
            Assert.Equal(refusal.Message, start.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SharedStoresFact]
    public async Task RowsRoundTripAndEveryChangeIsNumberedInOrder()
    {
        await using var database = await SharedStores.CreateDatabaseAsync();
        await using var catalogue = new PostgresCatalogue(database.ConnectionString);
        var store = new PostgresTargetStore(catalogue);

        Assert.True(store.Insert(Target("a", "Alpha")));
        Assert.True(store.Insert(Target("b", "Beta")));
        Assert.False(store.Insert(Target("c", "Alpha")));
        Assert.True(store.Update(Target("a", "Alpha") with { Metadata = "{\"x\":1}" }));
        Assert.False(store.Update(Target("b", "Alpha")));
        store.SetSetting("suspended", "true");
        Assert.True(store.Delete("b"));

        Assert.Equal([Target("a", "Alpha") with { Metadata = "{\"x\":1}" }], store.All());
        Assert.Null(store.Get("b"));
        Assert.Equal("true", store.GetSetting("suspended"));
        Assert.True(store.NameTaken("Alpha"));
        Assert.False(store.NameTaken("Alpha", exceptId: "a"));

        var changes = store.ChangesSince(0);
        Assert.Equal(
            [("target", "a"), ("target", "b"), ("target", "a"), ("settings", "suspended"), ("target", "b")],
            changes.Select(c => (c.Kind, c.Subject)));
        Assert.Equal(changes.Select(c => c.Number).Order(), changes.Select(c => c.Number));
        Assert.Equal(changes[^2..], store.ChangesSince(changes[^3].Number));
        Assert.Equal(changes[^1].Number, store.Snapshot().LastChange);
    }

    private static async Task Execute(SharedStores.TestDatabase database, string sql)
    {
        await using var connection = new NpgsqlConnection(database.ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
