/*
 * Keeps accounts, refresh tokens, documents and usage events in one SQLite file. Open is the way
 * to get an instance: it checks the file and creates the tables before it returns the store. Each
 * operation then uses its own short-lived pooled connection. Reads take no lock, while the
 * operations that change data hold _writeGate, so that their read-then-write steps cannot
 * interleave within one store. The gate is not re-entrant: code that holds it must not call
 * another method that takes it.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace MathRace.Services.Backend;

/// <summary>
/// A snapshot of one accounts row; later changes in the database do not show in it. Email holds the
/// normalised form.
/// </summary>
public sealed record Account(string Uid, string Email, string Nickname, string Lang, bool EmailVerified, string PasswordHash);

/// <summary>Accounts, refresh tokens, documents and usage events in SQLite ("backend.db" in the data folder).</summary>
public sealed class BackendStore
{
    public const string FileName = "backend.db";
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly TimeProvider _clock;
    /// <summary>
    /// Guarded by _writeGate and held in memory only, so it starts from zero with each new store.
    /// </summary>
    private long _eventsSincePrune;

    private BackendStore(string path, TimeProvider clock)
    {
        Path = path;
        _clock = clock;
        // The timeout, in seconds, is how long a command keeps retrying while another connection
        // holds the database lock.
        _connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 30 }.ToString();
    }

    public string Path { get; }

    /// <summary>
    /// Opens the database, creating it when absent. A damaged file is renamed aside (never deleted) and a new
    /// one started, with an error log line.
    /// </summary>
    public static BackendStore Open(string dataDir, TimeProvider clock, ILogger log)
    {
        var path = System.IO.Path.Combine(dataDir, FileName);
        var store = new BackendStore(path, clock);
        try
        {
            store.Initialise();
            return store;
        }
        catch (SqliteException e)
        {
            // Pooled connections keep the old file open, which can block the move and would let
            // later calls reuse the damaged database.
            SqliteConnection.ClearAllPools();
            var aside = $"{path}.damaged-{clock.GetUtcNow():yyyyMMdd-HHmmss}";
            // The -wal and -shm files belong to the main file. Left behind, they would sit beside
            // a new database they do not match.
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
            log.LogError("Backend database {Path} is damaged (SQLite error {Code}); moved it to {Aside} and started a new one.", path, e.SqliteErrorCode, aside);
            // This second attempt is outside the try, so a failure here goes to the caller.
            store.Initialise();
            return store;
        }
    }

    private void Initialise()
    {
        using var c = Connect();
        using (var check = c.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check;";
            var result = check.ExecuteScalar() as string;
            // quick_check answers "ok" for a sound file and otherwise describes a problem. Error
            // 11 is SQLite's code for a corrupt database; throwing it leads into the recovery in
            // Open.
            if (result != "ok") throw new SqliteException($"quick_check: {result}", 11);
        }
        // The statements run at each start and leave existing tables as they are, so changing a
        // column here does not change a database already on disk. Several inserts below give
        // values by position and depend on this column order.
        Exec(c, """
            PRAGMA journal_mode=WAL;
            CREATE TABLE IF NOT EXISTS accounts(
              uid TEXT PRIMARY KEY, email TEXT NOT NULL UNIQUE, nickname TEXT NOT NULL, lang TEXT NOT NULL,
              email_verified INTEGER NOT NULL, password_hash TEXT NOT NULL, created_ms INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS refresh_tokens(
              token_hash BLOB PRIMARY KEY, uid TEXT NOT NULL, expires_ms INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS refresh_tokens_uid ON refresh_tokens(uid);
            CREATE TABLE IF NOT EXISTS documents(
              path TEXT PRIMARY KEY, uid TEXT NOT NULL, json TEXT NOT NULL, updated_ms INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS events(
              id INTEGER PRIMARY KEY AUTOINCREMENT, received_ms INTEGER NOT NULL, client_id TEXT NOT NULL,
              claimed_user TEXT, event TEXT NOT NULL, params TEXT NOT NULL);
            """);
    }

    /// <summary>
    /// The caller must dispose of the connection, which returns it to the pool.
    /// </summary>
    private SqliteConnection Connect()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return c;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Values are bound as parameters and never joined into the SQL. A null must become DBNull,
    /// because the provider rejects a parameter without a value.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection c, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    public static string NormaliseEmail(string email) => email.Trim().ToLowerInvariant();

    /// <summary>Creates an account and seeds its profile document. Null when the e-mail is taken.</summary>
    public async Task<Account?> CreateAccountAsync(string email, string nickname, string passwordHash, string lang, bool emailVerified)
    {
        email = NormaliseEmail(email);
        // 14 random bytes give 28 lowercase hex digits, which also fit the segment pattern that
        // BackendApi applies to document paths.
        var uid = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(14));
        await _writeGate.WaitAsync();
        try
        {
            using var c = Connect();
            // The transaction takes SQLite's write lock at once, so the check and the inserts also
            // hold together against another process. Returning early disposes of it without a
            // commit, which rolls it back.
            using var tx = c.BeginTransaction();
            using (var exists = Command(c, "SELECT 1 FROM accounts WHERE email=$e", ("$e", email)))
            {
                exists.Transaction = tx;
                if (exists.ExecuteScalar() is not null) return null;
            }
            using (var insert = Command(c, "INSERT INTO accounts VALUES($u,$e,$n,$l,$v,$p,$t)",
                       ("$u", uid), ("$e", email), ("$n", nickname), ("$l", lang), ("$v", emailVerified ? 1 : 0), ("$p", passwordHash), ("$t", NowMs)))
            {
                insert.Transaction = tx;
                insert.ExecuteNonQuery();
            }
            var profile = new JsonObject
            {
                ["id"] = uid, ["nickname"] = nickname, ["email"] = email, ["photo_url"] = "", ["type"] = "student",
                ["province"] = "", ["country"] = "", ["lang"] = lang,
            };
            // The path has the form that BackendApi.Authorise builds for a profile. This row
            // counts towards the account's document limit: a limit of 10 leaves room for 9 more.
            using (var doc = Command(c, "INSERT INTO documents VALUES($p,$u,$j,$t)",
                       ("$p", "users/" + uid), ("$u", uid), ("$j", profile.ToJsonString()), ("$t", NowMs)))
            {
                doc.Transaction = tx;
                doc.ExecuteNonQuery();
            }
            // Both rows become visible together, so a failure in between cannot leave an account
            // without its profile.
            tx.Commit();
            return new Account(uid, email, nickname, lang, emailVerified, passwordHash);
        }
        finally { _writeGate.Release(); }
    }

    public Account? FindByEmail(string email) => FindAccount("email=$k", NormaliseEmail(email));
    public Account? FindByUid(string uid) => FindAccount("uid=$k", uid);

    /// <summary>
    /// The condition goes into the SQL as text, so it must stay a fixed string, as in the two
    /// callers above; only the key is bound as a parameter.
    /// </summary>
    private Account? FindAccount(string where, string key)
    {
        using var c = Connect();
        using var cmd = Command(c, $"SELECT uid,email,nickname,lang,email_verified,password_hash FROM accounts WHERE {where}", ("$k", key));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new Account(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4) != 0, r.GetString(5)) : null;
    }

    public async Task<bool> SetPasswordAsync(string email, string passwordHash)
    {
        await _writeGate.WaitAsync();
        try
        {
            using var c = Connect();
            // This lookup opens a second connection but does not take the gate, so it cannot
            // deadlock here.
            var account = FindByEmail(email);
            if (account is null) return false;
            using (var cmd = Command(c, "UPDATE accounts SET password_hash=$p WHERE uid=$u", ("$p", passwordHash), ("$u", account.Uid)))
                cmd.ExecuteNonQuery();
            // A new password ends every remembered session.
            using (var cmd = Command(c, "DELETE FROM refresh_tokens WHERE uid=$u", ("$u", account.Uid)))
                cmd.ExecuteNonQuery();
            return true;
        }
        finally { _writeGate.Release(); }
    }

    /// <summary>
    /// Needs no salt or slow hash, because tokens are 32 random bytes. The same token must always
    /// give the same hash, since rows are found by it.
    /// </summary>
    private static byte[] TokenHash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>Issues a new refresh token (stored only as its hash).</summary>
    public async Task<string> IssueRefreshTokenAsync(string uid, TimeSpan lifetime)
    {
        // 32 bytes give 44 Base64 characters with one "=" at the end; trimming leaves 43, and the
        // replacements make them fit for use in a URL.
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        await _writeGate.WaitAsync();
        try
        {
            using var c = Connect();
            using var cmd = Command(c, "INSERT INTO refresh_tokens VALUES($h,$u,$x)",
                ("$h", TokenHash(token)), ("$u", uid), ("$x", NowMs + (long)lifetime.TotalMilliseconds));
            cmd.ExecuteNonQuery();
            return token;
        }
        finally { _writeGate.Release(); }
    }

    /// <summary>Spends a refresh token: its uid when it was valid (it is deleted either way once expired).</summary>
    public async Task<string?> RedeemRefreshTokenAsync(string token)
    {
        // Lookup and deletion run under one gate, so two simultaneous calls with the same token
        // cannot both succeed.
        var hash = TokenHash(token);
        await _writeGate.WaitAsync();
        try
        {
            using var c = Connect();
            string? uid = null;
            long expires = 0;
            using (var find = Command(c, "SELECT uid,expires_ms FROM refresh_tokens WHERE token_hash=$h", ("$h", hash)))
            using (var r = find.ExecuteReader())
                if (r.Read()) (uid, expires) = (r.GetString(0), r.GetInt64(1));
            if (uid is null) return null;
            // Also clears the expired tokens of all accounts, which keeps the table from filling
            // up with them.
            using (var del = Command(c, "DELETE FROM refresh_tokens WHERE token_hash=$h OR expires_ms<=$n", ("$h", hash), ("$n", NowMs)))
                del.ExecuteNonQuery();
            // A token that expires exactly now is refused, in line with the "<=" of the deletion.
            return expires > NowMs ? uid : null;
        }
        finally { _writeGate.Release(); }
    }

    public JsonObject? ReadDocument(string path)
    {
        using var c = Connect();
        return ReadDocument(c, path);
    }

    private static JsonObject? ReadDocument(SqliteConnection c, string path)
    {
        using var cmd = Command(c, "SELECT json FROM documents WHERE path=$p", ("$p", path));
        // Stored text that is not a JSON object gives null, the same as a missing row.
        return cmd.ExecuteScalar() is string json ? JsonNode.Parse(json) as JsonObject : null;
    }

    /// <summary>
    /// Merges (or replaces) a document: fields sent as null are removed. Returns false when the result would be
    /// larger than <paramref name="maxBytes"/>, or when it would be a new document beyond <paramref name="maxDocuments"/>
    /// for the account.
    /// </summary>
    public async Task<bool> WriteDocumentAsync(string path, string uid, JsonObject data, bool merge, int maxBytes, int maxDocuments)
    {
        await _writeGate.WaitAsync();
        try
        {
            using var c = Connect();
            // Read even when the document is to be replaced, because the count limit applies only
            // to new paths.
            var existing = ReadDocument(c, path);
            if (existing is null)
            {
                using var count = Command(c, "SELECT COUNT(*) FROM documents WHERE uid=$u", ("$u", uid));
                // With a limit of 10 and 10 stored, a new path is refused, while an existing one
                // can still be updated.
                if ((long)count.ExecuteScalar()! >= maxDocuments) return false;
            }
            // The merge covers top-level keys only: {"a":1,"b":{"x":1}} merged with
            // {"a":null,"b":{"y":2}} gives {"b":{"y":2}}.
            var doc = (merge ? existing : null) ?? new JsonObject();
            foreach (var (key, value) in data)
            {
                if (value is null) doc.Remove(key);
                else doc[key] = value.DeepClone();
            }
            var json = doc.ToJsonString(Hosting.ServiceJson.Options);
            // The limit applies to the merged result in bytes, so a small change to a large
            // document can be refused; the stored version then stays as it was.
            if (Encoding.UTF8.GetByteCount(json) > maxBytes) return false;
            // On an existing path only the JSON and the time change; the row keeps its owner.
            using var cmd = Command(c, "INSERT INTO documents VALUES($p,$u,$j,$t) ON CONFLICT(path) DO UPDATE SET json=excluded.json, updated_ms=excluded.updated_ms",
                ("$p", path), ("$u", uid), ("$j", json), ("$t", NowMs));
            cmd.ExecuteNonQuery();
            return true;
        }
        finally { _writeGate.Release(); }
    }

    public async Task StoreEventAsync(string clientId, string? claimedUser, string name, string paramsJson, int maxStored)
    {
        await _writeGate.WaitAsync();
        try
        {
            using var c = Connect();
            using (var cmd = Command(c, "INSERT INTO events(received_ms,client_id,claimed_user,event,params) VALUES($t,$c,$u,$e,$p)",
                       ("$t", NowMs), ("$c", clientId), ("$u", claimedUser), ("$e", name), ("$p", paramsJson)))
                cmd.ExecuteNonQuery();
            // Pruning runs once per 1000 stored events, so the table can grow past maxStored in
            // between.
            if (++_eventsSincePrune >= 1000)
            {
                _eventsSincePrune = 0;
                // With a highest id of 12000 and a maximum of 5000, ids up to 7000 go and 7001 to
                // 12000 stay.
                using var prune = Command(c, "DELETE FROM events WHERE id <= (SELECT MAX(id) FROM events) - $m", ("$m", maxStored));
                prune.ExecuteNonQuery();
            }
        }
        finally { _writeGate.Release(); }
    }

    /// <summary>
    /// Counts the rows held now, not the events ever received, because pruning removes old ones.
    /// </summary>
    public long CountEvents()
    {
        using var c = Connect();
        using var cmd = Command(c, "SELECT COUNT(*) FROM events");
        return (long)cmd.ExecuteScalar()!;
    }
}
