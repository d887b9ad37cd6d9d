/*
 * Gives the storage tests a real PostgreSQL server without touching one already installed as a
 * service. xUnit calls InitializeAsync before the first test and DisposeAsync after the last; in
 * between, harnesses call CreateDatabaseAsync for databases of their own. When the binaries are
 * not found, Unavailable is set and ServicesHarness returns null, so callers must check it before
 * asking for a database. Both server programs run through RunAsync, which steps down from root and
 * turns a failing exit code into an exception.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace LadderQuiz.Server.Tests.GameServices;

/// <summary>
/// A private PostgreSQL cluster for the tests: initdb into a temporary folder, started on a free loopback
/// port with its socket in that folder, stopped and deleted at the end. Each test takes a database of its own.
/// </summary>
public sealed class PostgresCluster : IAsyncLifetime
{
    /// <summary>
    /// Stays empty until the binaries are found, which tells DisposeAsync whether there is a folder
    /// to delete.
    /// </summary>
    private string _folder = "";
    private string? _pgCtl;

    /// <summary>
    /// Null unless a binary is missing. A failing initdb or start throws instead, so a broken setup
    /// is not mistaken for a skip.
    /// </summary>
    public string? Unavailable { get; private set; }

    public int Port { get; private set; }

    public async Task InitializeAsync()
    {
        var initdb = OperatingSystem.IsWindows() ? null : FindBinary("initdb");
        _pgCtl = FindBinary("pg_ctl");
        if (initdb is null || _pgCtl is null)
        {
            Unavailable = "postgresql (initdb, pg_ctl)";
            return;
        }

        // The server's socket lies in this folder and Unix limits socket paths to roughly 100
        // bytes, so the name must stay short.
        _folder = Path.Combine(Path.GetTempPath(), "lq-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(_folder);

        // PostgreSQL never runs as root: then the cluster belongs to an unprivileged user, in a folder it may write.
        if (!OperatingSystem.IsWindows())
        {
            // The nine bits are read, write and execute for owner, group and others, because
            // initdb may run as another user and must create the data folder here.
            File.SetUnixFileMode(_folder, (UnixFileMode)0b111_111_111);
        }
        var data = Path.Combine(_folder, "data");
        // Trust authentication lets the connection string go without a password, and the C locale
        // makes text sort the same on every machine.
        await RunAsync(initdb, "-D", data, "-U", "postgres", "--auth=trust", "--no-sync", "-E", "UTF8", "--locale=C");
        Port = FreePort();
        // Crash protection is switched off for speed; the data is thrown away at the end anyway.
        var options = $"-p {Port} -k {_folder} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off";
        // With -w the call returns once the server takes connections. Its 30 seconds lie below
        // RunAsync's 60, so pg_ctl gets to report its own failure.
        await RunAsync(_pgCtl, "-D", data, "-l", Path.Combine(_folder, "log"), "-o", options, "-w", "-t", "30", "start");
    }

    /// <summary>A fresh, empty database; its connection string.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        // The leading letter and lowercase hex digits make a valid SQL name without quotes, which
        // PostgreSQL's case folding leaves unchanged.
        var name = "t" + Guid.NewGuid().ToString("N")[..16];
        await using (var connection = new NpgsqlConnection(ConnectionString("postgres")))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name};", connection);
            await command.ExecuteNonQueryAsync();
        }

        return ConnectionString(name);
    }

    public async Task DisposeAsync()
    {
        if (_pgCtl is not null && Directory.Exists(Path.Combine(_folder, "data")))
        {
            // Pooled connections are closed first, since the immediate stop does not wait for
            // clients.
            NpgsqlConnection.ClearAllPools();
            try
            {
                await RunAsync(_pgCtl, "-D", Path.Combine(_folder, "data"), "-m", "immediate", "-w", "-t", "20", "stop");
            }
            catch (InvalidOperationException)
            {
                // Already gone; the folder goes below.
            }
        }

        if (_folder.Length > 0)
        {
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database};Pooling=true;Maximum Pool Size=20;Timeout=10";

    private static string? FindBinary(string name)
    {
        // Folders are tried in descending text order, so 16 comes before 15, and after those on
        // PATH.
        var versions = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").OrderDescending().Select(d => Path.Combine(d, "bin")).ToArray()
            : [];
        return Tools.Find(name, versions);
    }

    private static async Task RunAsync(string binary, params string[] args)
    {
        var asRoot = Environment.UserName == "root";
        var start = new ProcessStartInfo(asRoot ? "runuser" : binary) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (asRoot)
        {
            var user = File.ReadLines("/etc/passwd").Any(line => line.StartsWith("postgres:", StringComparison.Ordinal)) ? "postgres" : "nobody";
            // The "--" ends runuser's own options, so that -D and the rest reach the binary.
            foreach (var arg in new[] { "-u", user, "--", binary })
            {
                start.ArgumentList.Add(arg);
            }
        }

        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException(binary + " did not start");
        // Both streams are read while the process runs; a full pipe would otherwise block it and
        // the wait would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(binary)} failed ({process.ExitCode}): {await output} {await error}");
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. The listener closes on return so that the
        // server can bind it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
