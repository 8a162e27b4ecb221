using System.Globalization;
using System.Data;
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Orrinet.GameServer;

/// <summary>
/// The server's state. Everything goes through ADO.NET's <see cref="DbConnection"/> with parameters and
/// portable SQL, so another database can take SQLite's place by changing the connection factory and the
/// schema text. Writes are serialised in this process; each wallet change runs in one transaction.
/// </summary>
internal sealed class GameStore(Func<DbConnection> connect, Func<long> clock, int passwordIterations = GameServerOptions.DefaultPasswordIterations)
{
    /// <summary>The eight counters of a wallet, in the order the client lists them.</summary>
    public static readonly string[] CurrencyKeys =
        ["bomb_count", "teleport_count", "ufo_count", "hammer_count", "coin_count", "fish_count", "energy_count", "cookie_count"];

    /// <summary>The cats the server knows, as the content names them.</summary>
    public static readonly string[] SeedCats = ["cat_saddy", "cat_felix", "cat_kitty"];

    private readonly SemaphoreSlim writeGate = new(1, 1);

    public long Now => clock();

    public static Func<DbConnection> SqliteFactory(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string cs = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 10 }.ToString();
        return () => new SqliteConnection(cs);
    }

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS users (
            id INTEGER PRIMARY KEY, kind TEXT NOT NULL, social_id TEXT, login TEXT, password_hash TEXT,
            profile TEXT NOT NULL, details TEXT NOT NULL, progress TEXT NOT NULL, friends TEXT NOT NULL,
            created INTEGER NOT NULL);
        CREATE UNIQUE INDEX IF NOT EXISTS users_social ON users(kind, social_id);
        CREATE UNIQUE INDEX IF NOT EXISTS users_login ON users(login);
        CREATE TABLE IF NOT EXISTS tokens (token_hash TEXT PRIMARY KEY, user_id INTEGER NOT NULL, created INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS wallets (
            user_id INTEGER PRIMARY KEY, bomb_count INTEGER NOT NULL, teleport_count INTEGER NOT NULL,
            ufo_count INTEGER NOT NULL, hammer_count INTEGER NOT NULL, coin_count INTEGER NOT NULL,
            fish_count INTEGER NOT NULL, energy_count INTEGER NOT NULL, cookie_count INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS applied_requests (
            user_id INTEGER NOT NULL, request_id TEXT NOT NULL, reply TEXT NOT NULL, created INTEGER NOT NULL,
            PRIMARY KEY (user_id, request_id));
        CREATE TABLE IF NOT EXISTS stats (user_id INTEGER NOT NULL, type TEXT NOT NULL, progress TEXT NOT NULL, PRIMARY KEY (user_id, type));
        CREATE TABLE IF NOT EXISTS settings (name TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS cats (id INTEGER PRIMARY KEY, uuid TEXT NOT NULL UNIQUE);
        CREATE TABLE IF NOT EXISTS user_cats (user_id INTEGER NOT NULL, cat_id INTEGER NOT NULL, PRIMARY KEY (user_id, cat_id));
        CREATE TABLE IF NOT EXISTS cat_tokens (token_hash TEXT PRIMARY KEY, user_id INTEGER NOT NULL, cat_id INTEGER NOT NULL, used INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS gifts (
            id INTEGER PRIMARY KEY, from_user INTEGER NOT NULL, social TEXT NOT NULL, to_social TEXT NOT NULL,
            type TEXT NOT NULL, other TEXT NOT NULL, text TEXT NOT NULL, confirmed INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS challenges (uuid TEXT PRIMARY KEY, package TEXT NOT NULL, start INTEGER NOT NULL, finish INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS participants (uuid TEXT NOT NULL, user_id INTEGER NOT NULL, PRIMARY KEY (uuid, user_id));
        CREATE TABLE IF NOT EXISTS scores (uuid TEXT NOT NULL, user_id INTEGER NOT NULL, cat_id INTEGER NOT NULL, score INTEGER NOT NULL, PRIMARY KEY (uuid, user_id, cat_id));
        CREATE TABLE IF NOT EXISTS reward_tiers (
            uuid TEXT NOT NULL, position_max INTEGER NOT NULL, cat_id INTEGER, bomb_count INTEGER NOT NULL,
            teleport_count INTEGER NOT NULL, ufo_count INTEGER NOT NULL, hammer_count INTEGER NOT NULL,
            coin_count INTEGER NOT NULL, fish_count INTEGER NOT NULL, energy_count INTEGER NOT NULL,
            cookie_count INTEGER NOT NULL, PRIMARY KEY (uuid, position_max));
        CREATE TABLE IF NOT EXISTS claims (uuid TEXT NOT NULL, user_id INTEGER NOT NULL, reply TEXT NOT NULL, PRIMARY KEY (uuid, user_id));
        """;

    public void CreateSchema()
    {
        using var c = Open();
        if (c is SqliteConnection) Exec(c, null, "PRAGMA journal_mode=WAL;");
        foreach (string statement in Schema.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            Exec(c, null, statement);
    }

    /// <summary>The shared data a fresh database needs: the version setting, the cat catalogue and a running challenge.</summary>
    public void Seed()
    {
        using var c = Open();
        using var t = c.BeginTransaction();
        Exec(c, t, "INSERT INTO settings(name, value) VALUES ('current_version', '1') ON CONFLICT(name) DO NOTHING");
        for (int i = 0; i < SeedCats.Length; i++)
            Exec(c, t, "INSERT INTO cats(id, uuid) VALUES (@id, @uuid) ON CONFLICT(uuid) DO NOTHING", ("id", i + 1), ("uuid", SeedCats[i]));
        if (Convert.ToInt64(Scalar(c, t, "SELECT COUNT(*) FROM challenges"), CultureInfo.InvariantCulture) == 0)
        {
            string uuid = Guid.NewGuid().ToString();
            long now = Now;
            AddChallenge(c, t, uuid, "fatcat_02", now - 3600, now + 7 * 86400);
        }
        t.Commit();
    }

    public static void AddChallenge(DbConnection c, DbTransaction? t, string uuid, string package, long start, long finish)
    {
        Exec(c, t, "INSERT INTO challenges(uuid, package, start, finish) VALUES (@u, @p, @s, @f)", ("u", uuid), ("p", package), ("s", start), ("f", finish));
        // Best tier first: the winner takes a cat and coins, the next nine coins, everyone else a booster.
        (int Max, int? Cat, int Coins, int Bombs)[] tiers = [(1, 2, 500, 3), (10, null, 200, 2), (1000000, null, 50, 1)];
        foreach (var (max, cat, coins, bombs) in tiers)
            Exec(c, t, """
                INSERT INTO reward_tiers(uuid, position_max, cat_id, bomb_count, teleport_count, ufo_count, hammer_count,
                    coin_count, fish_count, energy_count, cookie_count) VALUES (@u, @m, @c, @b, 0, 0, 0, @coins, 0, 10, 0)
                """, ("u", uuid), ("m", max), ("c", cat), ("b", bombs), ("coins", coins));
    }

    // ---------------- connections and commands ----------------

    public DbConnection Open()
    {
        var c = connect();
        c.Open();
        return c;
    }

    /// <summary>Runs one write under the process's write gate, in a transaction committed when it returns.</summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work)
    {
        await writeGate.WaitAsync();
        try
        {
            using var c = Open();
            using var t = c.BeginTransaction(IsolationLevel.Serializable);
            var result = work(c, t);
            t.Commit();
            return result;
        }
        finally { writeGate.Release(); }
    }

    public static DbCommand Command(DbConnection c, DbTransaction? t, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static int Exec(DbConnection c, DbTransaction? t, string sql, params (string, object?)[] parameters)
    {
        using var cmd = Command(c, t, sql, parameters);
        return cmd.ExecuteNonQuery();
    }

    public static object? Scalar(DbConnection c, DbTransaction? t, string sql, params (string, object?)[] parameters)
    {
        using var cmd = Command(c, t, sql, parameters);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    public static List<object?[]> Rows(DbConnection c, DbTransaction? t, string sql, params (string, object?)[] parameters)
    {
        using var cmd = Command(c, t, sql, parameters);
        using var r = cmd.ExecuteReader();
        var rows = new List<object?[]>();
        while (r.Read())
        {
            var row = new object?[r.FieldCount];
            for (int i = 0; i < row.Length; i++) row[i] = r.IsDBNull(i) ? null : r.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    // ---------------- tokens and passwords ----------------

    /// <summary>Only a hash of a token is kept, so a copy of the database signs nobody in.</summary>
    public static string TokenHash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public string IssueToken(DbConnection c, DbTransaction t, long userId)
    {
        string token = NewToken();
        Exec(c, t, "INSERT INTO tokens(token_hash, user_id, created) VALUES (@h, @u, @n)", ("h", TokenHash(token)), ("u", userId), ("n", Now));
        return token;
    }

    /// <summary>The user a token names, or null for an unknown one.</summary>
    public long? UserOf(string token)
    {
        using var c = Open();
        var v = Scalar(c, null, "SELECT user_id FROM tokens WHERE token_hash = @h", ("h", TokenHash(token)));
        return v == null ? null : Convert.ToInt64(v, CultureInfo.InvariantCulture);
    }

    /// <summary>"rounds:salt:hash"; the rounds are kept so a later change of the cost still checks old passwords.</summary>
    public string HashPassword(string password)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(16);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, passwordIterations, HashAlgorithmName.SHA256, 32);
        return $"{passwordIterations.ToString(CultureInfo.InvariantCulture)}:{Convert.ToHexString(salt)}:{Convert.ToHexString(hash)}";
    }

    public static bool PasswordMatches(string password, string stored)
    {
        var parts = stored.Split(':');
        // Hashes from before the cost was kept have two parts and the old fixed cost.
        if (parts.Length == 2) parts = [LegacyIterations.ToString(CultureInfo.InvariantCulture), parts[0], parts[1]];
        if (parts.Length != 3 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int rounds) || rounds is < 1 or > 10_000_000) return false;
        byte[] salt = Convert.FromHexString(parts[1]);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, rounds, HashAlgorithmName.SHA256, 32);
        return CryptographicOperations.FixedTimeEquals(hash, Convert.FromHexString(parts[2]));
    }

    private const int LegacyIterations = 60000;

    // ---------------- users ----------------

    public long CreateUser(DbConnection c, DbTransaction t, string kind, string? socialId, string? login, string? passwordHash)
    {
        long id = Convert.ToInt64(Scalar(c, t, """
            INSERT INTO users(kind, social_id, login, password_hash, profile, details, progress, friends, created)
            VALUES (@k, @s, @l, @p, '{}', @d, '[]', '[]', @n) RETURNING id
            """, ("k", kind), ("s", socialId), ("l", login), ("p", passwordHash),
            ("d", """{"first_cat":"null","type":"regular","other":{}}"""), ("n", Now)), CultureInfo.InvariantCulture);
        Exec(c, t, "INSERT INTO wallets(user_id, bomb_count, teleport_count, ufo_count, hammer_count, coin_count, fish_count, energy_count, cookie_count) VALUES (@u, 0, 0, 0, 0, 0, 0, 0, 0)", ("u", id));
        return id;
    }

    public long[] Wallet(DbConnection c, DbTransaction? t, long userId)
    {
        var rows = Rows(c, t, $"SELECT {string.Join(", ", CurrencyKeys)} FROM wallets WHERE user_id = @u", ("u", userId));
        return rows.Count == 0 ? new long[8] : rows[0].Select(v => Convert.ToInt64(v, CultureInfo.InvariantCulture)).ToArray();
    }

    public static void SetWallet(DbConnection c, DbTransaction t, long userId, long[] values)
    {
        var ps = new List<(string, object?)> { ("u", userId) };
        for (int i = 0; i < CurrencyKeys.Length; i++) ps.Add(("v" + i, values[i]));
        Exec(c, t, $"UPDATE wallets SET {string.Join(", ", CurrencyKeys.Select((k, i) => $"{k} = @v{i}"))} WHERE user_id = @u", [.. ps]);
    }

    /// <summary>A reply stored for a request id of this user, when that request was already applied.</summary>
    public static string? AppliedReply(DbConnection c, DbTransaction t, long userId, string requestId) =>
        Scalar(c, t, "SELECT reply FROM applied_requests WHERE user_id = @u AND request_id = @r", ("u", userId), ("r", requestId)) as string;

    public void RememberReply(DbConnection c, DbTransaction t, long userId, string requestId, string reply) =>
        Exec(c, t, "INSERT INTO applied_requests(user_id, request_id, reply, created) VALUES (@u, @r, @p, @n)", ("u", userId), ("r", requestId), ("p", reply), ("n", Now));

    public string UserText(long userId, string column)
    {
        if (column is not ("profile" or "details" or "progress" or "friends")) throw new ArgumentException("no such user column", nameof(column));
        using var c = Open();
        return Scalar(c, null, $"SELECT {column} FROM users WHERE id = @u", ("u", userId)) as string ?? "";
    }

    public static void SetUserText(DbConnection c, DbTransaction t, long userId, string column, string value)
    {
        if (column is not ("profile" or "details" or "progress" or "friends")) throw new ArgumentException("no such user column", nameof(column));
        Exec(c, t, $"UPDATE users SET {column} = @v WHERE id = @u", ("v", value), ("u", userId));
    }
}
