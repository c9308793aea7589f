using System.Diagnostics;
using System.Reflection;

namespace Orbisdale.Testing
{
    /// <summary>
    /// Runs a static method of the test assembly in a separate process, for tests that need two real processes on one
    /// folder (file locks hold between processes). The child is the test assembly itself started by <c>dotnet</c>
    /// with a startup hook that calls the method and exits, so it starts in well under a second and needs no extra
    /// project. The method takes the string arguments and returns the exit code; what it writes to standard output
    /// comes back to the test.
    /// </summary>
    public static class ChildProcess
    {
        internal const string MethodVariable = "ORBISDALE_CHILD_METHOD";
        internal const string ArgumentsVariable = "ORBISDALE_CHILD_ARGS";
        const char Separator = '\u001f';

        /// <summary>Starts <paramref name="method"/> (a public static int M(string[]) of a public type here).</summary>
        public static Process Start(Func<string[], int> method, params string[] args)
        {
            var info = method.Method;
            if (!info.IsStatic || info.DeclaringType is null)
                throw new ArgumentException("The child entry must be a static method", nameof(method));
            string assembly = info.DeclaringType.Assembly.Location;
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add(assembly);
            start.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
            start.Environment[MethodVariable] = info.DeclaringType.FullName + "." + info.Name;
            start.Environment[ArgumentsVariable] = string.Join(Separator, args);
            return Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        }

        /// <summary>Waits for the child (bounded) and returns its standard output; fails with its errors otherwise.</summary>
        public static string[] Finish(Process child, TimeSpan limit)
        {
            var output = child.StandardOutput.ReadToEndAsync();
            var errors = child.StandardError.ReadToEndAsync();
            if (!child.WaitForExit(limit))
            {
                child.Kill(entireProcessTree: true);
                throw new Xunit.Sdk.XunitException("The child process did not finish in " + limit);
            }
            child.WaitForExit();
            if (child.ExitCode != 0)
                throw new Xunit.Sdk.XunitException($"The child process failed (exit {child.ExitCode}):\n{output.Result}\n{errors.Result}");
            return output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }

        /// <summary>
        /// Starts one child per argument list, waits until each has printed "ready", then creates the file
        /// <paramref name="go"/> so they all begin at once, and returns each one's output (bounded).
        /// </summary>
        public static string[][] RunAtOnce(Func<string[], int> method, string go, params string[][] argumentsOfEach)
        {
            var children = argumentsOfEach.Select(arguments => Start(method, arguments)).ToArray();
            // A child that fails prints nothing and gives up on its own.
            foreach (var child in children)
            {
                var line = child.StandardOutput.ReadLine();
                if (line != "ready")
                    throw new Xunit.Sdk.XunitException("A child process did not get ready: " + (line ?? "(no output)"));
            }
            File.WriteAllText(go, "");
            return children.Select(child => Finish(child, TimeSpan.FromMinutes(2))).ToArray();
        }

        /// <summary>In a child of <see cref="RunAtOnce"/>: says "ready" and waits for the go file; false after 30 s.</summary>
        public static bool ReadyThenAwaitGo(string go)
        {
            Console.WriteLine("ready");
            var clock = Stopwatch.StartNew();
            while (!File.Exists(go))
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(30))
                    return false;
                Thread.Sleep(1);
            }
            return true;
        }

        /// <summary>In the child: runs the named method and exits with its code.</summary>
        internal static void RunNamed(string name)
        {
            int dot = name.LastIndexOf('.');
            var type = Assembly.GetExecutingAssembly().GetType(name[..dot], throwOnError: true)!;
            var method = type.GetMethod(name[(dot + 1)..], BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
                ?? throw new MissingMethodException(name);
            string packed = Environment.GetEnvironmentVariable(ArgumentsVariable) ?? "";
            string[] args = packed.Length == 0 ? [] : packed.Split(Separator);
            int code;
            try
            {
                code = (int)method.Invoke(null, [args])!;
            }
            catch (TargetInvocationException ex)
            {
                Console.Error.WriteLine(ex.InnerException);
                code = 3;
            }
            Console.Out.Flush();
            Environment.Exit(code);
        }
    }
}

/// <summary>The runtime calls this before Main when the test assembly is started as a child process.</summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        string? method = Environment.GetEnvironmentVariable(Orbisdale.Testing.ChildProcess.MethodVariable);
        if (!string.IsNullOrEmpty(method))
            Orbisdale.Testing.ChildProcess.RunNamed(method);
    }
}
