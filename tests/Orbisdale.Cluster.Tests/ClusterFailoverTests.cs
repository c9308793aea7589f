using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Orbisdale.Match;
using Orbisdale.Net;
using Orbisdale.Physics;

// The processes of a local cluster and a resuming wire seat are shared with the benchmarks (linked there with
// CLUSTER_PROCESSES_ONLY); the test itself follows at the end of the file.
namespace Orbisdale.ClusterRuns
{
    /// <summary>Where the repository, the server and PostgreSQL's programs are.</summary>
    internal static class ClusterFiles
    {
        /// <summary>The folder holding Orbisdale.sln, above this assembly.</summary>
        public static string RepositoryRoot()
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Orbisdale.sln")))
                    return dir.FullName;
            throw new InvalidOperationException("Orbisdale.sln not found above " + AppContext.BaseDirectory);
        }

        public static string SchemaFolder() => Path.Combine(RepositoryRoot(), "deploy", "cluster", "sql");

        /// <summary>ORBISDALE_PG_BIN, else the newest /usr/lib/postgresql/*/bin holding initdb.</summary>
        public static string PostgresBin()
        {
            if (Environment.GetEnvironmentVariable("ORBISDALE_PG_BIN") is { Length: > 0 } given)
                return given;
            const string installed = "/usr/lib/postgresql";
            if (Directory.Exists(installed))
            {
                var found = Directory.GetDirectories(installed)
                    .Select(d => Path.Combine(d, "bin"))
                    .Where(b => File.Exists(Path.Combine(b, "initdb")))
                    .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out int v) ? v : 0)
                    .FirstOrDefault();
                if (found is not null)
                    return found;
            }
            throw new InvalidOperationException("PostgreSQL's initdb not found: install PostgreSQL or set ORBISDALE_PG_BIN");
        }

        public static int FreePort()
        {
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return port;
        }

        /// <summary>Runs a program to its end within <paramref name="limit"/>; its exit code and output together.</summary>
        public static (int Code, string Output) Run(string program, IEnumerable<string> args, TimeSpan limit,
            IReadOnlyDictionary<string, string>? environment = null)
        {
            var info = new ProcessStartInfo(program)
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            foreach (var a in args)
                info.ArgumentList.Add(a);
            if (environment is not null)
                foreach (var (k, v) in environment)
                    info.Environment[k] = v;
            using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + program);
            var output = new StringBuilder();
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(limit))
            {
                p.Kill(true);
                p.WaitForExit(5000);
                lock (output)
                    throw new TimeoutException(program + " did not finish within " + limit.TotalSeconds + " s: " + output);
            }
            p.WaitForExit();
            lock (output)
                return (p.ExitCode, output.ToString());
        }
    }

    /// <summary>
    /// A PostgreSQL server of its own in a folder: initdb, loopback TCP on a free port, a random password, a database with
    /// Orleans' three scripts applied. Run as root, its programs run as the "postgres" system user, since PostgreSQL
    /// refuses root. Disposing stops it at once and removes the folder.
    /// </summary>
    internal sealed class LocalPostgres : IDisposable
    {
        const string User = "orbisdale";
        const string Database = "orbisdale";
        static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

        readonly string bin;
        readonly string? runAs;
        readonly string password;
        bool started;

        public string Folder { get; }
        public int Port { get; }
        public string ConnectionString =>
            $"Host=127.0.0.1;Port={Port.ToString(CultureInfo.InvariantCulture)};Database={Database};Username={User};Password={password}";

        LocalPostgres(string folder)
        {
            Folder = folder;
            bin = ClusterFiles.PostgresBin();
            runAs = geteuid() == 0 ? "postgres" : null;
            Port = ClusterFiles.FreePort();
            password = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        }

        [DllImport("libc")]
        static extern uint geteuid();

        string Data => Path.Combine(Folder, "data");

        /// <summary>A new server under <paramref name="parent"/>, with the scripts of <paramref name="schemaFolder"/> applied.</summary>
        public static LocalPostgres Start(string parent, string schemaFolder)
        {
            var pg = new LocalPostgres(Path.Combine(parent, "pg"));
            try
            {
                pg.Create(schemaFolder);
                return pg;
            }
            catch
            {
                pg.Dispose();
                throw;
            }
        }

        void Create(string schemaFolder)
        {
            if (OperatingSystem.IsWindows())
                throw new PlatformNotSupportedException("The local PostgreSQL runs on Linux and macOS");
            Directory.CreateDirectory(Folder);
            File.SetUnixFileMode(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            string passwordFile = Path.Combine(Folder, "password");
            File.WriteAllText(passwordFile, password + "\n");
            File.SetUnixFileMode(passwordFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            if (runAs is not null)
            {
                // The system user must pass through the folders above to reach its own.
                for (var dir = Directory.GetParent(Folder); dir is not null && dir.FullName != Path.GetTempPath().TrimEnd('/') && dir.Parent is not null; dir = dir.Parent)
                    File.SetUnixFileMode(dir.FullName, File.GetUnixFileMode(dir.FullName) | UnixFileMode.OtherExecute);
                Must(ClusterFiles.Run("chown", ["-R", runAs, Folder], Limit), "chown");
            }
            Must(As(Path.Combine(bin, "initdb"), "-D", Data, "-U", User, "--pwfile=" + passwordFile, "--auth-local=scram-sha-256",
                "--auth-host=scram-sha-256", "-E", "UTF8", "--no-instructions"), "initdb");
            File.Delete(passwordFile);
            Must(As(Path.Combine(bin, "pg_ctl"), "-D", Data, "-l", Path.Combine(Folder, "postgres.log"), "-w", "-t", "60",
                "-o", $"-c listen_addresses=127.0.0.1 -p {Port.ToString(CultureInfo.InvariantCulture)} -k {Folder} -c fsync=off",
                "start"), "pg_ctl start");
            started = true;
            Psql("postgres", "-c", "CREATE DATABASE " + Database);
            foreach (var script in new[] { "Main", "Clustering", "Persistence" })
                Psql(Database, "-1", "-f", Path.Combine(schemaFolder, "PostgreSQL-" + script + ".sql"));
        }

        void Psql(string database, params string[] args)
        {
            var environment = new Dictionary<string, string> { ["PGPASSWORD"] = password, ["PGCONNECT_TIMEOUT"] = "10" };
            Must(ClusterFiles.Run("psql",
                ["-X", "-q", "-v", "ON_ERROR_STOP=1", "-h", "127.0.0.1", "-p", Port.ToString(CultureInfo.InvariantCulture), "-U", User, "-d", database, .. args],
                Limit, environment), "psql " + string.Join(" ", args));
        }

        (int, string) As(string program, params string[] args) => runAs is null
            ? ClusterFiles.Run(program, args, Limit)
            : ClusterFiles.Run("runuser", ["-u", runAs, "--", program, .. args], Limit);

        static void Must((int Code, string Output) result, string what)
        {
            if (result.Code != 0)
                throw new InvalidOperationException(what + " failed with exit code " + result.Code + ": " + result.Output);
        }

        public void Dispose()
        {
            if (started)
            {
                started = false;
                try
                {
                    As(Path.Combine(bin, "pg_ctl"), "-D", Data, "-m", "immediate", "-w", "-t", "30", "stop");
                }
                catch (Exception e) when (e is TimeoutException or InvalidOperationException)
                {
                    // The folder goes below all the same; a server still running there has lost its files.
                }
            }
            try
            {
                if (Directory.Exists(Folder))
                    Directory.Delete(Folder, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>
    /// One silo process, "dotnet Orbisdale.dll -orbisdale-server --cluster", on free loopback ports (wire, silo,
    /// gateway, metrics), with its output kept. A null database runs it alone on memory storage; without the cluster
    /// flag it is a single server.
    /// </summary>
    internal sealed class SiloProcess : IDisposable
    {
        [DllImport("libc", SetLastError = true)]
        static extern int kill(int pid, int signal);

        const int SigTerm = 15;

        readonly Process process;
        readonly StringBuilder output = new();

        public string Name { get; }
        public int WirePort { get; }
        public int MetricsPort { get; }
        public IPEndPoint Wire => new(IPAddress.Loopback, WirePort);
        public bool HasExited => process.HasExited;
        public int Id => process.Id;

        public string Output
        {
            get
            {
                lock (output)
                    return output.ToString();
            }
        }

        SiloProcess(Process process, string name, int wire, int metrics)
        {
            this.process = process;
            Name = name;
            WirePort = wire;
            MetricsPort = metrics;
        }

        /// <param name="dll">Orbisdale.dll.</param>
        /// <param name="dataFolder">Its XDG_DATA_HOME (the log goes there).</param>
        /// <param name="cluster">Whether it runs as a silo; false: a single server.</param>
        /// <param name="database">The connection string of the cluster's PostgreSQL; null for memory storage.</param>
        /// <param name="settings">More of the server's variables (limits).</param>
        public static SiloProcess Start(string dll, string name, string dataFolder, bool cluster, string? database,
            IReadOnlyDictionary<string, string>? settings = null)
        {
            if (!File.Exists(dll))
                throw new InvalidOperationException(dll + " not found: build src/Orbisdale first (dotnet build Orbisdale.sln -c Release)");
            int wire = ClusterFiles.FreePort(), metrics = ClusterFiles.FreePort();
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
                WorkingDirectory = Path.GetDirectoryName(dll)!,
            };
            info.ArgumentList.Add(dll);
            info.ArgumentList.Add("-orbisdale-server");
            if (cluster)
                info.ArgumentList.Add("--cluster");
            foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("ORBISDALE_", StringComparison.Ordinal)).ToArray())
                info.Environment.Remove(key);
            info.Environment.Remove("DISPLAY");
            Directory.CreateDirectory(dataFolder);
            info.Environment["XDG_DATA_HOME"] = dataFolder;
            info.Environment["ORBISDALE_BIND"] = "127.0.0.1";
            info.Environment["ORBISDALE_PORT"] = wire.ToString(CultureInfo.InvariantCulture);
            info.Environment["ORBISDALE_METRICS"] = "127.0.0.1:" + metrics.ToString(CultureInfo.InvariantCulture);
            if (cluster)
            {
                int siloPort = ClusterFiles.FreePort(), gateway = ClusterFiles.FreePort();
                info.Environment["ORBISDALE_SILO_PORT"] = siloPort.ToString(CultureInfo.InvariantCulture);
                info.Environment["ORBISDALE_GATEWAY_PORT"] = gateway.ToString(CultureInfo.InvariantCulture);
                info.Environment["ORBISDALE_SILO_ADDRESS"] = "127.0.0.1";
                // A cluster of its own, so silos of another run on this machine never join it.
                info.Environment["ORBISDALE_CLUSTER_ID"] = "run-" + Path.GetFileName(Path.GetDirectoryName(dataFolder.TrimEnd('/')) ?? "x");
                if (database is not null)
                    info.Environment["ORBISDALE_CLUSTER_DB"] = database;
            }
            if (settings is not null)
                foreach (var (k, v) in settings)
                    info.Environment[k] = v;
            var process = Process.Start(info) ?? throw new InvalidOperationException("could not start " + dll);
            var silo = new SiloProcess(process, name, wire, metrics);
            process.OutputDataReceived += (_, e) => silo.Keep(e.Data);
            process.ErrorDataReceived += (_, e) => silo.Keep(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return silo;
        }

        void Keep(string? line)
        {
            if (line is null)
                return;
            lock (output)
                output.AppendLine(line);
        }

        /// <summary>Whether its wire port answers a "poll" for no match with "not_found".</summary>
        public bool Answers()
        {
            try
            {
                using var client = new MatchWireClient("127.0.0.1", WirePort);
                return client.Send(new MatchWireRequest { type = "poll" }).status == "not_found";
            }
            catch (Exception e) when (e is IOException or SocketException or InvalidDataException)
            {
                return false;
            }
        }

        /// <summary>Waits for every process to answer on its wire port; throws with their output when one does not in time.</summary>
        public static void WaitAnswering(IReadOnlyList<SiloProcess> silos, TimeSpan limit)
        {
            var clock = Stopwatch.StartNew();
            var ready = new bool[silos.Count];
            while (!ready.All(r => r))
            {
                for (int i = 0; i < silos.Count; i++)
                {
                    if (ready[i])
                        continue;
                    if (silos[i].HasExited)
                        throw new InvalidOperationException(silos[i].Name + " ended at start-up: " + silos[i].Output);
                    ready[i] = silos[i].Answers();
                }
                if (clock.Elapsed > limit && !ready.All(r => r))
                    throw new TimeoutException("not answering after " + limit.TotalSeconds + " s: "
                        + string.Join("; ", silos.Where((_, i) => !ready[i]).Select(s => s.Name + ": " + s.Output)));
                Thread.Sleep(100);
            }
        }

        /// <summary>One gauge or counter of its metrics endpoint (the sum over its labels); NaN when it cannot be read.</summary>
        public double Metric(string name)
        {
            try
            {
                using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(3) };
                var text = http.GetStringAsync("http://127.0.0.1:" + MetricsPort.ToString(CultureInfo.InvariantCulture) + "/metrics").GetAwaiter().GetResult();
                double sum = double.NaN;
                foreach (var line in text.Split('\n'))
                {
                    if (!line.StartsWith(name, StringComparison.Ordinal) || line.Length <= name.Length || line[name.Length] is not (' ' or '{'))
                        continue;
                    var value = line[(line.LastIndexOf(' ') + 1)..];
                    if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
                        sum = double.IsNaN(sum) ? v : sum + v;
                }
                return sum;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                return double.NaN;
            }
        }

        /// <summary>SIGKILL: the process ends without a word to the cluster.</summary>
        public void Kill()
        {
            if (!process.HasExited)
                process.Kill();
            process.WaitForExit(10000);
        }

        /// <summary>SIGTERM, then SIGKILL after <paramref name="limit"/>; the exit code, null when it had to be killed.</summary>
        public int? Stop(TimeSpan limit)
        {
            if (process.HasExited)
                return process.ExitCode;
            kill(process.Id, SigTerm);
            if (process.WaitForExit(limit))
            {
                process.WaitForExit();
                return process.ExitCode;
            }
            Kill();
            return null;
        }

        public void Dispose()
        {
            try
            {
                if (!process.HasExited)
                    Stop(TimeSpan.FromSeconds(10));
            }
            catch (InvalidOperationException)
            {
            }
            process.Dispose();
        }
    }

    /// <summary>
    /// A seat at a match through any of a cluster's gateways: a connection that breaks is replaced by one to the next
    /// gateway, which resumes the seat with its token and goes on numbering its commands. Used by one thread at a time.
    /// </summary>
    internal sealed class ResumingSeat : IDisposable
    {
        readonly IReadOnlyList<IPEndPoint> gateways;
        int next;
        MatchWireClient? client;
        long lastNumber;

        public ResumingSeat(IReadOnlyList<IPEndPoint> gateways, int first)
        {
            this.gateways = gateways;
            next = first % gateways.Count;
        }

        public string MatchId { get; private set; } = "";
        public string Token { get; private set; } = "";
        public int Seat { get; private set; } = -1;
        /// <summary>The gateway of the connection open now, or of the last one.</summary>
        public int Gateway { get; private set; } = -1;
        /// <summary>Connections that broke or were dropped, and resumes that took the seat back.</summary>
        public int Broken { get; private set; }
        public int Resumed { get; private set; }
        /// <summary>The last fault, for the record.</summary>
        public string LastFault { get; private set; } = "";
        /// <summary>The number of the last command sent.</summary>
        public long LastNumber => lastNumber;

        /// <summary>Creates a match (<paramref name="joinCode"/> null) or joins one; the answer, or null on a transport fault.</summary>
        public MatchWireResponse? Enter(string? joinCode)
        {
            var answer = Exchange(c => joinCode is null ? c.CreateMatch() : c.JoinMatch(joinCode), resume: false);
            if (answer is { status: "ok" })
            {
                MatchId = answer.matchId;
                Token = answer.token;
                Seat = answer.seat;
            }
            return answer;
        }

        public MatchWireResponse? Poll(long afterEvent) => Exchange(c => c.Poll(afterEvent));

        /// <summary>A command under the next number; null when the connection broke, the command's fate then unknown.</summary>
        public MatchWireResponse? Submit(MatchCommand command) => Exchange(c =>
        {
            var answer = c.Submit(command);
            lastNumber = c.NextCommandNumber;
            return answer;
        }, beforeSend: c => lastNumber = c.NextCommandNumber + 1);

        /// <summary>Opens a connection (resuming the seat) if there is none; false when no gateway would take it.</summary>
        public bool EnsureConnected() => Connection(resume: true) is not null;

        /// <summary>Closes the connection; the next exchange opens one to the next gateway.</summary>
        public void Drop(string why)
        {
            if (client is null)
                return;
            client.Dispose();
            client = null;
            Broken++;
            LastFault = why;
            next = (Gateway + 1) % gateways.Count;
        }

        MatchWireResponse? Exchange(Func<MatchWireClient, MatchWireResponse> call, bool resume = true, Action<MatchWireClient>? beforeSend = null)
        {
            var c = Connection(resume);
            if (c is null)
                return null;
            try
            {
                beforeSend?.Invoke(c);
                var answer = call(c);
                // A silo that cannot reach the match now is left for another.
                if (answer.status is "server_error" or "stopped")
                    Drop(answer.status + " " + answer.message);
                return answer;
            }
            catch (Exception e) when (e is IOException or SocketException or InvalidDataException or ObjectDisposedException)
            {
                Drop(e.GetType().Name + " " + e.Message);
                return null;
            }
        }

        MatchWireClient? Connection(bool resume)
        {
            if (client is not null)
                return client;
            for (int tries = 0; tries < gateways.Count; tries++)
            {
                int at = (next + tries) % gateways.Count;
                MatchWireClient? opened = null;
                try
                {
                    opened = new MatchWireClient(gateways[at].Address.ToString(), gateways[at].Port);
                    if (resume && Seat >= 0)
                    {
                        var answer = opened.Resume(MatchId, Token, lastNumber);
                        if (answer.status != "ok")
                        {
                            opened.Dispose();
                            LastFault = "resume " + answer.status + " " + answer.message;
                            Gateway = at;
                            next = (at + 1) % gateways.Count;
                            return null;
                        }
                        Resumed++;
                    }
                    client = opened;
                    Gateway = at;
                    next = at;
                    return client;
                }
                catch (Exception e) when (e is IOException or SocketException or InvalidDataException)
                {
                    opened?.Dispose();
                    LastFault = e.GetType().Name + " " + e.Message;
                }
            }
            next = (next + 1) % gateways.Count;
            return null;
        }

        public void Dispose()
        {
            client?.Dispose();
            client = null;
        }
    }

    /// <summary>Where a player aims and places the cue ball: straight at a ball that has a clear line to a pocket.</summary>
    internal static class ShotChoice
    {
        const float Diameter = 2f * PoolSimulation.Radius;
        static readonly IReadOnlyList<Vector2> Pockets = new PoolSimulation().Pockets;

        static IEnumerable<(Vector2 Target, Vector2 Line)> Lines(MatchSnapshot s)
        {
            var objects = s.Balls.Where(b => b.InPlay && b.Number != 0).ToArray();
            var legal = objects.Length == 1 ? objects : objects.Where(b => b.Number != 8).ToArray();
            foreach (var ball in legal)
                foreach (var pocket in Pockets)
                    yield return (ball.Position, Vector2.Normalize(pocket - ball.Position));
        }

        public static MatchCommand Shot(MatchSnapshot s)
        {
            var cue = s.Balls[0].Position;
            Vector2 aim;
            if (s.Break)
            {
                aim = Vector2.Normalize(new Vector2(0.54f, 0f) - cue);
            }
            else
            {
                // The line whose ghost ball is most nearly straight ahead of the cue ball.
                var best = Lines(s).MaxBy(l => Vector2.Dot(Vector2.Normalize(l.Target - l.Line * Diameter - cue), l.Line));
                aim = Vector2.Normalize(best.Target - best.Line * Diameter - cue);
            }
            return new MatchCommand(MatchCommandKind.Shoot, aim, default, default, s.Break ? 1f : 0.45f, 0f);
        }

        /// <summary>Spots to try for the cue ball in hand, best first.</summary>
        public static IEnumerable<Vector2> Placements(MatchSnapshot s)
        {
            foreach (var (target, line) in Lines(s))
                foreach (var back in new[] { 0.2f, 0.12f, 0.3f })
                    yield return target - line * (Diameter + back);
            for (float x = -1f; x <= 1f; x += 0.1f)
                yield return new Vector2(x, 0.45f);
        }

        public static MatchCommand Place(Vector2 spot) => new(MatchCommandKind.PlaceCue, default, default, spot, 0f, 0f);
    }
}

#if !CLUSTER_PROCESSES_ONLY
namespace Orbisdale.Cluster.Tests
{
    using Orbisdale.ClusterRuns;
    using Xunit.Abstractions;

    /// <summary>Runs only with ORBISDALE_CLUSTER_TESTS=1: it starts PostgreSQL and three silo processes and takes minutes.</summary>
    public sealed class ClusterFactAttribute : FactAttribute
    {
        public const string Variable = "ORBISDALE_CLUSTER_TESTS";

        public ClusterFactAttribute()
        {
            if (Environment.GetEnvironmentVariable(Variable) != "1")
                Skip = "Starts PostgreSQL and three silo processes: set " + Variable + "=1 to run it";
        }
    }

    public sealed class ClusterFailoverTests(ITestOutputHelper output)
    {
        const int Matches = 64;
        const int Silos = 3;
        const int Victim = 1;
        static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(90);
        static readonly TimeSpan PlayLimit = TimeSpan.FromMinutes(8);

        /// <summary>An accepted command as its answer placed it: the step it was applied at.</summary>
        sealed record Accepted(long Tick, int Seat, long Number, MatchCommand Command);

        /// <summary>One match played by both its seats on one thread.</summary>
        sealed class Table(int index, ResumingSeat host, ResumingSeat guest)
        {
            public int Index { get; } = index;
            public ResumingSeat[] Seats { get; } = [host, guest];
            public List<Accepted> Log { get; } = [];
            public int Breaker;
            public int CreatedOn = -1;
            public MatchSnapshot? Final;
            public volatile MatchPhase Phase;
            public int Unknown;
            public int Failures;
            public volatile int Shots;
            // Stopwatch ticks: the kill, and the first answer to a request sent after it.
            public long KilledAt = long.MaxValue;
            public long FirstAnswerAfterKill;
            public volatile bool Confirmed = true;
            public string? Error;
        }

        [ClusterFact]
        public void EveryMatchFinishesAsWithoutTheKillWhenASiloDiesMidShot()
        {
            string root = ClusterFiles.RepositoryRoot();
            string configuration = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
            string dll = Path.Combine(root, "src", "Orbisdale", "bin", configuration, "net10.0", "Orbisdale.dll");
            string temp = Directory.CreateTempSubdirectory("orbisdale-cluster-").FullName;
            var silos = new List<SiloProcess>();
            LocalPostgres? pg = null;
            var threads = new List<Thread>();
            var tables = new List<Table>();
            using var stop = new CancellationTokenSource();
            try
            {
                pg = LocalPostgres.Start(temp, ClusterFiles.SchemaFolder());
                var limits = new Dictionary<string, string>
                {
                    ["ORBISDALE_MAX_MATCHES"] = (2 * Matches).ToString(CultureInfo.InvariantCulture),
                    ["ORBISDALE_MAX_CONNECTIONS"] = (4 * Matches).ToString(CultureInfo.InvariantCulture),
                    ["ORBISDALE_MAX_PER_ADDRESS"] = (4 * Matches).ToString(CultureInfo.InvariantCulture),
                    ["ORBISDALE_MAX_MATCHES_PER_ADDRESS"] = (2 * Matches).ToString(CultureInfo.InvariantCulture),
                };
                for (int i = 0; i < Silos; i++)
                    silos.Add(SiloProcess.Start(dll, "silo " + i, Path.Combine(temp, "silo" + i), cluster: true, pg.ConnectionString, limits));
                SiloProcess.WaitAnswering(silos, StartLimit);
                var gateways = silos.Select(s => s.Wire).ToArray();

                // Each match is created through one gateway (its grain lives there) and joined through the next.
                for (int m = 0; m < Matches; m++)
                {
                    var table = new Table(m, new ResumingSeat(gateways, m % Silos), new ResumingSeat(gateways, (m + 1) % Silos));
                    tables.Add(table);
                    var created = table.Seats[0].Enter(null);
                    Assert.True(created is { status: "ok" }, $"create {m}: {created?.status} {created?.message} {table.Seats[0].LastFault}");
                    table.CreatedOn = table.Seats[0].Gateway;
                    table.Breaker = created!.snapshot.Player;
                    var joined = table.Seats[1].Enter(created.joinCode);
                    Assert.True(joined is { status: "ok" }, $"join {m}: {joined?.status} {joined?.message} {table.Seats[1].LastFault}");
                }
                var onVictim = tables.Where(t => t.CreatedOn == Victim).ToArray();
                Assert.NotEmpty(onVictim);

                // Commands hold the gate's read side; the kill takes the write side, so no command is in flight when the
                // silo dies, and none is sent for a match until an answer after the kill shows it is back.
                using var gate = new ReaderWriterLockSlim();
                var clock = Stopwatch.StartNew();
                foreach (var table in tables)
                {
                    var t = new Thread(() => Play(table, gate, clock, stop.Token)) { IsBackground = true, Name = "match " + table.Index };
                    threads.Add(t);
                    t.Start();
                }

                // Kill once every match is past its break and a match of the victim has a shot rolling.
                bool Ready() => tables.All(t => t.Shots >= 1 || t.Phase == MatchPhase.Finished || t.Error is not null)
                                && onVictim.Any(t => t.Phase == MatchPhase.ShotInMotion);
                var waiting = Stopwatch.StartNew();
                while (!Ready() && waiting.Elapsed < TimeSpan.FromMinutes(3))
                    Thread.Sleep(5);
                Assert.True(Ready(), "no shot of the victim's matches rolled after every break");
                Assert.True(gate.TryEnterWriteLock(TimeSpan.FromSeconds(30)), "commands in flight did not finish");
                long killedAt;
                int rollingAtKill;
                Table[] hit;
                try
                {
                    rollingAtKill = onVictim.Count(t => t.Phase == MatchPhase.ShotInMotion);
                    hit = onVictim.Where(t => t.Phase != MatchPhase.Finished).ToArray();
                    // Timed from the process's end: a request it took just before still counts as its own.
                    silos[Victim].Kill();
                    killedAt = Stopwatch.GetTimestamp();
                    foreach (var table in tables)
                    {
                        table.KilledAt = killedAt;
                        table.Confirmed = false;
                    }
                }
                finally
                {
                    gate.ExitWriteLock();
                }

                foreach (var t in threads)
                    Assert.True(t.Join(PlayLimit), "a match thread did not finish: " + t.Name);

                var errors = tables.Where(t => t.Error is not null).Select(t => $"match {t.Index}: {t.Error}").ToArray();
                Assert.True(errors.Length == 0, string.Join("\n", errors) + "\n" + string.Join("\n", silos.Select(s => s.Name + ":\n" + s.Output)));

                // Every match ends exactly as the same commands at the same steps end it in a session of its own.
                foreach (var table in tables)
                {
                    Assert.Equal(MatchPhase.Finished, table.Final!.Phase);
                    var reference = Replay(table);
                    Assert.True(Json(reference) == Json(table.Final),
                        $"match {table.Index} (created on silo {table.CreatedOn}, {table.Unknown} commands of unknown fate):\n" +
                        $"cluster:   {Json(table.Final)}\nreference: {Json(reference)}");
                }

                // Failover: the kill to the first answer of each match that lived on the killed silo.
                Assert.NotEmpty(hit);
                var failover = hit.Select(t => Stopwatch.GetElapsedTime(killedAt, t.FirstAnswerAfterKill).TotalSeconds).Order().ToArray();
                Assert.All(hit, t => Assert.True(t.FirstAnswerAfterKill > killedAt, $"match {t.Index} never answered after the kill"));
                var c = CultureInfo.InvariantCulture;
                output.WriteLine(string.Format(c,
                    "{0} matches, {1} created on the killed silo, {9} of them not finished and {2} with a shot rolling at the kill; failover (kill to first answer) " +
                    "min {3:0.000} s, median {4:0.000} s, max {5:0.000} s; {10} failed polls, reconnects {6}, resumes {7}; all {0} finished in {8:0} s as their reference runs",
                    Matches, onVictim.Length, rollingAtKill, failover[0], failover[failover.Length / 2], failover[^1],
                    tables.Sum(t => t.Seats.Sum(s => s.Broken)), tables.Sum(t => t.Seats.Sum(s => s.Resumed)), clock.Elapsed.TotalSeconds, hit.Length, tables.Sum(t => t.Failures)));
                Assert.True(tables.Sum(t => t.Seats.Sum(s => s.Resumed)) > 0, "no seat resumed: the kill reached no client");
            }
            finally
            {
                stop.Cancel();
                foreach (var t in threads)
                    t.Join(TimeSpan.FromSeconds(20));
                foreach (var table in tables)
                    foreach (var seat in table.Seats)
                        seat.Dispose();
                foreach (var s in silos)
                    s.Dispose();
                pg?.Dispose();
                try
                {
                    Directory.Delete(temp, true);
                }
                catch (IOException)
                {
                }
            }
        }

        /// <summary>Both seats of one match: the one not to play polls, the one to play shoots or places the cue ball.</summary>
        static void Play(Table table, ReaderWriterLockSlim gate, Stopwatch clock, CancellationToken stop)
        {
            long seen = 0;
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    if (clock.Elapsed > PlayLimit)
                    {
                        table.Error = "not finished in time, phase " + table.Phase;
                        return;
                    }
                    var watcher = table.Seats[1 - (table.Final?.Player ?? table.Breaker)];
                    long sent = Stopwatch.GetTimestamp();
                    var poll = watcher.Poll(seen);
                    if (poll is not { status: "ok" })
                    {
                        table.Failures++;
                        Thread.Sleep(50);
                        continue;
                    }
                    Answered(table, sent);
                    seen = poll.events.Length > 0 ? poll.events[^1].Number : poll.snapshot.LastEvent;
                    var s = poll.snapshot;
                    table.Final = s;
                    table.Phase = s.Phase;
                    if (s.Phase is MatchPhase.Finished)
                        return;
                    if (s.Phase is MatchPhase.Faulted)
                    {
                        table.Error = "faulted";
                        return;
                    }
                    if (s.Phase is not (MatchPhase.Aiming or MatchPhase.BallInHand) || !table.Confirmed)
                    {
                        Thread.Sleep(20);
                        continue;
                    }
                    var player = table.Seats[s.Player];
                    if (!player.EnsureConnected())
                    {
                        Thread.Sleep(50);
                        continue;
                    }
                    IEnumerable<MatchCommand> commands = s.Phase == MatchPhase.Aiming ? [ShotChoice.Shot(s)] : ShotChoice.Placements(s).Select(ShotChoice.Place);
                    gate.EnterReadLock();
                    try
                    {
                        if (!table.Confirmed)
                            continue;
                        foreach (var command in commands)
                        {
                            var answer = player.Submit(command);
                            // A broken connection or a silo's failure leaves the command's fate open.
                            if (answer is not { status: "ok" or "rejected" })
                            {
                                table.Unknown++;
                                break;
                            }
                            if (answer.commandResult == MatchCommandResult.Accepted)
                            {
                                table.Log.Add(new Accepted(answer.snapshot.Tick, s.Player, player.LastNumber, command));
                                if (command.Kind == MatchCommandKind.Shoot && ++table.Shots > 300)
                                    table.Error = "the rack does not end";
                                break;
                            }
                            // A spot the table refuses costs nothing; anything else waits for the next poll.
                            if (answer.commandResult != MatchCommandResult.InvalidValue)
                                break;
                        }
                    }
                    finally
                    {
                        gate.ExitReadLock();
                    }
                    if (table.Error is not null)
                        return;
                }
            }
            catch (Exception e)
            {
                table.Error = e.ToString();
            }

            // An answer to a request sent before the kill says nothing of the failover.
            static void Answered(Table t, long sent)
            {
                if (!t.Confirmed && sent > t.KilledAt)
                {
                    t.FirstAnswerAfterKill = Stopwatch.GetTimestamp();
                    t.Confirmed = true;
                }
            }
        }

        /// <summary>The same commands at the same steps in a session of its own, stepped until it ends.</summary>
        static MatchSnapshot Replay(Table table)
        {
            var session = new MatchSession(table.Seats[0].MatchId, table.Breaker, MatchHost.ObjectBalls, MatchSession.TurnDuration);
            for (int i = 0; i < table.Log.Count; i++)
            {
                var c = table.Log[i];
                while (session.TickNumber < c.Tick && session.Phase is not (MatchPhase.Finished or MatchPhase.Faulted))
                    session.Step();
                var result = session.Apply(c.Seat, c.Number, c.Command);
                Assert.True(result == MatchCommandResult.Accepted,
                    $"match {table.Index} (created on silo {table.CreatedOn}, {table.Unknown} commands of unknown fate): command {i} of {table.Log.Count} " +
                    $"({c.Command.Kind} of seat {c.Seat}, number {c.Number}, at step {c.Tick}) replays as {result} in phase {session.Phase} at step {session.TickNumber}");
            }
            for (int i = 0; i < 10_000_000 && session.Phase is not (MatchPhase.Finished or MatchPhase.Faulted); i++)
                session.Step();
            return session.Snapshot();
        }

        static string Json(MatchSnapshot snapshot) => MatchWireJson.Serialize(new MatchWireResponse { snapshot = snapshot });
    }
}
#endif
