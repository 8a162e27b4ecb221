/*
 * Keeps accounts, tokens, wallets, cats, gifts and challenges in SQL tables. Reads open a
 * connection, run their queries and return finished values without queuing. Changes travel as
 * delegates through WriteAsync into a channel, where the single WriterLoop runs them in batches
 * and completes their tasks after the commit, so the checks and updates inside one delegate cannot
 * interleave with another's. CreateSchema must run first, then Seed, before the other calls; these
 * two and AddChallenge write on connections of their own. Dispose closes the queue and waits for
 * what is still in it.
 */
using System.Globalization;
using System.Data;
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Orrinet.GameServer;

/// <summary>
/// The server's state. Everything goes through ADO.NET's <see cref="DbConnection"/> with parameters and
/// portable SQL, so another database can take SQLite's place by changing the connection factory and the
/// schema text. Writes are serialised in this process; each runs in one transaction. Every statement the
/// server runs is in this type.
/// </summary>
internal sealed class GameStore(Func<DbConnection> connect, Func<long> clock, long tokenLifetimeSeconds = 30 * 86400) : IGameStore, IDisposable
{
    /// <summary>The eight counters of a wallet, in the order the client lists them.</summary>
    public static readonly string[] CurrencyKeys =
        ["bomb_count", "teleport_count", "ufo_count", "hammer_count", "coin_count", "fish_count", "energy_count", "cookie_count"];

    /// <summary>The cats the server knows, as the content names them.</summary>
    public static readonly string[] SeedCats = ["cat_saddy", "cat_felix", "cat_kitty"];

    /// <summary>Writes waiting for the writer, in the order they came.</summary>
    private readonly Channel<Write> writes = Channel.CreateUnbounded<Write>(new UnboundedChannelOptions { SingleReader = true });

    /// <summary>
    /// Guards the start of the writer loop, so that several first writes arriving together start
    /// one loop and the channel keeps its single reader.
    /// </summary>
    private readonly object loopGate = new();
    private Task? writerLoop;

    /// <summary>The one connection writes go through, opened at the first write; only the writer uses it.</summary>
    private DbConnection? writer;

    /// <summary>When the applied request ids and the dead tokens were last swept (epoch seconds).</summary>
    private long lastSweep = long.MinValue;

    /// <summary>A request id is answered from memory for a day; a retry later than that is a new request.</summary>
    public const long AppliedRetentionSeconds = 86400;

    /// <summary>
    /// The least time between two sweeps, in seconds, so a busy server does not run the deletes
    /// after each commit.
    /// </summary>
    private const long SweepEverySeconds = 600;

    /// <summary>
    /// Epoch seconds from the injected clock. Expiry, retention and creation times all come from
    /// it, so they stay comparable with one another.
    /// </summary>
    public long Now => clock();

    /// <summary>
    /// Resolves the path once, so a later change of the working directory does not move the
    /// database, and creates the folder, which SQLite does not do itself. Each call of the returned
    /// function gives a new, unopened connection.
    /// </summary>
    public static Func<DbConnection> SqliteFactory(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Pooling keeps the open-per-read pattern of this class cheap. The timeout is in seconds
        // and also bounds how long a command retries while another connection holds the lock.
        string cs = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 10 }.ToString();
        return () => new SqliteConnection(cs);
    }

    /// <summary>
    /// CreateSchema splits this text at semicolons, so no statement may contain one inside a
    /// literal. It runs at each start, and IF NOT EXISTS leaves an existing table as it is: a new
    /// column must also be added through AddColumn. SQLite treats nulls in a unique index as
    /// distinct, so many accounts may have no login or no social id.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS users (
            id INTEGER PRIMARY KEY, kind TEXT NOT NULL, social_id TEXT, login TEXT, password_hash TEXT,
            profile TEXT NOT NULL, details TEXT NOT NULL, progress TEXT NOT NULL, friends TEXT NOT NULL,
            created INTEGER NOT NULL);
        CREATE UNIQUE INDEX IF NOT EXISTS users_social ON users(kind, social_id);
        CREATE UNIQUE INDEX IF NOT EXISTS users_login ON users(login);
        CREATE TABLE IF NOT EXISTS tokens (token_hash TEXT PRIMARY KEY, user_id INTEGER NOT NULL, created INTEGER NOT NULL, expires INTEGER, device TEXT);
        CREATE TABLE IF NOT EXISTS wallets (
            user_id INTEGER PRIMARY KEY, bomb_count INTEGER NOT NULL, teleport_count INTEGER NOT NULL,
            ufo_count INTEGER NOT NULL, hammer_count INTEGER NOT NULL, coin_count INTEGER NOT NULL,
            fish_count INTEGER NOT NULL, energy_count INTEGER NOT NULL, cookie_count INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS applied_requests (
            user_id INTEGER NOT NULL, request_id TEXT NOT NULL, reply TEXT NOT NULL, created INTEGER NOT NULL,
            PRIMARY KEY (user_id, request_id));
        CREATE INDEX IF NOT EXISTS applied_created ON applied_requests(created);
        CREATE TABLE IF NOT EXISTS stats (user_id INTEGER NOT NULL, type TEXT NOT NULL, progress TEXT NOT NULL, PRIMARY KEY (user_id, type));
        CREATE TABLE IF NOT EXISTS settings (name TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS cats (id INTEGER PRIMARY KEY, uuid TEXT NOT NULL UNIQUE);
        CREATE TABLE IF NOT EXISTS user_cats (user_id INTEGER NOT NULL, cat_id INTEGER NOT NULL, PRIMARY KEY (user_id, cat_id));
        CREATE TABLE IF NOT EXISTS cat_tokens (token_hash TEXT PRIMARY KEY, user_id INTEGER NOT NULL, cat_id INTEGER NOT NULL, used INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS gifts (
            id INTEGER PRIMARY KEY, from_user INTEGER NOT NULL, social TEXT NOT NULL, to_social TEXT NOT NULL,
            type TEXT NOT NULL, other TEXT NOT NULL, text TEXT NOT NULL, confirmed INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS gifts_from ON gifts(from_user, confirmed);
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

    /// <summary>
    /// Can be run again on an existing database. The order matters: tables first, then the columns
    /// an older file lacks, then the values that fill them, and last the index that needs one of
    /// those columns.
    /// </summary>
    public void CreateSchema()
    {
        using var c = Open();
        // WAL lets reads go on while the writer commits. The mode is stored in the database file,
        // so the other connections need not set it again.
        if (c is SqliteConnection) Exec(c, null, "PRAGMA journal_mode=WAL;");
        foreach (string statement in Schema.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            Exec(c, null, statement);
        // Databases made before tokens expired: their tokens run out a lifetime after they were issued.
        AddColumn(c, "tokens", "expires", "INTEGER");
        AddColumn(c, "tokens", "device", "TEXT");
        // Only rows without an expiry are touched, so later starts leave them alone. A token
        // created at 1000 with a lifetime of 2592000 gets 2593000.
        Exec(c, null, "UPDATE tokens SET expires = created + @l WHERE expires IS NULL", ("l", tokenLifetimeSeconds));
        // Kept out of the schema text because a tokens table from before the device column would
        // make the statement fail there; here the column is sure to exist.
        Exec(c, null, "CREATE INDEX IF NOT EXISTS tokens_device ON tokens(user_id, device)");
    }

    /// <summary>
    /// Adds a column unless the table already has it, so it can run at each start. Table, column
    /// and type go straight into the SQL text, so pass only constants.
    /// </summary>
    private static void AddColumn(DbConnection c, string table, string column, string type)
    {
        // LIMIT 0 fetches no rows but still reports the column names. The block closes the reader
        // before the table is altered.
        using (var cmd = Command(c, null, $"SELECT * FROM {table} LIMIT 0"))
        using (var r = cmd.ExecuteReader())
            for (int i = 0; i < r.FieldCount; i++)
                if (r.GetName(i) == column) return;
        // SQLite fills existing rows with null in the new column, which is what the expiry update
        // in CreateSchema looks for.
        Exec(c, null, $"ALTER TABLE {table} ADD COLUMN {column} {type}");
    }

    /// <summary>The shared data a fresh database needs: the version setting, the cat catalogue and a running challenge.</summary>
    public void Seed()
    {
        using var c = Open();
        using var t = c.BeginTransaction();
        // The conflict clause keeps a version that was changed after the first start.
        Exec(c, t, "INSERT INTO settings(name, value) VALUES ('current_version', '1') ON CONFLICT(name) DO NOTHING");
        // Ids follow the array order from 1: cat_saddy 1, cat_felix 2, cat_kitty 3. The first
        // reward tier names a cat by such an id, so reordering the array changes the prize of a
        // fresh database.
        for (int i = 0; i < SeedCats.Length; i++)
            Exec(c, t, "INSERT INTO cats(id, uuid) VALUES (@id, @uuid) ON CONFLICT(uuid) DO NOTHING", ("id", i + 1), ("uuid", SeedCats[i]));
        // Only an empty table gets a challenge, so a restart adds no second one, even after the
        // first has ended.
        if (Convert.ToInt64(Scalar(c, t, "SELECT COUNT(*) FROM challenges"), CultureInfo.InvariantCulture) == 0)
        {
            string uuid = Guid.NewGuid().ToString();
            long now = Now;
            // Starting an hour in the past makes LatestStartedChallenge find it at once; it ends
            // seven days from now.
            InsertChallenge(c, t, uuid, "fatcat_02", now - 3600, now + 7 * 86400);
        }
        t.Commit();
    }

    /// <summary>
    /// Writes the challenge and its three reward tiers together, since a claim reads the tiers by
    /// the same uuid. Pass the transaction that is open on the connection, or null when there is
    /// none.
    /// </summary>
    private static void InsertChallenge(DbConnection c, DbTransaction? t, string uuid, string package, long start, long finish)
    {
        Exec(c, t, "INSERT INTO challenges(uuid, package, start, finish) VALUES (@u, @p, @s, @f)", ("u", uuid), ("p", package), ("s", start), ("f", finish));
        // Best tier first: the winner takes a cat and coins, the next nine coins, everyone else a booster.
        (int Max, int? Cat, int Coins, int Bombs)[] tiers = [(1, 2, 500, 3), (10, null, 200, 2), (1000000, null, 50, 1)];
        // Besides the listed coins and boosters, each tier gives 10 energy; the other counters are
        // zero. A null cat is stored as SQL NULL and means no cat prize.
        foreach (var (max, cat, coins, bombs) in tiers)
            Exec(c, t, """
                INSERT INTO reward_tiers(uuid, position_max, cat_id, bomb_count, teleport_count, ufo_count, hammer_count,
                    coin_count, fish_count, energy_count, cookie_count) VALUES (@u, @m, @c, @b, 0, 0, 0, @coins, 0, 10, 0)
                """, ("u", uuid), ("m", max), ("c", cat), ("b", bombs), ("coins", coins));
    }

    /// <summary>
    /// Works on its own connection instead of the queue, so the challenge is stored when the call
    /// returns. A uuid that already exists violates the primary key and throws.
    /// </summary>
    public void AddChallenge(string uuid, string package, long start, long finish)
    {
        using var c = Open();
        InsertChallenge(c, null, uuid, package, start, finish);
    }

    // ---------------- connections and commands ----------------

    private DbConnection Open()
    {
        // The caller owns the connection and must dispose it; with pooling that hands it back for
        // the next read.
        var c = connect();
        c.Open();
        return c;
    }

    /// <summary>One write and the task its caller waits on.</summary>
    private abstract class Write
    {
        /// <summary>
        /// Called on the writer loop inside the write's savepoint. It must throw when the work
        /// fails, because the exception is what makes the loop roll the savepoint back.
        /// </summary>
        public abstract void Run(DbConnection c, DbTransaction t);

        /// <summary>
        /// Called after the batch has been committed or has failed. The argument is the failure of
        /// the whole batch, or null when the commit went through.
        /// </summary>
        public abstract void Finish(Exception? failure);
    }

    /// <summary>
    /// Carries the work with its result type, while the untyped base lets one channel hold writes
    /// of different types. Result and error wait here between Run and Finish, since a result may
    /// not reach the caller before it is committed.
    /// </summary>
    private sealed class Write<T>(Func<DbConnection, DbTransaction, T> work) : Write
    {
        /// <summary>
        /// Without this option the callers' continuations could run inside Finish, on the writer
        /// loop, and hold up the writes behind them.
        /// </summary>
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T result = default!;
        private Exception? error;

        public Task<T> Task => done.Task;

        public override void Run(DbConnection c, DbTransaction t)
        {
            try { result = work(c, t); }
            catch (Exception e)
            {
                // Remembered for the caller and thrown on for the loop, which still has to undo
                // the savepoint.
                error = e;
                throw;
            }
        }

        public override void Finish(Exception? failure)
        {
            // The batch failure comes first: if the commit failed, a write whose own work
            // succeeded was lost too and must not report its result.
            if ((failure ?? error) is { } e) done.TrySetException(e);
            else done.TrySetResult(result);
        }
    }

    /// <summary>
    /// Queues one write for the writer, which runs writes one after another on its own connection, each in a
    /// savepoint of a transaction shared by the writes that queued up meanwhile, and answers them only once
    /// that transaction is committed. Nothing slow waits in the queue: hashing, parsing and answering happen
    /// before or after. In WAL mode with synchronous=NORMAL a commit is durable once written to the log, which
    /// survives a crash of the process; only a crash of the whole machine can lose the last commits, and
    /// never corrupts the file.
    /// </summary>
    private Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work)
    {
        var write = new Write<T>(work);
        // An unbounded channel refuses an item only once it is completed, which Dispose does, so a
        // write after that throws instead of waiting for ever.
        ObjectDisposedException.ThrowIf(!writes.Writer.TryWrite(write), this);
        // The loop starts with the first write. The outer check spares later writes the lock, and
        // the assignment inside it checks again, so two racing callers still start one loop.
        if (writerLoop == null)
            lock (loopGate) writerLoop ??= Task.Run(WriterLoop);
        return write.Task;
    }

    /// <summary>
    /// Bounds how much work one commit holds and how long its first caller waits. With 300 writes
    /// queued, 256 share one commit and the other 44 go into the next.
    /// </summary>
    private const int MostWritesPerCommit = 256;

    /// <summary>
    /// Waits for writes, takes what has queued up, runs it in one transaction, then answers.
    /// WaitToReadAsync gives false only when the channel is completed and empty, so writes queued
    /// before Dispose are still carried out.
    /// </summary>
    private async Task WriterLoop()
    {
        var batch = new List<Write>();
        while (await writes.Reader.WaitToReadAsync())
        {
            // The list is reused between rounds; without clearing it, finished writes would run
            // again.
            batch.Clear();
            while (batch.Count < MostWritesPerCommit && writes.Reader.TryRead(out var w)) batch.Add(w);
            Exception? commitFailure = null;
            try
            {
                // Opening happens inside the try, so a database that cannot be opened fails this
                // batch and leaves the loop alive for the next.
                var c = writer ??= OpenWriter();
                // In SQLite this level takes the write lock at the start, so the checks a write
                // makes still hold when it comes to its update.
                using var t = c.BeginTransaction(IsolationLevel.Serializable);
                foreach (var w in batch)
                {
                    // One write's failure undoes that write alone.
                    t.Save("w");
                    try
                    {
                        w.Run(c, t);
                        // Folds the write into the transaction and frees the savepoint name for
                        // the next one.
                        t.Release("w");
                    }
                    catch (Exception)
                    {
                        // The write keeps its own failure for its caller.
                        t.Rollback("w");
                        // Rolling back to a savepoint undoes the changes but leaves it open, so it
                        // must be released as well before the name is used again.
                        t.Release("w");
                    }
                }
                // Nothing is durable before this point. If it throws, the writes of the batch all
                // fail together, including those that ran well.
                t.Commit();
            }
            catch (Exception e)
            {
                // Nothing of the batch is kept; a fresh connection serves the next one.
                commitFailure = e;
                // Clearing the field makes the next batch open a new connection, so a broken one
                // is not used again.
                writer?.Dispose();
                writer = null;
            }
            // Answers come after the commit, so a caller told of success can read its change at
            // once from any connection. A write that failed alone reports its own exception,
            // although the batch was committed.
            foreach (var w in batch) w.Finish(commitFailure);
            if (commitFailure == null && writer != null)
            {
                // Runs after the callers are answered, so they do not wait for the cleaning. A
                // database error here must not escape, or the loop would end and later writes
                // would never be answered.
                try { Sweep(writer); }
                catch (DbException) { /* the next write sweeps again */ }
            }
        }
    }

    /// <summary>
    /// The synchronous setting belongs to a connection, not to the file, so it has to be set each
    /// time the writer is opened anew.
    /// </summary>
    private DbConnection OpenWriter()
    {
        var c = Open();
        if (c is SqliteConnection) Exec(c, null, "PRAGMA synchronous=NORMAL;");
        return c;
    }

    /// <summary>Now and then drops the request ids past their retention and the tokens past their expiry, so neither table grows for ever.</summary>
    private void Sweep(DbConnection c)
    {
        long now = Now;
        // After a sweep at 1000, a call at 1599 returns and one at 1600 sweeps. The start value is
        // tested by itself because subtracting long.MinValue overflows to a negative number, which
        // would count as "too soon".
        if (lastSweep != long.MinValue && now - lastSweep < SweepEverySeconds) return;
        // Noted before the deletes, so the next attempt is 600 seconds away whether or not they
        // succeed.
        lastSweep = now;
        using var t = c.BeginTransaction(IsolationLevel.Serializable);
        Exec(c, t, "DELETE FROM applied_requests WHERE created < @cut", ("cut", now - AppliedRetentionSeconds));
        // The counterpart of the test in UserOf, which accepts a token only while its expiry is
        // later than now; a token that still works is therefore not deleted.
        Exec(c, t, "DELETE FROM tokens WHERE expires <= @n", ("n", now));
        t.Commit();
    }

    /// <summary>
    /// The order matters: completing the channel refuses new writes and lets the loop finish,
    /// waiting for it carries out the queued ones, and only then may the connection be closed. The
    /// call blocks until then.
    /// </summary>
    public void Dispose()
    {
        writes.Writer.TryComplete();
        writerLoop?.GetAwaiter().GetResult();
        writer?.Dispose();
        writer = null;
    }

    /// <summary>
    /// For work without a result: wraps it in a function that returns 0, so it goes through the
    /// same queue.
    /// </summary>
    private Task WriteAsync(Action<DbConnection, DbTransaction> work) => WriteAsync((c, t) => { work(c, t); return 0; });

    /// <summary>
    /// Builds a command that the caller must dispose. Names are given without the "@", which is
    /// added here, and a null value becomes SQL NULL. Values belong in parameters; only fixed or
    /// checked names may be put into the SQL text.
    /// </summary>
    private static DbCommand Command(DbConnection c, DbTransaction? t, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        // SQLite's provider refuses a command that does not carry the transaction open on its
        // connection, so the helpers below pass it along.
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

    /// <summary>
    /// Returns the number of rows changed. Callers use it to tell an insert that took place (1)
    /// from one skipped by a conflict clause (0).
    /// </summary>
    private static int Exec(DbConnection c, DbTransaction? t, string sql, params (string, object?)[] parameters)
    {
        using var cmd = Command(c, t, sql, parameters);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Null stands both for "no row" and for a row holding SQL NULL. Callers that must tell the two
    /// apart use Rows.
    /// </summary>
    private static object? Scalar(DbConnection c, DbTransaction? t, string sql, params (string, object?)[] parameters)
    {
        using var cmd = Command(c, t, sql, parameters);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    /// <summary>
    /// Reads the whole result into memory, so the reader is closed and the connection free for the
    /// next statement when it returns. SQL NULL becomes null.
    /// </summary>
    private static List<object?[]> Rows(DbConnection c, DbTransaction? t, string sql, params (string, object?)[] parameters)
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

    /// <summary>
    /// Turns a numeric column value into a long. Null gives 0, so test for null first where the
    /// difference matters.
    /// </summary>
    private static long L(object? v) => Convert.ToInt64(v, CultureInfo.InvariantCulture);

    // ---------------- tokens and passwords ----------------

    /// <summary>Only a hash of a token is kept, so a copy of the database signs nobody in.</summary>
    public static string TokenHash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// 32 bytes from the cryptographic generator, which become 43 characters once the single
    /// padding sign is cut off.
    /// </summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// Swaps the two characters that have a meaning in URLs and drops the padding, so the text can
    /// stand in a path segment.
    /// </summary>
    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public Task<string> IssueTokenAsync(long userId, string? device) => WriteAsync((c, t) => IssueToken(c, t, userId, device));

    /// <summary>A new token good for the lifetime; a sign-in from a named device ends that device's earlier tokens.</summary>
    private string IssueToken(DbConnection c, DbTransaction t, long userId, string? device)
    {
        // With no device name nothing is ended, so such sign-ins add up side by side until they
        // expire.
        if (device != null) Exec(c, t, "DELETE FROM tokens WHERE user_id = @u AND device = @d", ("u", userId), ("d", device));
        string token = NewToken();
        long now = Now;
        Exec(c, t, "INSERT INTO tokens(token_hash, user_id, created, expires, device) VALUES (@h, @u, @n, @e, @d)",
            ("h", TokenHash(token)), ("u", userId), ("n", now), ("e", now + tokenLifetimeSeconds), ("d", device));
        // The only time the plain token is available; the table holds its hash, from which it
        // cannot be read back.
        return token;
    }

    /// <summary>
    /// Deleting a token that is unknown or already gone changes no row and is not an error.
    /// </summary>
    public Task RevokeTokenAsync(string token) => WriteAsync((c, t) => Exec(c, t, "DELETE FROM tokens WHERE token_hash = @h", ("h", TokenHash(token))));

    /// <summary>The user a token names, or null for an unknown one.</summary>
    public long? UserOf(string token)
    {
        using var c = Open();
        // An expired token counts as unknown even before the sweep removes it: with an expiry of
        // 1000 it works at 999 and not at 1000.
        var v = Scalar(c, null, "SELECT user_id FROM tokens WHERE token_hash = @h AND expires > @n", ("h", TokenHash(token)), ("n", Now));
        return v == null ? null : Convert.ToInt64(v, CultureInfo.InvariantCulture);
    }

    // ---------------- accounts ----------------

    public (long Id, string PasswordHash)? LoginAccount(string login)
    {
        using var c = Open();
        var row = Rows(c, null, "SELECT id, password_hash FROM users WHERE login = @l", ("l", login));
        // An account without a stored password hash gives null, the same as an unknown login.
        return row.Count == 0 || row[0][1] is not string hash ? null : (L(row[0][0]), hash);
    }

    /// <summary>A new login-and-password account with its first token; null when the login is taken.</summary>
    public Task<string?> RegisterLoginAsync(string login, string passwordHash, string? device) => WriteAsync<string?>((c, t) =>
    {
        // Check and insert run in one write, so of two registrations for the same login queued
        // together the second sees the first and gets null.
        if (Scalar(c, t, "SELECT id FROM users WHERE login = @l", ("l", login)) != null) return null;
        long id = CreateUser(c, t, "lp", null, login, passwordHash);
        SetName(c, t, id, login);
        return IssueToken(c, t, id, device);
    });

    /// <summary>The account of a social id: found, made (when asked), or missing.</summary>
    public Task<(SocialSignIn Outcome, long User)> SocialAccountAsync(string kind, string socialId, bool create) => WriteAsync((c, t) =>
    {
        // The lookup is part of the write, so two first sign-ins of one social id make one
        // account: the second finds it as existing.
        var existing = Scalar(c, t, "SELECT id FROM users WHERE kind = @k AND social_id = @s", ("k", kind), ("s", socialId));
        if (existing != null) return (SocialSignIn.Existing, L(existing));
        // The 0 is only a filler; the user id counts only with the other two outcomes.
        if (!create) return (SocialSignIn.Missing, 0L);
        long created = CreateUser(c, t, kind, socialId, null, null);
        SetName(c, t, created, $"Player {socialId}");
        return (SocialSignIn.Created, created);
    });

    /// <summary>
    /// Replaces the whole profile document. Building it as a JSON object escapes quotes and the
    /// like in the name.
    /// </summary>
    private static void SetName(DbConnection c, DbTransaction t, long id, string name) =>
        SetUserText(c, t, id, "profile", new JsonObject { ["first_name"] = name, ["last_name"] = "", ["image"] = "" }.ToJsonString());

    // ---------------- users ----------------

    private long CreateUser(DbConnection c, DbTransaction t, string kind, string? socialId, string? login, string? passwordHash)
    {
        // The insert itself returns the new id, which the wallet row needs next.
        long id = L(Scalar(c, t, """
            INSERT INTO users(kind, social_id, login, password_hash, profile, details, progress, friends, created)
            VALUES (@k, @s, @l, @p, '{}', @d, '[]', '[]', @n) RETURNING id
            """, ("k", kind), ("s", socialId), ("l", login), ("p", passwordHash),
            ("d", """{"first_cat":"null","type":"regular","other":{}}"""), ("n", Now)));
        // SetWallet only updates, so without this row the account's later wallet changes would be
        // lost without an error.
        Exec(c, t, "INSERT INTO wallets(user_id, bomb_count, teleport_count, ufo_count, hammer_count, coin_count, fish_count, energy_count, cookie_count) VALUES (@u, 0, 0, 0, 0, 0, 0, 0, 0)", ("u", id));
        return id;
    }

    /// <summary>
    /// A column name cannot be a parameter and goes into the SQL text, so the methods that take one
    /// let only these four through. A new document column has to be added here as well.
    /// </summary>
    private static void CheckColumn(string column)
    {
        if (column is not ("profile" or "details" or "progress" or "friends")) throw new ArgumentException("no such user column", nameof(column));
    }

    public string UserText(long userId, string column)
    {
        CheckColumn(column);
        using var c = Open();
        // An unknown user reads as an empty string, not as an error.
        return Scalar(c, null, $"SELECT {column} FROM users WHERE id = @u", ("u", userId)) as string ?? "";
    }

    private static void SetUserText(DbConnection c, DbTransaction t, long userId, string column, string value)
    {
        CheckColumn(column);
        Exec(c, t, $"UPDATE users SET {column} = @v WHERE id = @u", ("v", value), ("u", userId));
    }

    public Task SetUserTextAsync(long userId, string column, string value) => WriteAsync((c, t) => SetUserText(c, t, userId, column, value));

    /// <summary>Reads and replaces one document inside one write, so two changes never lose one another.</summary>
    public Task UpdateUserTextAsync(long userId, string column, Func<string, string> change) => WriteAsync((c, t) =>
    {
        CheckColumn(column);
        string old = Scalar(c, t, $"SELECT {column} FROM users WHERE id = @u", ("u", userId)) as string ?? "";
        // The change function runs on the writer loop: keep it short and never let it wait for
        // another write of this store, which could not start before it returns. If it throws, the
        // document stays as it was and the caller gets the exception.
        SetUserText(c, t, userId, column, change(old));
    });

    public string ProfileText(long userId) => UserText(userId, "profile");

    public IReadOnlyList<(string Name, string Value)> Settings()
    {
        using var c = Open();
        return Rows(c, null, "SELECT name, value FROM settings ORDER BY name").Select(r => ((string)r[0]!, (string)r[1]!)).ToList();
    }

    public string? Stats(long userId, string type)
    {
        using var c = Open();
        // Null means nothing was stored for this type yet.
        return Scalar(c, null, "SELECT progress FROM stats WHERE user_id = @u AND type = @y", ("u", userId), ("y", type)) as string;
    }

    /// <summary>
    /// One row per user and type: the first call inserts it, and later ones replace its progress as
    /// a whole.
    /// </summary>
    public Task SetStatsAsync(long userId, string type, string progress) => WriteAsync((c, t) => Exec(c, t,
        "INSERT INTO stats(user_id, type, progress) VALUES (@u, @y, @p) ON CONFLICT(user_id, type) DO UPDATE SET progress = excluded.progress",
        ("u", userId), ("y", type), ("p", progress)));

    /// <summary>The network and social id of an account; gifts and friends go between accounts of one network.</summary>
    public (string Kind, string Social) Identity(long userId)
    {
        using var c = Open();
        var rows = Rows(c, null, "SELECT kind, social_id FROM users WHERE id = @u", ("u", userId));
        // An unknown user gives two empty strings; an account without a social id gives its kind
        // and an empty second part.
        return rows.Count == 0 ? ("", "") : ((string)rows[0][0]!, rows[0][1] as string ?? "");
    }

    /// <summary>
    /// Returns each account of the network but the given one, with no limit; picking the friends
    /// out is up to the caller.
    /// </summary>
    public IReadOnlyList<Account> OtherAccounts(string kind, long exceptUser)
    {
        using var c = Open();
        return Rows(c, null, "SELECT id, social_id, profile, progress FROM users WHERE kind = @k AND id <> @u", ("k", kind), ("u", exceptUser))
            .Select(r => new Account(L(r[0]), r[1] as string, (string)r[2]!, (string)r[3]!)).ToList();
    }

    // ---------------- wallets ----------------

    private static long[] Wallet(DbConnection c, DbTransaction? t, long userId)
    {
        // The columns are selected in the order of CurrencyKeys, so index i of the array belongs
        // to key i: coin_count is at index 4.
        var rows = Rows(c, t, $"SELECT {string.Join(", ", CurrencyKeys)} FROM wallets WHERE user_id = @u", ("u", userId));
        // A user without a wallet row reads as eight zeros.
        return rows.Count == 0 ? new long[8] : rows[0].Select(L).ToArray();
    }

    public long[] Wallet(long userId)
    {
        using var c = Open();
        return Wallet(c, null, userId);
    }

    /// <summary>
    /// Stores absolute values, not differences. The array needs a value for each currency key, in
    /// the same order; a shorter one throws.
    /// </summary>
    private static void SetWallet(DbConnection c, DbTransaction t, long userId, long[] values)
    {
        var ps = new List<(string, object?)> { ("u", userId) };
        for (int i = 0; i < CurrencyKeys.Length; i++) ps.Add(("v" + i, values[i]));
        Exec(c, t, $"UPDATE wallets SET {string.Join(", ", CurrencyKeys.Select((k, i) => $"{k} = @v{i}"))} WHERE user_id = @u", [.. ps]);
    }

    public Task SetWalletAsync(long userId, long[] values) => WriteAsync((c, t) => SetWallet(c, t, userId, values));

    /// <summary>
    /// Applies a change to the wallet once per request id: a request id already seen answers its stored reply
    /// and changes nothing. Null when the change refuses the wallet (nothing is stored).
    /// </summary>
    public Task<string?> ApplyDifferenceAsync(long userId, string? requestId, Func<long[], long[]?> apply, Func<long[], string> reply) => WriteAsync<string?>((c, t) =>
    {
        // Looked up in the same write that stores the reply, so a retry cannot slip in between. If
        // request "a" adds 50 coins to 100, its retry gets the stored reply and the wallet stays
        // at 150.
        if (requestId != null && Scalar(c, t, "SELECT reply FROM applied_requests WHERE user_id = @u AND request_id = @r", ("u", userId), ("r", requestId)) is string earlier)
            return earlier;
        // A refusal is not remembered, so the same request id is judged afresh against the wallet
        // as it is then.
        if (apply(Wallet(c, t, userId)) is not { } wallet) return null;
        SetWallet(c, t, userId, wallet);
        string text = reply(wallet);
        // A call without a request id is applied each time it comes. The entry is committed
        // together with the wallet, so neither can exist without the other.
        if (requestId != null)
            Exec(c, t, "INSERT INTO applied_requests(user_id, request_id, reply, created) VALUES (@u, @r, @p, @n)", ("u", userId), ("r", requestId), ("p", text), ("n", Now));
        return text;
    });

    // ---------------- cats ----------------

    public IReadOnlyList<(long Id, string Uuid)> Cats()
    {
        using var c = Open();
        return Rows(c, null, "SELECT id, uuid FROM cats ORDER BY id").Select(r => (L(r[0]), (string)r[1]!)).ToList();
    }

    public IReadOnlyList<(long Id, string Uuid)> UserCats(long userId)
    {
        using var c = Open();
        return Rows(c, null, "SELECT cats.id, cats.uuid FROM user_cats JOIN cats ON cats.id = user_cats.cat_id WHERE user_cats.user_id = @u ORDER BY cats.id", ("u", userId))
            .Select(r => (L(r[0]), (string)r[1]!)).ToList();
    }

    /// <summary>A cat token good once, for this user and this cat; null when there is no such cat.</summary>
    public Task<string?> IssueCatTokenAsync(long userId, long catId) => WriteAsync<string?>((c, t) =>
    {
        // Checked first because the table has no foreign key that would reject an unknown cat.
        if (Scalar(c, t, "SELECT id FROM cats WHERE id = @c", ("c", catId)) == null) return null;
        string token = NewToken();
        Exec(c, t, "INSERT INTO cat_tokens(token_hash, user_id, cat_id, used) VALUES (@h, @u, @c, 0)", ("h", TokenHash(token)), ("u", userId), ("c", catId));
        return token;
    });

    public Task<bool> RedeemCatTokenAsync(long userId, string catToken) => WriteAsync((c, t) =>
    {
        string hash = TokenHash(catToken);
        var rows = Rows(c, t, "SELECT cat_id FROM cat_tokens WHERE token_hash = @h AND user_id = @u AND used = 0", ("h", hash), ("u", userId));
        // An unknown token, another user's token and a used one all end here and cannot be told
        // apart by the caller.
        if (rows.Count == 0) return false;
        Exec(c, t, "UPDATE cat_tokens SET used = 1 WHERE token_hash = @h", ("h", hash));
        // Marking the token and giving the cat commit together. If the user already has the cat,
        // the token is spent all the same and the answer is still true.
        Exec(c, t, "INSERT INTO user_cats(user_id, cat_id) VALUES (@u, @c) ON CONFLICT DO NOTHING", ("u", userId), ("c", rows[0][0]));
        return true;
    });

    // ---------------- gifts ----------------

    /// <summary>Confirms the gifts addressed to this user that are still open; answers the ids confirmed.</summary>
    public Task<IReadOnlyList<string>> ConfirmGiftsAsync(long userId, IEnumerable<long> ids) => WriteAsync<IReadOnlyList<string>>((c, t) =>
    {
        // The user must exist: without a row the index throws and the write fails.
        var me = Rows(c, t, "SELECT kind, social_id FROM users WHERE id = @u", ("u", userId))[0];
        var confirmed = new List<string>();
        foreach (long id in ids.Distinct())
        {
            // The conditions do the checking: a gift for someone else, of another network or
            // already confirmed changes no row and is left out of the answer.
            int n = Exec(c, t, "UPDATE gifts SET confirmed = 1 WHERE id = @i AND social = @k AND to_social = @s AND confirmed = 0",
                ("i", id), ("k", me[0]), ("s", me[1] as string ?? ""));
            if (n == 1) confirmed.Add(id.ToString(CultureInfo.InvariantCulture));
        }
        return confirmed;
    });

    /// <summary>
    /// Returns open and confirmed gifts alike, oldest id first; the last field of each tells them
    /// apart.
    /// </summary>
    public IReadOnlyList<ReceivedGift> ReceivedGifts(string social, string toSocial, string type)
    {
        using var c = Open();
        return Rows(c, null, "SELECT gifts.id, users.social_id, gifts.confirmed FROM gifts JOIN users ON users.id = gifts.from_user WHERE gifts.social = @k AND gifts.to_social = @s AND gifts.type = @y ORDER BY gifts.id",
                ("k", social), ("s", toSocial), ("y", type))
            .Select(r => new ReceivedGift(L(r[0]), r[1] as string ?? "", L(r[2]) == 1)).ToList();
    }

    public IReadOnlyList<string> SentGifts(long userId, string social, bool confirmedOnly)
    {
        using var c = Open();
        return Rows(c, null, "SELECT to_social FROM gifts WHERE from_user = @u AND social = @k AND type = 'gift' AND (@all = 1 OR confirmed = 1) ORDER BY id",
                ("u", userId), ("k", social), ("all", confirmedOnly ? 0 : 1))
            .Select(r => (string)r[0]!).ToList();
    }

    /// <summary>Stores the gifts unless the sender's open (unconfirmed) gifts would pass the cap; false when refused.</summary>
    public Task<bool> AddGiftsAsync(long userId, IReadOnlyList<NewGift> gifts, int openGiftsCap) => WriteAsync((c, t) =>
    {
        // All or nothing: with a cap of 10 and 8 open gifts, two more are stored, but three are
        // refused together. Counting inside the write keeps two parallel requests from passing the
        // cap between them.
        if (L(Scalar(c, t, "SELECT COUNT(*) FROM gifts WHERE from_user = @u AND confirmed = 0", ("u", userId))) + gifts.Count > openGiftsCap) return false;
        foreach (var g in gifts)
            Exec(c, t, "INSERT INTO gifts(from_user, social, to_social, type, other, text, confirmed) VALUES (@u, @k, @to, @y, @o, @x, 0)",
                ("u", userId), ("k", g.Social), ("to", g.To), ("y", g.Type), ("o", g.Other), ("x", g.Text));
        return true;
    });

    // ---------------- challenges ----------------

    private static Challenge? FindChallenge(DbConnection c, DbTransaction? t, string uuid)
    {
        var rows = Rows(c, t, "SELECT uuid, package, start, finish FROM challenges WHERE uuid = @u", ("u", uuid));
        return rows.Count == 0 ? null : new Challenge((string)rows[0][0]!, (string)rows[0][1]!, L(rows[0][2]), L(rows[0][3]));
    }

    public Challenge? FindChallenge(string uuid)
    {
        using var c = Open();
        return FindChallenge(c, null, uuid);
    }

    /// <summary>
    /// The finish time is not looked at, so the result may already have ended; the caller has to
    /// check that.
    /// </summary>
    public Challenge? LatestStartedChallenge(long now)
    {
        using var c = Open();
        return Scalar(c, null, "SELECT uuid FROM challenges WHERE start <= @n ORDER BY start DESC LIMIT 1", ("n", now)) is string uuid ? FindChallenge(c, null, uuid) : null;
    }

    public long? NextChallengeStart(long now)
    {
        using var c = Open();
        // MIN over no rows yields one row with NULL, which Scalar turns into null: no challenge is
        // planned.
        var start = Scalar(c, null, "SELECT MIN(start) FROM challenges WHERE start > @n", ("n", now));
        return start == null ? null : L(start);
    }

    /// <summary>Every score of a challenge, best first (ties: the earlier account first), with positions from 1.</summary>
    private static List<Ranked> Ranking(DbConnection c, DbTransaction? t, string uuid, long? cat)
    {
        var rows = Rows(c, t, "SELECT user_id, cat_id, score FROM scores WHERE uuid = @u AND (@all = 1 OR cat_id = @c) ORDER BY score DESC, user_id, cat_id",
            ("u", uuid), ("all", cat == null ? 1 : 0), ("c", cat ?? 0));
        // Positions have no gaps and no sharing: scores 90, 70, 70 get 1, 2, 3. In the ranking
        // over all cats a user appears once for each cat with a score.
        return rows.Select((r, i) => new Ranked(L(r[0]), L(r[1]), L(r[2]), i + 1)).ToList();
    }

    public IReadOnlyList<Ranked> Ranking(string uuid, long? cat = null)
    {
        using var c = Open();
        return Ranking(c, null, uuid, cat);
    }

    /// <summary>
    /// The first two columns are the place limit and the cat; the remaining eight are the counters
    /// in CurrencyKeys order. Sorting by position_max puts the best tier first.
    /// </summary>
    private static List<Tier> Tiers(DbConnection c, DbTransaction? t, string uuid) =>
        Rows(c, t, $"SELECT position_max, cat_id, {string.Join(", ", CurrencyKeys)} FROM reward_tiers WHERE uuid = @u ORDER BY position_max", ("u", uuid))
            .Select(r => new Tier(L(r[0]), r[1] == null ? null : L(r[1]), r.Skip(2).Select(L).ToArray()))
            .ToList();

    public IReadOnlyList<Tier> Tiers(string uuid)
    {
        using var c = Open();
        return Tiers(c, null, uuid);
    }

    /// <summary>
    /// The running test is the caller's and is called on the writer loop with the stored challenge,
    /// so time is judged when the write runs, not when it was queued.
    /// </summary>
    public Task<Participation> ParticipateAsync(string uuid, long userId, Func<Challenge, bool> running) => WriteAsync((c, t) =>
    {
        if (FindChallenge(c, t, uuid) is not { } ch) return Participation.NoChallenge;
        if (!running(ch)) return Participation.NotRunning;
        // The primary key makes joining repeatable: a second attempt changes no row and answers
        // AlreadyIn.
        int added = Exec(c, t, "INSERT INTO participants(uuid, user_id) VALUES (@c, @u) ON CONFLICT DO NOTHING", ("c", uuid), ("u", userId));
        return added == 1 ? Participation.Joined : Participation.AlreadyIn;
    });

    /// <summary>
    /// The checks run in a fixed order and the first that fails decides the outcome; nothing is
    /// stored before they have all passed.
    /// </summary>
    public Task<ScoreOutcome> SubmitScoreAsync(string uuid, long userId, long cat, long score, Func<Challenge, bool> running) => WriteAsync((c, t) =>
    {
        if (FindChallenge(c, t, uuid) is not { } ch) return ScoreOutcome.NoChallenge;
        if (!running(ch)) return ScoreOutcome.Ended;
        if (Scalar(c, t, "SELECT 1 FROM participants WHERE uuid = @c AND user_id = @u", ("c", uuid), ("u", userId)) == null) return ScoreOutcome.NotParticipant;
        if (Scalar(c, t, "SELECT 1 FROM user_cats WHERE user_id = @u AND cat_id = @k", ("u", userId), ("k", cat)) == null) return ScoreOutcome.NoSuchCat;
        // Each cat keeps the best score it made.
        Exec(c, t, "INSERT INTO scores(uuid, user_id, cat_id, score) VALUES (@c, @u, @k, @s) ON CONFLICT(uuid, user_id, cat_id) DO UPDATE SET score = MAX(score, excluded.score)",
            ("c", uuid), ("u", userId), ("k", cat), ("s", score));
        // Also the answer when the new score was lower: after 400, a submitted 300 leaves 400 in
        // place.
        return ScoreOutcome.Kept;
    });

    /// <summary>
    /// A claim of an ended challenge's rewards: taken once (a second is refused, so nothing is paid twice),
    /// granting its prize cats; a review shows what was or would be given.
    /// </summary>
    public Task<(ClaimOutcome Outcome, string? Reply)> ClaimAsync(string uuid, long userId, bool take, Func<Challenge, bool> ended,
        Func<IReadOnlyList<(long Cat, int Place)>, IReadOnlyList<Tier>, (string? Reply, IReadOnlyList<long> PrizeCats)> award) => WriteAsync<(ClaimOutcome, string?)>((c, t) =>
    {
        if (FindChallenge(c, t, uuid) is not { } ch) return (ClaimOutcome.NoChallenge, null);
        if (!ended(ch)) return (ClaimOutcome.Running, null);
        // With an earlier claim, taking is refused, while a review gets the very reply stored
        // then, even if the tiers have changed since.
        if (Scalar(c, t, "SELECT reply FROM claims WHERE uuid = @c AND user_id = @u", ("c", uuid), ("u", userId)) is string earlier)
            return take ? (ClaimOutcome.Taken, null) : (ClaimOutcome.Given, earlier);
        // For each cat the user scored with, finds the user's place in that cat's own ranking, not
        // in the overall one. A user second with cat 1 and first with cat 3 gives (1, 2) and (3,
        // 1).
        var places = Ranking(c, t, uuid, null).Where(e => e.User == userId)
            .Select(e => (e.Cat, Ranking(c, t, uuid, e.Cat).FindIndex(r => r.User == userId) + 1)).ToList();
        var (reply, prizeCats) = award(places, Tiers(c, t, uuid));
        // Nothing is recorded when nothing was won, so a later call works it out again.
        if (reply == null) return (ClaimOutcome.NothingWon, null);
        if (take)
        {
            // This row makes the claim count as taken. It commits together with the prize cats, so
            // a failure leaves both undone and the claim can be repeated.
            Exec(c, t, "INSERT INTO claims(uuid, user_id, reply) VALUES (@c, @u, @r)", ("c", uuid), ("u", userId), ("r", reply));
            foreach (long cat in prizeCats)
                Exec(c, t, "INSERT INTO user_cats(user_id, cat_id) VALUES (@u, @k) ON CONFLICT DO NOTHING", ("u", userId), ("k", cat));
        }
        // A review without an earlier claim also ends here: its reply was worked out but nothing
        // was written.
        return (ClaimOutcome.Given, reply);
    });
}
