namespace Switchback.Server.Storage;

/// <summary>Chooses the engine from the operator's database setting.</summary>
public static class GameStoreFactory
{
    /// <summary>
    /// "sqlite:PATH" or a plain file path gives SQLite; "postgres://…" style URLs are not accepted, a key-value
    /// connection string ("Host=…;Database=…") gives PostgreSQL.
    /// </summary>
    public static IGameStore Create(string? databasePath, string? connectionString)
    {
        if (!string.IsNullOrWhiteSpace(connectionString)) return new PostgresGameStore(connectionString);
        if (string.IsNullOrWhiteSpace(databasePath)) throw new ArgumentException("no database given");
        return FromSetting(databasePath);
    }

    public static IGameStore FromSetting(string setting)
    {
        if (setting.StartsWith("sqlite:", StringComparison.OrdinalIgnoreCase)) return new SqliteGameStore(setting["sqlite:".Length..]);
        if (LooksLikeConnectionString(setting)) return new PostgresGameStore(setting);
        return new SqliteGameStore(setting);
    }

    public static bool LooksLikeConnectionString(string setting) =>
        setting.Contains('=') && (setting.Contains("Host", StringComparison.OrdinalIgnoreCase) ||
                                  setting.Contains("Server", StringComparison.OrdinalIgnoreCase));
}
