/*
 * Runs a private PostgreSQL server for the tests by calling its own command-line programs.
 * StartAsync is the way in: it finds the programs, makes a temporary folder, and has initdb and
 * pg_ctl run in turn; afterwards CreateDatabaseAsync hands out databases. The port, password and
 * folder stay the same for the life of the object, so the cluster can be stopped and started again
 * under the same connection strings. Disposal stops the server before removing the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace Wordbite.Server.Tests.Support;

/// <summary>
/// A throwaway PostgreSQL cluster on loopback: initdb into a temporary folder, pg_ctl start on a
/// free port, removed again on dispose. As root the server programs run as the "postgres" user,
/// which owns the folder. Each test takes a fresh database of its own from it.
/// </summary>
public sealed class PostgresCluster : IAsyncDisposable
{
    private const string Superuser = "wordbite";
    private readonly string binDir;
    private readonly string root;
    private readonly string dataDir;
    private readonly string password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
    private readonly bool asPostgresUser;
    /// <summary>
    /// Shared by tests that may ask for databases at the same time, hence the interlocked increment
    /// where it is used.
    /// </summary>
    private int databases;

    /// <summary>The folder holding initdb and pg_ctl, or null when PostgreSQL is not installed.</summary>
    public static string? FindBinaries()
    {
        var candidates = new List<string>();
        if (Directory.Exists("/usr/lib/postgresql"))
            candidates.AddRange(Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")));
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0) candidates.Add(dir);
        // Both programs must be in the same folder. Folders are compared as plain text and the
        // highest wins, so /usr/lib/postgresql/16/bin is taken before /usr/lib/postgresql/15/bin.
        return candidates
            .Where(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")))
            .OrderByDescending(d => d, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    /// <summary>
    /// Null means that the cluster can be started; otherwise the text is the reason. The same text
    /// becomes the exception message when StartAsync finds no programs.
    /// </summary>
    public static string? WhyUnavailable()
    {
        if (!OperatingSystem.IsLinux()) return "PostgreSQL tests run on Linux only";
        if (FindBinaries() is null)
            return "PostgreSQL is not installed (no initdb and pg_ctl under /usr/lib/postgresql/*/bin or on PATH); install the Debian package postgresql";
        if (Environment.UserName == "root" && !File.Exists("/usr/sbin/runuser") && !File.Exists("/sbin/runuser"))
            return "running as root needs runuser to start PostgreSQL as the postgres user";
        return null;
    }

    private PostgresCluster(string binDir, string root, bool asPostgresUser)
    {
        this.binDir = binDir;
        this.root = root;
        this.asPostgresUser = asPostgresUser;
        dataDir = Path.Combine(root, "data");
    }

    public int Port { get; private set; }

    public static async Task<PostgresCluster> StartAsync()
    {
        string bin = FindBinaries() ?? throw new InvalidOperationException(WhyUnavailable());
        // The shortened name helps to keep the path brief: the server's Unix socket is placed in
        // this folder, and socket paths are limited to roughly a hundred bytes.
        string root = Path.Combine(Path.GetTempPath(), "wordbite-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(root);
        // PostgreSQL refuses to run as root, so in that case its programs are run through runuser.
        bool asPostgres = Environment.UserName == "root";
        var cluster = new PostgresCluster(bin, root, asPostgres);
        try
        {
            await cluster.InitAndStartAsync();
            return cluster;
        }
        catch
        {
            // The caller never receives the object when starting fails, so the server and folder
            // have to be cleared away here before the error goes on.
            await cluster.DisposeAsync();
            throw;
        }
    }

    private async Task InitAndStartAsync()
    {
        string pwFile = Path.Combine(root, "pw");
        await File.WriteAllTextAsync(pwFile, password);
        // Comes after the password file is written, so that the recursive change covers it and
        // initdb can read it as the postgres user. Changing the owner itself needs root, hence the
        // explicit false.
        if (asPostgresUser) await Run("/usr/bin/chown", ["-R", "postgres:postgres", root], asPostgres: false);
        await Run(Path.Combine(binDir, "initdb"),
            ["-D", dataDir, "-U", Superuser, "--pwfile", pwFile, "-A", "scram-sha-256", "-E", "UTF8", "--no-instructions"]);
        File.Delete(pwFile);
        Port = FreePort();
        await StartAgainAsync();
    }

    /// <summary>Starts the cluster (again, after <see cref="StopAsync"/>) on its port.</summary>
    public Task StartAgainAsync()
    {
        // These settings are given on the command line and not kept in the data folder, so a
        // restart has to pass them again. Reading Port here keeps the address unchanged after
        // StopAsync.
        string options = $"-p {Port} -c listen_addresses=127.0.0.1 -k {root} -c fsync=on";
        return Run(Path.Combine(binDir, "pg_ctl"), ["-D", dataDir, "-l", Path.Combine(root, "log"), "-o", options, "-w", "-t", "60", "start"]);
    }

    /// <summary>Stops the server at once, as a crash would: open connections are cut.</summary>
    public Task StopAsync() => Run(Path.Combine(binDir, "pg_ctl"), ["-D", dataDir, "-m", "immediate", "-w", "stop"]);

    /// <summary>A connection string to the cluster's administrative database.</summary>
    public string AdminConnectionString => Connection("postgres");

    /// <summary>
    /// Only valid once Port is set. Npgsql keeps a pool per connection string, so the limit of 50
    /// applies to each database separately.
    /// </summary>
    private string Connection(string database) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Username = Superuser,
        Password = password,
        Database = database,
        Pooling = true,
        MaxPoolSize = 50,
    }.ConnectionString;

    /// <summary>Makes an empty database for one test and returns its connection string.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        // Cut to 20 characters: the first name is "t1_" and 17 hex digits. CREATE DATABASE takes
        // no parameters, so the name goes into the text, where letters, digits and an underscore
        // cannot break the quoting.
        string name = $"t{Interlocked.Increment(ref databases)}_{Guid.NewGuid():N}"[..20];
        await using var conn = new NpgsqlConnection(AdminConnectionString);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", conn);
        await cmd.ExecuteNonQueryAsync();
        return Connection(name);
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a port; the listener is closed on return so that
    /// PostgreSQL can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private Task Run(string program, string[] args) => Run(program, args, asPostgresUser);

    private static async Task Run(string program, string[] args, bool asPostgres)
    {
        var start = new ProcessStartInfo
        {
            FileName = asPostgres ? "runuser" : program,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The "--" ends runuser's own options, so that a following "-D" reaches the PostgreSQL
        // program.
        if (asPostgres)
            foreach (var a in new[] { "-u", "postgres", "--", program }) start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are read from before the wait: a child that fills an unread pipe blocks,
        // and the wait for its exit would never end.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {await stderr}{await stdout}");
    }

    public async ValueTask DisposeAsync()
    {
        // Closes idle pooled connections, which would otherwise point at a dead server. It covers
        // the whole process, not just this cluster.
        NpgsqlConnection.ClearAllPools();
        try
        {
            // The server keeps this file while it runs, so a cluster already stopped, or one whose
            // initdb failed, skips the stop. A failing stop is swallowed so that the folder is
            // still removed.
            if (File.Exists(Path.Combine(dataDir, "postmaster.pid")))
                await Run(Path.Combine(binDir, "pg_ctl"), ["-D", dataDir, "-m", "immediate", "-w", "stop"]);
        }
        catch (InvalidOperationException)
        {
        }
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
