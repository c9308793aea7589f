using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Orbisdale.Testing;

/// <summary>
/// A scratch folder for storage faults. Mounted as a small tmpfs it can run out of space or turn read-only, and both
/// hold for root as well (permission bits do not stop root). Mounting needs root: a test run by another user calls
/// <see cref="RanInNamespace"/> first, which runs the test method again in a child under <c>unshare -rm</c> (root in
/// its own user and mount namespace) and asserts the child's result.
/// </summary>
public sealed class FaultFolder : IDisposable
{
    const string ChildVariable = "ORBISDALE_FAULT_NAMESPACE";
    const string Filler = ".filler";
    static readonly Dictionary<string, string?> childFailures = new(StringComparer.Ordinal);
    bool mounted;

    public FaultFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orbisdale-fault-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>Turns the folder into an empty tmpfs of this size.</summary>
    public FaultFolder Mount(int kilobytes)
    {
        if (!Environment.IsPrivilegedProcess)
            throw new InvalidOperationException("Mounting a tmpfs needs root; call FaultFolder.RanInNamespace() at the start of the test.");
        Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0777", "tmpfs", Path);
        mounted = true;
        return this;
    }

    /// <summary>Writes a filler file until the tmpfs refuses more: every new page then fails with ENOSPC.</summary>
    public void Fill()
    {
        RequireMounted();
        using var stream = new FileStream(Combine(Filler), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        var block = new byte[4096];
        for (int i = 0; i < 1 << 18; i++)
        {
            try
            {
                stream.Write(block);
            }
            catch (IOException)
            {
                return;
            }
        }
        throw new InvalidOperationException("The tmpfs at " + Path + " did not fill up");
    }

    /// <summary>Deletes the filler again.</summary>
    public void Free()
    {
        RequireMounted();
        File.Delete(Combine(Filler));
    }

    public void MakeReadOnly()
    {
        RequireMounted();
        // Read-only at the mount point, which also works inside a user namespace.
        Run("mount", "-o", "remount,bind,ro", Path);
    }

    public void MakeWritable()
    {
        RequireMounted();
        Run("mount", "-o", "remount,bind,rw", Path);
    }

    public void Dispose()
    {
        if (mounted)
        {
            try
            {
                Run("umount", Path);
            }
            catch (InvalidOperationException)
            {
                // Something still holds a file open there; detach it anyway.
                Run("umount", "-l", Path);
            }
            mounted = false;
        }
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// False when this process may mount (root): the test goes on. Otherwise the calling test method runs in a child
    /// process under <c>unshare -rm</c>, its failure fails this test, and true tells the caller to return at once.
    /// Without either, the test fails with a clear message rather than skipping.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool RanInNamespace()
    {
        if (Environment.IsPrivilegedProcess)
            return false;
        if (Environment.GetEnvironmentVariable(ChildVariable) == "1")
            throw new InvalidOperationException("unshare -rm gave no root inside its namespace; storage fault tests cannot mount a tmpfs");
        var method = new StackFrame(1).GetMethod() ?? throw new InvalidOperationException("no calling test method");
        string name = method.DeclaringType!.FullName + "." + method.Name;
        string? failure;
        lock (childFailures)
        {
            if (!childFailures.TryGetValue(name, out failure))
            {
                failure = RunChild(name, method.DeclaringType.Assembly.Location);
                childFailures[name] = failure;
            }
        }
        if (failure != null)
            throw new Xunit.Sdk.XunitException(failure);
        return true;
    }

    static string? RunChild(string testName, string assembly)
    {
        var info = new ProcessStartInfo("unshare")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-rm", "dotnet", "test", assembly, "--filter", "FullyQualifiedName~" + testName })
            info.ArgumentList.Add(arg);
        info.Environment[ChildVariable] = "1";
        try
        {
            using var child = Process.Start(info) ?? throw new InvalidOperationException("unshare did not start");
            var output = child.StandardOutput.ReadToEndAsync();
            var errors = child.StandardError.ReadToEndAsync();
            if (!child.WaitForExit(TimeSpan.FromMinutes(10)))
            {
                child.Kill(entireProcessTree: true);
                return "The storage fault test " + testName + " did not finish in its unshare -rm child";
            }
            if (child.ExitCode == 0)
                return null;
            string text = output.Result + errors.Result;
            return "The storage fault test " + testName + " failed in its unshare -rm child (exit " + child.ExitCode + "). "
                + "These tests need root or user namespaces to mount a tmpfs.\n" + text[Math.Max(0, text.Length - 6000)..];
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return "Storage fault tests need root, or unshare -rm to mount a tmpfs; unshare could not run: " + ex.Message;
        }
    }

    void RequireMounted()
    {
        if (!mounted)
            throw new InvalidOperationException("Mount the fault folder first");
    }

    static void Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info) ?? throw new InvalidOperationException(file + " did not start");
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
            throw new InvalidOperationException(file + " " + string.Join(' ', args) + " did not finish");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException(file + " " + string.Join(' ', args) + " failed: " + errors.Result.Trim());
    }
}

/// <summary>Ways to make a file that a bounded reader must not swallow.</summary>
public static class HostileFiles
{
    /// <summary>A sparse file of this many bytes: huge on paper, cheap on disk.</summary>
    public static void Sparse(string path, long bytes, string head = "{\"profiles\":[")
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
        stream.Write(System.Text.Encoding.UTF8.GetBytes(head));
        stream.SetLength(bytes);
    }

    /// <summary>A file that never ends: a link to /dev/zero.</summary>
    public static void Endless(string path) => File.CreateSymbolicLink(path, "/dev/zero");

    /// <summary>A named pipe: opening it for reading waits until someone opens it for writing.</summary>
    public static void Pipe(string path)
    {
        using var process = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })
            ?? throw new InvalidOperationException("mkfifo did not start");
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException("mkfifo " + path + " failed");
    }

    /// <summary>
    /// Leaves something under a temporary name a save writes through: "half file" (a crash's leftover), "pipe", or
    /// "link" (to <paramref name="outside"/>, which must stay as it is).
    /// </summary>
    public static void StaleTemporary(string kind, string temporary, string outside)
    {
        switch (kind)
        {
            case "half file": File.WriteAllText(temporary, "{\"half"); break;
            case "pipe": Pipe(temporary); break;
            case "link": File.CreateSymbolicLink(temporary, outside); break;
            default: throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    /// <summary>Length and hash of a file, a link's target, or the kind of an empty or special file, to show that it
    /// was left as it was. Never opens a file that reports no length (a pipe would block).</summary>
    public static string Fingerprint(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null)
            return "link to " + info.LinkTarget;
        if (info.Length == 0)
        {
            using var stat = Process.Start(new ProcessStartInfo("stat", ["--format=%F", path]) { RedirectStandardOutput = true, UseShellExecute = false })!;
            string kind = stat.StandardOutput.ReadToEnd().Trim();
            stat.WaitForExit();
            return "0 bytes, " + kind;
        }
        using var stream = File.OpenRead(path);
        return info.Length + ":" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(stream));
    }
}

/// <summary>Frees a reader blocked on a named pipe after a minute, so a regression fails the test instead of hanging it.</summary>
public sealed class PipeGuard : IDisposable
{
    readonly Timer timer;

    public PipeGuard(string path)
    {
        timer = new Timer(_ =>
        {
            Fired = true;
            try
            {
                using var writer = new FileStream(path, FileMode.Open, FileAccess.Write);
            }
            catch (IOException)
            {
            }
        }, null, TimeSpan.FromMinutes(1), Timeout.InfiniteTimeSpan);
    }

    /// <summary>Whether the reader had to be freed.</summary>
    public bool Fired { get; private set; }

    public void Dispose() => timer.Dispose();
}
