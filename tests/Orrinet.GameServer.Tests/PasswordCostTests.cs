/*
 * Checks the cost stored in front of each password hash by reading the server's SQLite file
 * directly, since no route shows it. One test starts a host with default options. The other
 * changes the cost between restarts and plants a hash in the older form, logging in with a right
 * and a wrong password after each step.
 */
using System.Net;
using Microsoft.Data.Sqlite;

namespace Orrinet.GameServer.Tests;

public class PasswordCostTests
{
    [Fact]
    public async Task AServerStartedWithoutACostStoresPasswordsAtTheRealCost()
    {
        string folder = Directory.CreateTempSubdirectory("orrinet-gs-").FullName;
        string db = Path.Combine(folder, "state.db");
        try
        {
            // The inner block shuts the host down before its database is read and the folder
            // deleted.
            await using (var host = await GameServerHost.StartAsync(new GameServerOptions { DatabasePath = db }))
            {
                using var http = new HttpClient();
                using var body = new StringContent("""{"type":"lp","params":{"login":"anna","password":"password-anna"}}""", System.Text.Encoding.UTF8, "application/json");
                Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(host.BaseAddress + "/api/register", body, TestContext.Current.CancellationToken)).StatusCode);
            }
            Assert.Equal("60000", StoredHash(db, "anna").Split(':')[0]);
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Pooling is off so that closing the connection releases the file, which would otherwise block
    /// deleting the folder on some systems. An unknown login yields null.
    /// </summary>
    internal static string StoredHash(string db, string login)
    {
        using var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT password_hash FROM users WHERE login = $l";
        cmd.Parameters.AddWithValue("$l", login);
        return (string)cmd.ExecuteScalar()!;
    }

    [Fact]
    public async Task APasswordStillLogsInAfterTheCostChangesAndOldHashesStillCheck()
    {
        await using var s = await Running.Start();
        await s.Register("anna");
        const string login = """{"type":"lp","params":{"login":"anna","password":"password-anna"}}""";
        const string wrong = """{"type":"lp","params":{"login":"anna","password":"password-boris"}}""";

        Assert.Equal($"{Running.TestPasswordIterations}", StoredHash(s.DbPath, "anna").Split(':')[0]);
        // The new cost takes effect at the restart, while Anna's hash keeps the old one. Her login
        // therefore works only if the check uses the cost stored with the hash.
        s.PasswordIterations = 250;
        await s.Restart();
        Assert.Equal(HttpStatusCode.OK, (await s.Send("POST", "/api/login", login)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Send("POST", "/api/login", wrong)).Status);

        // A hash written before the cost was kept with it ("salt:hash", 60,000 rounds).
        byte[] salt = new byte[16];
        byte[] hash = System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2("password-anna", salt, 60000, System.Security.Cryptography.HashAlgorithmName.SHA256, 32);
        using (var c = new SqliteConnection($"Data Source={s.DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE users SET password_hash = $h WHERE login = 'anna'";
            cmd.Parameters.AddWithValue("$h", $"{Convert.ToHexString(salt)}:{Convert.ToHexString(hash)}");
            // Exactly one row must change; otherwise the logins below would pass against the newer
            // hash and prove nothing.
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }
        Assert.Equal(HttpStatusCode.OK, (await s.Send("POST", "/api/login", login)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Send("POST", "/api/login", wrong)).Status);
    }
}
