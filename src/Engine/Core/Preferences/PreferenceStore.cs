using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>
/// One SQLite file of typed key-value entries. Every write is its own transaction, committed with
/// a synchronous write-ahead log, so a write that has returned survives a crash of the process or
/// the machine. Not thread-safe: <see cref="PlayerPrefs"/> serialises the calls.
/// </summary>
sealed class PreferenceStore : IDisposable
{
    /// <summary>How an entry's value is kept; the number is stored beside it.</summary>
    enum Kind { String = 1, Int = 2, Float = 3 }

    readonly SqliteConnection _connection;
    readonly SqliteCommand _write, _read, _delete;

    public string FilePath { get; }

    PreferenceStore(string filePath, SqliteConnection connection)
    {
        FilePath = filePath;
        _connection = connection;
        _write = Command("INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
                         "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value",
            "$key", "$kind", "$value");
        _read = Command("SELECT kind, value FROM prefs WHERE key = $key", "$key");
        _delete = Command("DELETE FROM prefs WHERE key = $key", "$key");
    }

    /// <summary>
    /// Opens the file, creating it when missing. A file that is not a readable database is moved
    /// aside (kept, never deleted) and an empty store takes its place, so the game still starts.
    /// </summary>
    public static PreferenceStore Open(string filePath)
    {
        try
        {
            return new PreferenceStore(filePath, Connect(filePath));
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_CORRUPT)
        {
            var aside = $"{filePath}.damaged-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                if (File.Exists(filePath + suffix)) File.Move(filePath + suffix, aside + suffix);
            Debug.LogError($"The preferences file {filePath} is damaged ({e.Message}); it was moved to {aside} and the preferences start empty.");
            return new PreferenceStore(filePath, Connect(filePath));
        }
    }

    static SqliteConnection Connect(string filePath)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Close, and a reopen would not be one.
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            using var setup = connection.CreateCommand();
            setup.CommandText =
                "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; " +
                "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value NOT NULL);";
            setup.ExecuteNonQuery();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    SqliteCommand Command(string sql, params string[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters) command.Parameters.Add(new SqliteParameter { ParameterName = name });
        return command;
    }

    public void Write(string key, string value) => Write(key, Kind.String, value);
    public void Write(string key, int value) => Write(key, Kind.Int, (long)value);

    // Floats are kept as their 32-bit pattern: every value, NaN included, comes back exactly.
    public void Write(string key, float value) => Write(key, Kind.Float, (long)BitConverter.SingleToInt32Bits(value));

    void Write(string key, Kind kind, object value)
    {
        _write.Parameters["$key"].Value = key;
        _write.Parameters["$kind"].Value = (int)kind;
        _write.Parameters["$value"].Value = value;
        _write.ExecuteNonQuery();
    }

    /// <summary>The entry's value as a string, int or float; null when the key has no entry.</summary>
    public object? Read(string key)
    {
        _read.Parameters["$key"].Value = key;
        using var reader = _read.ExecuteReader();
        if (!reader.Read()) return null;
        return (Kind)reader.GetInt32(0) switch
        {
            Kind.String => reader.GetString(1),
            Kind.Int => (int)reader.GetInt64(1),
            Kind.Float => BitConverter.Int32BitsToSingle((int)reader.GetInt64(1)),
            var unknown => Unreadable(key, unknown),
        };
    }

    object? Unreadable(string key, Kind kind)
    {
        Debug.LogWarning($"The preference \"{key}\" in {FilePath} has an unknown kind {(int)kind}; it reads as absent.");
        return null;
    }

    public void Delete(string key)
    {
        _delete.Parameters["$key"].Value = key;
        _delete.ExecuteNonQuery();
    }

    public void DeleteAll() => Execute("DELETE FROM prefs");

    /// <summary>Folds the write-ahead log into the database file.</summary>
    public void Checkpoint() => Execute("PRAGMA wal_checkpoint(TRUNCATE)");

    void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        _write.Dispose();
        _read.Dispose();
        _delete.Dispose();
        _connection.Dispose();
    }
}
